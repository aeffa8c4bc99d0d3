namespace Varnok.Platform;

/// <summary>
/// Mixes every sounding voice into interleaved stereo floats: linear-interpolated resampling (pitch and clip
/// rate), gains that glide across a buffer (no zipper noise), a short fade on stops, and a soft limiter.
/// When there is no device the same voices are advanced without making samples, so playheads keep time.
/// </summary>
internal sealed class AudioMixer
{
    const float StopFadeSeconds = 0.006f;
    readonly List<Voice> voices = new();

    public int Count => voices.Count;
    public IReadOnlyList<Voice> all => voices;

    public Voice Add(Voice v)
    {
        voices.Add(v);
        return v;
    }

    public void Clear() => voices.Clear();

    /// <summary>Drops finished voices (after their stop fade).</summary>
    public void Sweep() => voices.RemoveAll(static v => v.finished);

    /// <summary>Moves every playing voice on by <paramref name="frames"/> output frames without producing sound.</summary>
    public void Advance(long frames)
    {
        foreach (var v in voices)
        {
            if (v.finished || v.paused || v.frozen) continue;
            if (v.stopping) { v.finished = true; continue; }
            long f = frames;
            if (v.delayFrames > 0)
            {
                long d = Math.Min(v.delayFrames, f);
                v.delayFrames -= d;
                f -= d;
                if (f == 0) continue;
            }
            v.started = true;
            v.gainL = v.targetL;
            v.gainR = v.targetR;
            v.position += f * v.rate;
            int len = v.clip.samples;
            if (v.position >= len)
            {
                if (v.loop && len > 0) v.position %= len;
                else v.finished = true;
            }
        }
    }

    /// <summary>Adds every audible voice into <paramref name="outLR"/> (interleaved stereo, cleared first).</summary>
    public void Mix(Span<float> outLR)
    {
        outLR.Clear();
        int frames = outLR.Length / 2;
        float fadeStep = 1f / (StopFadeSeconds * AudioSettings.outputSampleRate);
        foreach (var v in voices)
        {
            if (!v.audible) continue;
            var data = v.clip.data;
            int ch = v.clip.channels;
            int len = v.clip.samples;
            if (len == 0) { v.finished = true; continue; }
            int start = 0;
            if (v.delayFrames > 0)
            {
                long d = Math.Min(v.delayFrames, frames);
                v.delayFrames -= d;
                start = (int)d;
                if (start >= frames) continue;
            }
            if (!v.started)
            {
                v.started = true;
                v.gainL = v.targetL;
                v.gainR = v.targetR;
            }
            float gl = v.gainL, gr = v.gainR;
            int n = frames - start;
            float dl = (v.targetL - gl) / n, dr = (v.targetR - gr) / n;
            double pos = v.position, rate = v.rate;
            for (int i = start; i < frames; i++)
            {
                if (pos >= len)
                {
                    if (v.loop) pos %= len;
                    else { v.finished = true; break; }
                }
                int i0 = (int)pos;
                float frac = (float)(pos - i0);
                int i1 = i0 + 1;
                if (i1 >= len) i1 = v.loop ? 0 : i0;
                float l, r;
                if (ch == 1)
                {
                    l = r = data[i0] + (data[i1] - data[i0]) * frac;
                }
                else
                {
                    l = data[2 * i0] + (data[2 * i1] - data[2 * i0]) * frac;
                    r = data[2 * i0 + 1] + (data[2 * i1 + 1] - data[2 * i0 + 1]) * frac;
                }
                if (v.stopping)
                {
                    v.fade -= fadeStep;
                    if (v.fade <= 0f) { v.finished = true; break; }
                    l *= v.fade; r *= v.fade;
                }
                gl += dl; gr += dr;
                outLR[2 * i] += l * gl;
                outLR[2 * i + 1] += r * gr;
                pos += rate;
            }
            v.position = pos;
            v.gainL = v.targetL;
            v.gainR = v.targetR;
        }
        // many loud voices at once: bend the peaks instead of clipping them
        for (int i = 0; i < outLR.Length; i++)
        {
            float s = outLR[i];
            if (s > 0.8f || s < -0.8f) outLR[i] = MathF.Sign(s) * (0.8f + 0.2f * MathF.Tanh((MathF.Abs(s) - 0.8f) / 0.2f));
        }
    }
}
