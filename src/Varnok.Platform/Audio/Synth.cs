namespace Varnok.Platform;

/// <summary>Small building blocks for making sounds: noise, filters, envelopes, level clean-up.</summary>
internal static class Synth
{
    public const int Rate = AudioSettings.outputSampleRate;
    public const float TwoPi = MathF.PI * 2f;

    public static float[] Buffer(float seconds) => new float[(int)MathF.Round(seconds * Rate)];
    public static float T(int i) => i / (float)Rate;

    /// <summary>Deterministic white noise in -1..1 (xorshift), so every start makes the same sounds.</summary>
    public struct Noise
    {
        uint s;
        public Noise(uint seed) => s = seed == 0 ? 0x9E3779B9u : seed;
        public float Next()
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            return (s >> 8) * (2f / 16777216f) - 1f;
        }
    }

    /// <summary>A second-order filter (the usual cookbook forms).</summary>
    public struct Biquad
    {
        float b0, b1, b2, a1, a2, z1, z2;

        public static Biquad LowPass(float f, float q = 0.7071f) => Make(f, q, 0);
        public static Biquad HighPass(float f, float q = 0.7071f) => Make(f, q, 1);
        public static Biquad BandPass(float f, float q = 1f) => Make(f, q, 2);

        static Biquad Make(float f, float q, int kind)
        {
            f = Math.Clamp(f, 10f, Rate * 0.45f);
            float w = TwoPi * f / Rate, cw = MathF.Cos(w), alpha = MathF.Sin(w) / (2f * q);
            float a0 = 1f + alpha;
            var b = new Biquad();
            switch (kind)
            {
                case 0: b.b0 = (1 - cw) / 2; b.b1 = 1 - cw; b.b2 = (1 - cw) / 2; break;
                case 1: b.b0 = (1 + cw) / 2; b.b1 = -(1 + cw); b.b2 = (1 + cw) / 2; break;
                default: b.b0 = alpha; b.b1 = 0; b.b2 = -alpha; break;
            }
            b.a1 = -2 * cw; b.a2 = 1 - alpha;
            b.b0 /= a0; b.b1 /= a0; b.b2 /= a0; b.a1 /= a0; b.a2 /= a0;
            return b;
        }

        /// <summary>Moves the corner without losing the filter's state (for sweeps).</summary>
        public void Retune(float f, float q, int kind)
        {
            var n = Make(f, q, kind);
            b0 = n.b0; b1 = n.b1; b2 = n.b2; a1 = n.a1; a2 = n.a2;
        }

        public float Process(float x)
        {
            float y = b0 * x + z1;
            z1 = b1 * x - a1 * y + z2;
            z2 = b2 * x - a2 * y;
            return y;
        }
    }

    /// <summary>Attack-then-exponential-decay envelope: 0 at t=0, 1 after <paramref name="attack"/>, then e^(-t/tau).</summary>
    public static float Hit(float t, float attack, float tau)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / tau);
    }

    /// <summary>A held note: linear attack, flat, linear release ending at <paramref name="length"/>.</summary>
    public static float Gate(float t, float attack, float length, float release)
    {
        if (t < 0f || t >= length) return 0f;
        float a = attack > 0 ? MathF.Min(1f, t / attack) : 1f;
        float r = release > 0 ? MathF.Min(1f, (length - t) / release) : 1f;
        return MathF.Min(a, r);
    }

    /// <summary>A soft tone: the first harmonics of <paramref name="f"/> with the given weights, at phase <paramref name="phase"/> in cycles.</summary>
    public static float Partials(double phase, ReadOnlySpan<float> weights)
    {
        float s = 0f;
        for (int k = 0; k < weights.Length; k++)
            if (weights[k] != 0f) s += weights[k] * MathF.Sin((float)(TwoPi * ((phase * (k + 1)) % 1.0)));
        return s;
    }

    /// <summary>
    /// Cleans a one-shot: removes any DC offset, fades the first and last milliseconds to silence, and scales
    /// the peak to <paramref name="peak"/>.
    /// </summary>
    public static float[] FinishOneShot(float[] x, float peak)
    {
        RemoveMean(x);
        int fade = Math.Min(x.Length / 4, Rate / 500); // 2 ms
        for (int i = 0; i < fade; i++)
        {
            float g = i / (float)fade;
            x[i] *= g;
            x[^(i + 1)] *= g;
        }
        Normalize(x, peak);
        return x;
    }

    /// <summary>Cleans a loop: removes DC and scales the peak; its ends already meet.</summary>
    public static float[] FinishLoop(float[] x, float peak)
    {
        RemoveMean(x);
        Normalize(x, peak);
        return x;
    }

    static void RemoveMean(float[] x)
    {
        double m = 0;
        foreach (var v in x) m += v;
        m /= Math.Max(1, x.Length);
        for (int i = 0; i < x.Length; i++) x[i] -= (float)m;
    }

    static void Normalize(float[] x, float peak)
    {
        float p = 0f;
        foreach (var v in x) p = MathF.Max(p, MathF.Abs(v));
        if (p <= 1e-9f) return;
        float g = peak / p;
        for (int i = 0; i < x.Length; i++) x[i] *= g;
    }

    /// <summary>
    /// Runs a periodic source through stateful processing twice and keeps the second pass, so the filters'
    /// state at the loop's end matches its start and the loop has no seam.
    /// </summary>
    public static float[] Periodic(int frames, Func<int, float> source, Func<float, float> process)
    {
        for (int i = 0; i < frames; i++) process(source(i));
        var y = new float[frames];
        for (int i = 0; i < frames; i++) y[i] = process(source(i));
        return y;
    }
}
