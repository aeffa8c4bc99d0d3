namespace Varnok.Platform;

/// <summary>
/// Every sound of the game, made in code at first use and then shared. One-shots are cleaned of DC, faded
/// in and out over 2 ms and peak below full scale; loops (engine, siren, horn, skid) repeat without a seam.
/// Also under the resource paths "Sounds/" + name (for example "Sounds/Click").
/// </summary>
public static class SoundBank
{
    /// <summary>The rpm at which the low and high engine loops play at pitch 1.</summary>
    public const float EngineLowRpm = 1000f, EngineHighRpm = 4000f;

    static readonly Dictionary<string, AudioClip> made = new(StringComparer.Ordinal);

    /// <summary>The names <see cref="Get"/> knows.</summary>
    public static readonly string[] names =
    {
        "Click", "ClickSoft", "Fail", "BeepShort", "BeepFinal", "Checkpoint", "Siren", "Horn", "Crash",
        "Explosion", "Coin", "LevelUp", "Skid", "EngineLowOff", "EngineLowOn", "EngineHighOff", "EngineHighOn",
    };

    /// <summary>A sound by name (see <see cref="names"/>), or null.</summary>
    public static AudioClip? Get(string name) => name switch
    {
        "Click" => Click, "ClickSoft" => ClickSoft, "Fail" => Fail, "BeepShort" => BeepShort, "BeepFinal" => BeepFinal,
        "Checkpoint" => Checkpoint, "Siren" => Siren, "Horn" => Horn, "Crash" => Crash, "Explosion" => Explosion,
        "Coin" => Coin, "LevelUp" => LevelUp, "Skid" => Skid,
        "EngineLowOff" => Engine(EngineLayer.LowOff), "EngineLowOn" => Engine(EngineLayer.LowOn),
        "EngineHighOff" => Engine(EngineLayer.HighOff), "EngineHighOn" => Engine(EngineLayer.HighOn),
        _ => null,
    };

    static AudioClip Make(string name, bool loop, Func<float[]> build)
    {
        lock (made)
        {
            if (made.TryGetValue(name, out var c)) return c;
            c = AudioClip.Wrap(name, build(), loop);
            made[name] = c;
            return c;
        }
    }

    /// <summary>Menu button: a short woody tick.</summary>
    public static AudioClip Click => Make("Click", false, () =>
    {
        var x = Synth.Buffer(0.045f);
        var n = new Synth.Noise(11);
        var bp = Synth.Biquad.BandPass(3200f, 1.2f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = Synth.T(i);
            x[i] = 0.8f * MathF.Sin(Synth.TwoPi * 1750f * t) * Synth.Hit(t, 0.0008f, 0.007f)
                 + 0.45f * MathF.Sin(Synth.TwoPi * 880f * t) * Synth.Hit(t, 0.001f, 0.012f)
                 + 0.5f * bp.Process(n.Next()) * Synth.Hit(t, 0.0002f, 0.0015f);
        }
        return Synth.FinishOneShot(x, 0.5f);
    });

    /// <summary>Selection click: two soft ticks close together.</summary>
    public static AudioClip ClickSoft => Make("ClickSoft", false, () =>
    {
        var x = Synth.Buffer(0.07f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = Synth.T(i);
            foreach (var (at, f, g) in new[] { (0f, 2400f, 0.6f), (0.022f, 2900f, 0.45f) })
                x[i] += g * MathF.Sin(Synth.TwoPi * f * (t - at)) * Synth.Hit(t - at, 0.0006f, 0.006f);
        }
        return Synth.FinishOneShot(x, 0.45f);
    });

