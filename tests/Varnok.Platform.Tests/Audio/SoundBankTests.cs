/*
 * Checks the sounds of SoundBank as sample data: level, offset, brightness, loop seams and the WAV
 * files written from them. Names feeds the bank's own list into the theory, so a newly added sound
 * is tested without a change here. Brightness and harshness are both judged from the RMS of
 * sample-to-sample differences. EngineRevTests goes further and renders a whole rev-up and back
 * through EngineAudio and AudioSystem, then searches the result for gaps and clicks.
 */
using Varnok.Platform;

namespace Varnok.Platform.Tests;

public class SoundBankTests
{
    public static TheoryData<string> Names()
    {
        var d = new TheoryData<string>();
        foreach (var n in SoundBank.names) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_sound_is_clean_loud_enough_and_never_clips(string name)
    {
        var clip = SoundBank.Get(name)!;
        Assert.Equal(name, clip.name);
        Assert.Equal(44100, clip.frequency);
        Assert.InRange(clip.length, 0.03f, 4.5f);
        var data = new float[clip.samples];
        clip.GetData(data, 0);
        Assert.All(data, s => Assert.True(float.IsFinite(s)));
        Assert.InRange(clip.peak, 0.3f, 0.9f);          // headroom left, never at full scale
        Assert.InRange(MathF.Abs(clip.dcOffset), 0f, 0.002f);
        Assert.True(clip.rms > 0.04f, $"{name} is nearly silent (rms {clip.rms})");
        // brightness: the first difference of white noise is 1.4 times its level; these stay well below
        float diff = Rms(data.Zip(data.Skip(1), (a, b) => b - a).ToArray());
        // Dividing by the clip's own RMS takes loudness out of the measure, so a loud but dull
        // sound does not count as harsh.
        Assert.True(diff / clip.rms < 0.9f, $"{name} is harsh: difference ratio {diff / clip.rms:0.00}");

        if (clip.loopable)
        {
            // the step from the last sample back to the first is no bigger than the steps inside
            float seam = MathF.Abs(data[0] - data[^1]);
            float largest = data.Zip(data.Skip(1), (a, b) => MathF.Abs(b - a)).Max();
            // The 5 percent leaves room for a seam just above the largest inner step; a bigger
            // jump would be heard as a click in every round.
            Assert.True(seam <= largest * 1.05f, $"{name} loop seam {seam} vs {largest}");
        }
        else
        {
            // A sound that plays once has to start and end at silence, since a jump from or to
            // zero would click.
            Assert.Equal(0f, data[0], 3);
            Assert.Equal(0f, data[^1], 3);
        }
    }

    /// <summary>
    /// Sums the squares in double, so that adding many small values does not lose precision.
    /// </summary>
    static float Rms(float[] x) => (float)Math.Sqrt(x.Sum(v => (double)v * v) / x.Length);

    [Fact]
    public void Sounds_render_to_wav_files_of_the_right_size()
    {
        var dir = Path.Combine(Path.GetTempPath(), "varnok-sounds");
        Directory.CreateDirectory(dir);
        foreach (var n in SoundBank.names)
        {
            var clip = SoundBank.Get(n)!;
            var path = Path.Combine(dir, n + ".wav");
            clip.SaveWav(path);
            var bytes = File.ReadAllBytes(path);
            // A 44-byte header followed by 16-bit mono samples, two bytes for each.
            Assert.Equal(44 + clip.samples * 2, bytes.Length);
            Assert.Equal("RIFF"u8.ToArray(), bytes[..4]);
            // Byte 24 of a standard WAV header holds the sample rate as a little-endian 32-bit
            // integer.
            Assert.Equal(44100, BitConverter.ToInt32(bytes, 24));
        }
    }

    [Fact]
    public void The_engine_loops_hold_whole_engine_cycles_and_sound_brighter_on_the_throttle()
    {
        // one four-stroke cycle of a V8 at 1000 rpm is 1/8.33 s = 5292 frames
        Assert.Equal(0, SoundBank.Engine(EngineLayer.LowOff).samples % 5292);
        // The high loops are made for 4000 rpm, where a cycle takes a quarter of the frames: 5292
        // / 4 = 1323. A part cycle at the end would make the loop stumble.
        Assert.Equal(0, SoundBank.Engine(EngineLayer.HighOn).samples % 1323);
        Assert.True(Brightness(SoundBank.Engine(EngineLayer.LowOn)) > Brightness(SoundBank.Engine(EngineLayer.LowOff)) * 1.2f);
        Assert.True(Brightness(SoundBank.Engine(EngineLayer.HighOn)) > Brightness(SoundBank.Engine(EngineLayer.HighOff)) * 1.2f);
    }

    /// <summary>
    /// RMS of the sample differences over RMS of the samples. It grows with frequency and does not
    /// depend on volume: a 440 Hz sine at 44100 Hz gives about 0.06.
    /// </summary>
    static float Brightness(AudioClip c)
    {
        var d = new float[c.samples];
        c.GetData(d, 0);
        return Rms(d.Zip(d.Skip(1), (a, b) => b - a).ToArray()) / Rms(d);
    }

    [Fact]
    public void Sounds_are_made_once_and_found_by_resource_path()
    {
        // Same compares references, so the second access must return the clip already made and not
        // an equal new one.
        Assert.Same(SoundBank.Click, SoundBank.Click);
        // The resource path can be looked up only after the content has registered its sounds.
        new AudioContent().Register();
        Assert.Same(SoundBank.Siren, Resources.Load<AudioClip>("Sounds/Siren"));
    }
}

public class EngineRevTests
{
    [Fact]
    public void A_rev_up_and_back_renders_without_clicks_dropouts_or_clipping()
    {
        using var host = new Varnok.Platform.Host.HeadlessHost();
        var car = new GameObject("car");
        var e = car.AddComponent<EngineAudio>();
        e.spatialBlend = 0f;
        e.throttleSmoothing = 0f;
        const int chunk = 735; // one frame at 60 Hz
        var all = new List<float>();
        var buf = new float[chunk * 2];
        // 300 frames are 5 s: three seconds on the throttle from 800 to 6500 rpm, then two seconds
        // off it down to 1000. At t = 1.5 the engine is at 3650 rpm.
        for (int f = 0; f < 300; f++)
        {
            float t = f / 60f;
            e.rpm = t < 3f ? 800f + 5700f * t / 3f : 6500f - 5500f * (t - 3f) / 2f;
            e.throttle = t < 3f ? 1f : 0f;
            // The host is not stepped here. The loop calls LateUpdate itself and then renders
            // exactly one frame of sound, so new settings take effect at chunk borders.
            e.LateUpdate();
            AudioSystem.Render(buf);
            // Keeps the left channel only; without spatial blend it is enough to judge the sound.
            for (int i = 0; i < buf.Length; i += 2) all.Add(buf[i]);
        }
        var x = all.ToArray();
        Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "varnok-sounds"));
        AudioClip.Create("EngineRev", x).SaveWav(Path.Combine(Path.GetTempPath(), "varnok-sounds", "EngineRev.wav"));

