/*
 * Tests the AudioMixer by itself, with no host and no audio device. A test adds voices, calls Mix
 * to fill an interleaved stereo buffer, and measures the samples. Pitch is measured by counting
 * zero crossings in a sine, while gain is read directly from clips that hold one constant level.
 */
using Varnok.Platform;

namespace Varnok.Platform.Tests;

public class AudioMixerTests
{
    static AudioClip Sine(float hz, float seconds, float amp = 0.5f) =>
        AudioClip.Create("sine", Enumerable.Range(0, (int)(seconds * 44100)).Select(i => amp * MathF.Sin(2 * MathF.PI * hz * i / 44100f)).ToArray());

    /// <summary>
    /// Counts upward zero crossings in the left channel; the stride of 2 skips the right one. A
    /// sine has one per cycle, so over one second the count is its frequency in hertz.
    /// </summary>
    static int Crossings(float[] lr)
    {
        int n = 0;
        for (int i = 2; i < lr.Length; i += 2) if (lr[i - 2] < 0 && lr[i] >= 0) n++;
        return n;
    }

    [Theory]
    [InlineData(1.0, 440)]
    [InlineData(2.0, 880)]
    [InlineData(0.5, 220)]
    public void Pitch_resamples_to_the_expected_frequency(double rate, int expectedHz)
    {
        var m = new AudioMixer();
        // The clip lasts 3 s because at rate 2 one second of output uses up 2 s of it, and it must
        // not run out.
        m.Add(new Voice { clip = Sine(440, 3f), rate = rate, targetL = 1, targetR = 1 });
        var buf = new float[44100 * 2]; // one second
        m.Mix(buf);
        Assert.InRange(Crossings(buf), expectedHz - 2, expectedHz + 2);
    }

    [Fact]
    public void A_clip_at_another_sample_rate_plays_at_its_own_speed()
    {
        var half = AudioClip.Create("low", Enumerable.Range(0, 22050).Select(i => MathF.Sin(2 * MathF.PI * 100 * i / 22050f)).ToArray(), 1, 22050);
        Assert.Equal(1f, half.length);
        var m = new AudioMixer();
        // The rate counts clip frames per output frame, so a 22050 Hz clip needs 0.5 to keep its
        // 100 Hz in a 44100 Hz mix.
        m.Add(new Voice { clip = half, rate = 22050.0 / 44100.0, targetL = 1, targetR = 1 });
        var buf = new float[44100 * 2];
        m.Mix(buf);
        Assert.InRange(Crossings(buf), 98, 102);
    }

    [Fact]
    public void Stop_fades_out_in_a_few_milliseconds_instead_of_clicking()
    {
        var m = new AudioMixer();
        var level = AudioClip.Create("dc", Enumerable.Repeat(0.5f, 44100).ToArray());
        var v = m.Add(new Voice { clip = level, rate = 1, targetL = 1, targetR = 1 });
        var buf = new float[512 * 2];
        m.Mix(buf);
        // Setting the flag only asks for the fade. The next Mix renders it and marks the voice
        // finished, and Sweep then takes the voice out of the mixer.
        v.stopping = true;
        m.Mix(buf);
        Assert.True(buf[0] > 0.45f);                                // starts where it was
        Assert.True(buf[2 * 100] < buf[0] && buf[2 * 100] > 0.1f);  // on its way down after 2 ms
        Assert.Equal(0f, buf[2 * 300]);                             // silent after 7 ms
        Assert.True(v.finished);
        m.Sweep();
        Assert.Equal(0, m.Count);
    }

    [Fact]
    public void Many_loud_voices_are_limited_below_full_scale()
    {
        var m = new AudioMixer();
        // Eight identical sines add up in phase to a peak of 8 * 0.9 = 7.2, far beyond full scale.
        for (int i = 0; i < 8; i++) m.Add(new Voice { clip = Sine(220, 1f, 0.9f), rate = 1, targetL = 1, targetR = 1 });
        var buf = new float[4096 * 2];
        m.Mix(buf);
        Assert.All(buf, s => Assert.InRange(s, -1f, 1f));
        // Limiting must still leave the mix loud; turning everything down to near silence would
        // pass the range check alone.
        Assert.True(buf.Max() > 0.9f);
    }

    [Fact]
    public void Gains_glide_across_a_buffer_rather_than_jumping()
    {
        var m = new AudioMixer();
        var level = AudioClip.Create("dc", Enumerable.Repeat(1f, 44100).ToArray());
        var v = m.Add(new Voice { clip = level, rate = 1, targetL = 0.2f, targetR = 0.2f });
        var buf = new float[1000 * 2];
        m.Mix(buf);
        // The new target is reached over the whole next buffer: from 0.2 at frame 0, through 0.4
        // at frame 500, to 0.6 at frame 999.
        v.targetL = v.targetR = 0.6f;
        m.Mix(buf);
        Assert.Equal(0.2f, buf[0], 2);
        Assert.Equal(0.4f, buf[2 * 500], 2);
        Assert.Equal(0.6f, buf[2 * 999], 2);
    }
}