    /// <summary>Refused press: a low, soft "bup-bup".</summary>
    public static AudioClip Fail => Make("Fail", false, () =>
    {
        var x = Synth.Buffer(0.32f);
        var lp = Synth.Biquad.LowPass(1400f);
        ReadOnlySpan<float> saw = stackalloc float[] { 1f, 0.5f, 0.33f, 0.25f, 0.2f, 0.16f };
        double ph = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float t = Synth.T(i);
            float f = t < 0.16f ? 196f : 147f;
            ph += f / Synth.Rate;
            float env = Synth.Gate(t, 0.006f, 0.12f, 0.04f) + Synth.Gate(t - 0.16f, 0.006f, 0.14f, 0.06f);
            x[i] = lp.Process(Synth.Partials(ph, saw) * env);
        }
        return Synth.FinishOneShot(x, 0.55f);
    });

    static float[] Beep(float f, float seconds, float tau)
    {
        var x = Synth.Buffer(seconds);
        ReadOnlySpan<float> w = stackalloc float[] { 1f, 0.22f, 0.06f };
        for (int i = 0; i < x.Length; i++)
        {
            float t = Synth.T(i);
            float env = Synth.Hit(t, 0.004f, tau) * Synth.Gate(t, 0f, seconds, 0.03f);
            x[i] = Synth.Partials(f * t, w) * env;
        }
        return x;
    }

    /// <summary>Countdown step ("3", "2", "1").</summary>
    public static AudioClip BeepShort => Make("BeepShort", false, () => Synth.FinishOneShot(Beep(880f, 0.2f, 0.09f), 0.55f));

    /// <summary>Countdown end ("GO!"): an octave higher and longer, with a lower octave for body.</summary>
    public static AudioClip BeepFinal => Make("BeepFinal", false, () =>
    {
        var hi = Beep(1760f, 0.7f, 0.28f);
        var lo = Beep(880f, 0.7f, 0.22f);
        for (int i = 0; i < hi.Length; i++) hi[i] = hi[i] + 0.45f * lo[i];
        return Synth.FinishOneShot(hi, 0.6f);
    });

    static void Bell(float[] x, float at, float f, float gain, float tau)
    {
        // a bell's partials are not quite harmonic; the upper ones die first
        ReadOnlySpan<(float ratio, float amp, float decay)> p = stackalloc (float, float, float)[]
            { (1f, 1f, 1f), (2.0f, 0.35f, 0.6f), (2.76f, 0.12f, 0.4f), (5.4f, 0.05f, 0.25f) };
        int start = (int)(at * Synth.Rate);
        for (int i = Math.Max(0, start); i < x.Length; i++)
        {
            float t = (i - start) / (float)Synth.Rate;
            float s = 0f;
            foreach (var (ratio, amp, decay) in p) s += amp * MathF.Sin(Synth.TwoPi * f * ratio * t) * Synth.Hit(t, 0.002f, tau * decay);
            x[i] += gain * s;
        }
    }

    /// <summary>Checkpoint passed: two bright bell notes rising a fifth.</summary>
    public static AudioClip Checkpoint => Make("Checkpoint", false, () =>
    {
        var x = Synth.Buffer(1.0f);
        Bell(x, 0f, 1318.5f, 0.8f, 0.3f);
        Bell(x, 0.09f, 1975.5f, 0.7f, 0.35f);
        return Synth.FinishOneShot(x, 0.55f);
    });

    /// <summary>Coin pick-up: a quick step up a fourth on a soft square-ish tone.</summary>
    public static AudioClip Coin => Make("Coin", false, () =>
    {
        var x = Synth.Buffer(0.42f);
        ReadOnlySpan<float> sq = stackalloc float[] { 1f, 0f, 0.25f, 0f, 0.1f };
        double ph = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float t = Synth.T(i);
            float f = t < 0.07f ? 987.77f : 1318.51f;
            ph += f / Synth.Rate;
            float env = t < 0.07f ? Synth.Gate(t, 0.002f, 0.07f, 0.005f) : Synth.Hit(t - 0.07f, 0.003f, 0.11f);
            x[i] = Synth.Partials(ph, sq) * env;
        }
        return Synth.FinishOneShot(x, 0.45f);
    });

    /// <summary>Level passed: a rising major arpeggio ending on a held chord.</summary>
    public static AudioClip LevelUp => Make("LevelUp", false, () =>
    {
        var x = Synth.Buffer(1.5f);
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        for (int k = 0; k < notes.Length; k++) Bell(x, 0.11f * k, notes[k], k == 3 ? 0.9f : 0.7f, k == 3 ? 0.55f : 0.22f);
        Bell(x, 0.33f, 659.25f, 0.35f, 0.5f);
        Bell(x, 0.33f, 783.99f, 0.35f, 0.5f);
        return Synth.FinishOneShot(x, 0.6f);
    });

    /// <summary>Police siren, one wail up and down in 4 s (650 to 1300 Hz), loopable.</summary>
    public static AudioClip Siren => Make("Siren", true, () =>
    {
        const float period = 4f, fLo = 650f, fHi = 1300f;
        var x = Synth.Buffer(period);
        ReadOnlySpan<float> w = stackalloc float[] { 1f, 0.3f, 0.12f, 0.05f };
        double ph = 0;
        // the mean frequency is 975 Hz, 3900 whole cycles in the period, so the phase closes the loop
        for (int i = 0; i < x.Length; i++)
        {
            float t = Synth.T(i);
            float f = fLo + (fHi - fLo) * (0.5f - 0.5f * MathF.Cos(Synth.TwoPi * t / period));
            x[i] = Synth.Partials(ph, w);
            ph += f / Synth.Rate;
        }
        var lp = Synth.Biquad.LowPass(3500f);
        var y = Synth.Periodic(x.Length, i => x[i], lp.Process);
        return Synth.FinishLoop(y, 0.5f);
    });

    /// <summary>Car horn: two reedy tones a major third apart (420 and 525 Hz), loopable while held.</summary>
    public static AudioClip Horn => Make("Horn", true, () =>
    {
        var x = Synth.Buffer(1f);
        ReadOnlySpan<float> reed = stackalloc float[] { 1f, 0.12f, 0.33f, 0.08f, 0.2f, 0.05f, 0.12f };
        for (int i = 0; i < x.Length; i++)
        {
            float t = Synth.T(i);
            x[i] = Synth.Partials(420.0 * t, reed) + 0.85f * Synth.Partials(525.0 * t, reed);
        }
        var body = Synth.Biquad.BandPass(1100f, 0.9f);
        var lp = Synth.Biquad.LowPass(3000f);
        var y = Synth.Periodic(x.Length, i => x[i], v => lp.Process(0.6f * v + 0.8f * body.Process(v)));
        return Synth.FinishLoop(y, 0.5f);
    });

    /// <summary>Hit against something hard: a body thump, a crunch and a short metallic ring.</summary>
    public static AudioClip Crash => Make("Crash", false, () =>
    {
        var x = Synth.Buffer(0.9f);
        var n = new Synth.Noise(77);
        var lp = Synth.Biquad.LowPass(2200f);
        var mid = Synth.Biquad.BandPass(850f, 0.8f);
        var soft = Synth.Biquad.LowPass(5000f);
        float[] ring = { 523f, 1187f, 1741f, 2630f };
        double ph = 0;
        float crackle = 0f;
        for (int i = 0; i < x.Length; i++)
        {
            float t = Synth.T(i);
            float f = 45f + 65f * MathF.Exp(-t / 0.06f);
            ph += f / Synth.Rate;
            float thump = MathF.Sin((float)(Synth.TwoPi * (ph % 1.0))) * Synth.Hit(t, 0.002f, 0.12f);
            float w = n.Next();
            if (MathF.Abs(w) > 0.995f) crackle = 1f; // sparse grit in the crunch
            crackle *= 0.993f;
            float crunch = mid.Process(w) * Synth.Hit(t, 0.001f, 0.18f) * (0.5f + crackle);
            float burst = lp.Process(w) * Synth.Hit(t, 0.0005f, 0.05f);
            float metal = 0f;
            for (int k = 0; k < ring.Length; k++) metal += MathF.Sin(Synth.TwoPi * ring[k] * t) * Synth.Hit(t, 0.001f, 0.22f / (1 + k * 0.5f));
            x[i] = soft.Process(0.9f * thump + 0.7f * burst + 0.8f * crunch + 0.08f * metal);
        }
        return Synth.FinishOneShot(x, 0.8f);
    });

    /// <summary>Explosion: a deep boom under a roar that darkens as it dies, with crackles.</summary>
    public static AudioClip Explosion => Make("Explosion", false, () =>
    {
        var x = Synth.Buffer(2.4f);
        var n = new Synth.Noise(1234);
        var roar = Synth.Biquad.LowPass(3000f, 0.8f);
        var crack = Synth.Biquad.BandPass(1600f, 2f);
        double ph = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float t = Synth.T(i);
            if ((i & 63) == 0) roar.Retune(180f + 2800f * MathF.Exp(-t / 0.35f), 0.8f, 0);
            float f = 30f + 35f * MathF.Exp(-t / 0.15f);
            ph += f / Synth.Rate;
            float boom = MathF.Sin((float)(Synth.TwoPi * (ph % 1.0))) * Synth.Hit(t, 0.004f, 0.4f);
            float w = n.Next();
            float body = roar.Process(w) * Synth.Hit(t, 0.006f, 0.6f);
            float density = 0.02f * MathF.Exp(-t / 0.5f);
            float spark = (n.Next() + 1f) * 0.5f < density ? n.Next() * 4f : 0f;
            x[i] = 1.0f * boom + 1.2f * body + 0.5f * crack.Process(spark);
        }
        return Synth.FinishOneShot(x, 0.85f);
    });

    /// <summary>Tyre skid: a squeal band over rough noise, with a slow wobble; 1 s, loopable.</summary>
    public static AudioClip Skid => Make("Skid", true, () =>
    {
        int frames = Synth.Rate;
        var n = new Synth.Noise(4242);
        var noise = new float[frames];
        for (int i = 0; i < frames; i++) noise[i] = n.Next();
        var squeal = Synth.Biquad.BandPass(1250f, 6f);
        var squeal2 = Synth.Biquad.BandPass(2500f, 8f);
        var rough = Synth.Biquad.BandPass(700f, 0.7f);
        var soft = Synth.Biquad.LowPass(3800f);
        var y = Synth.Periodic(frames, i =>
        {
            // 3 and 7 whole wobbles per second keep the loop seamless
            float t = Synth.T(i);
            return noise[i] * (0.75f + 0.15f * MathF.Sin(Synth.TwoPi * 3f * t) + 0.1f * MathF.Sin(Synth.TwoPi * 7f * t + 1f));
        }, v => soft.Process(2.2f * squeal.Process(v) + 0.9f * squeal2.Process(v) + 0.35f * rough.Process(v)));
        return Synth.FinishLoop(y, 0.5f);
    });

    /// <summary>
    /// An engine loop: eight firing pulses per two crank turns (a V8's burble, with uneven cylinders), each
    /// ringing through the exhaust; on the throttle brighter and rougher. Plays at pitch 1 at
    /// <see cref="EngineLowRpm"/> or <see cref="EngineHighRpm"/>; whole engine cycles, so it loops without a seam.
    /// </summary>
    public static AudioClip Engine(EngineLayer layer) => Make("Engine" + layer, true, () =>
    {
        bool high = layer is EngineLayer.HighOff or EngineLayer.HighOn;
        bool on = layer is EngineLayer.LowOn or EngineLayer.HighOn;
        float rpm = high ? EngineHighRpm : EngineLowRpm;
        double cycleHz = rpm / 120.0; // one four-stroke cycle = two crank turns
        int cycleFrames = (int)Math.Round(Synth.Rate / cycleHz);
        int cycles = high ? 10 : 5;
        int frames = cycleFrames * cycles;
        float[] cylGain = { 1f, 0.78f, 0.93f, 0.72f, 0.98f, 0.84f, 0.9f, 0.7f };
        float[] cylShift = { 0f, 0.012f, -0.008f, 0.015f, 0.004f, -0.01f, 0.009f, -0.004f };
        float ring = on ? (high ? 520f : 240f) : (high ? 380f : 170f);
        float ringTau = on ? 0.0045f : 0.0035f;
        var n = new Synth.Noise(high ? 31u : 17u);
        var noise = new float[frames];
        for (int i = 0; i < frames; i++) noise[i] = n.Next();

        var src = new float[frames];
        float cycleSec = cycleFrames / (float)Synth.Rate;
        for (int i = 0; i < frames; i++)
        {
            float tc = (i % cycleFrames) / (float)Synth.Rate; // time inside the cycle
            float s = 0f;
            for (int c = 0; c < 8; c++)
            {
                float at = (c + cylShift[c] * 8f) / 8f * cycleSec;
                for (int wrap = -1; wrap <= 0; wrap++)
                {
                    float dt = tc - at - wrap * cycleSec;
                    if (dt < 0f || dt > ringTau * 8f) continue;
                    float env = Synth.Hit(dt, 0.0004f, ringTau);
                    s += cylGain[c] * env * (MathF.Sin(Synth.TwoPi * ring * dt) + (on ? 0.5f : 0.25f) * noise[i]);
                }
            }
            // a steady undertone at the firing rate gives weight
            double firing = cycleHz * 8.0 * i / Synth.Rate;
            s += (on ? 0.25f : 0.35f) * MathF.Sin((float)(Synth.TwoPi * (firing % 1.0)));
            s += 0.15f * MathF.Sin((float)(Synth.TwoPi * ((firing * 0.5) % 1.0)));
            src[i] = s;
        }
        var lp = Synth.Biquad.LowPass(on ? (high ? 3200f : 1800f) : (high ? 1500f : 900f), 0.8f);
        var lp2 = Synth.Biquad.LowPass(on ? 5000f : 2500f);
        var y = Synth.Periodic(frames, i => src[i], v => lp2.Process(lp.Process(v)));
        return Synth.FinishLoop(y, on ? 0.6f : 0.5f);
    });
}