        Assert.All(x, s => Assert.InRange(s, -1f, 1f));
        // loudness per 50 ms never collapses (no gap in the cross-fades)
        var windows = Enumerable.Range(0, x.Length / 2205).Select(w => Rms(x.AsSpan(w * 2205, 2205))).ToArray();
        float median = windows.OrderBy(v => v).ElementAt(windows.Length / 2);
        // The windows are 2205 samples, or 50 ms, which gives 100 of them. A layer fading out
        // before the next has come in would show as a window far below the median.
        Assert.True(windows.Min() > median * 0.3f, $"drop-out: {windows.Min()} vs median {median}");
        // no clicks: no jump much larger than the sound's own largest steps away from chunk edges
        float inner = 0f, edge = 0f;
        for (int i = 1; i < x.Length; i++)
        {
            float d = MathF.Abs(x[i] - x[i - 1]);
            // A multiple of chunk is the first sample of a new frame, so d is the step across the
            // border where the settings changed. Steps inside chunks show what the sound does
            // naturally.
            if (i % chunk == 0) edge = MathF.Max(edge, d); else inner = MathF.Max(inner, d);
        }
        Assert.True(edge <= inner * 1.1f, $"step at a frame edge {edge} vs inside {inner}");
    }

    /// <summary>
    /// Takes a span so that each window can be measured without copying it.
    /// </summary>
    static float Rms(ReadOnlySpan<float> x)
    {
        double s = 0;
        foreach (var v in x) s += v * v;
        return (float)Math.Sqrt(s / x.Length);
    }
}
