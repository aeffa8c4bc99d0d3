namespace Varnok.Platform;

/// <summary>
/// Float PCM (mono or interleaved stereo) at a sample rate, made in code. Clips are immutable once made,
/// except through <see cref="SetData"/>, and shared by every source that plays them.
/// </summary>
public sealed class AudioClip
{
    internal float[] data;

    public string name { get; set; }
    public int channels { get; }
    public int frequency { get; }
    /// <summary>Frames (one sample per channel).</summary>
    public int samples => data.Length / channels;
    public float length => (float)samples / frequency;
    /// <summary>Whether the clip was made to repeat seamlessly (engine, siren, skid, horn).</summary>
    public bool loopable { get; init; }

    AudioClip(string name, int channels, int frequency, float[] data)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "mono or stereo");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (data.Length % channels != 0) throw new ArgumentException("data is not whole frames");
        this.name = name;
        this.channels = channels;
        this.frequency = frequency;
        this.data = data;
    }

    /// <summary>A clip over a copy of <paramref name="pcm"/> (interleaved when stereo, values in -1..1).</summary>
    public static AudioClip Create(string name, float[] pcm, int channels = 1, int frequency = AudioSettings.outputSampleRate, bool loopable = false) =>
        new(name, channels, frequency, pcm.ToArray()) { loopable = loopable };

    internal static AudioClip Wrap(string name, float[] pcm, bool loopable) =>
        new(name, 1, AudioSettings.outputSampleRate, pcm) { loopable = loopable };

    /// <summary>Copies samples out, starting at frame <paramref name="offsetSamples"/>.</summary>
    public bool GetData(float[] buffer, int offsetSamples)
    {
        int start = offsetSamples * channels;
        if (start < 0 || start > data.Length) return false;
        Array.Copy(data, start, buffer, 0, Math.Min(buffer.Length, data.Length - start));
        return true;
    }

    public bool SetData(float[] buffer, int offsetSamples)
    {
        int start = offsetSamples * channels;
        if (start < 0 || start > data.Length) return false;
        Array.Copy(buffer, 0, data, start, Math.Min(buffer.Length, data.Length - start));
        return true;
    }

    /// <summary>The largest absolute sample value.</summary>
    public float peak
    {
        get
        {
            float p = 0f;
            foreach (var s in data) p = MathF.Max(p, MathF.Abs(s));
            return p;
        }
    }

    /// <summary>Root-mean-square level.</summary>
    public float rms
    {
        get
        {
            double sum = 0;
            foreach (var s in data) sum += s * s;
            return data.Length == 0 ? 0f : (float)Math.Sqrt(sum / data.Length);
        }
    }

    /// <summary>The mean sample value (a DC offset wastes headroom and thumps at starts and stops).</summary>
    public float dcOffset
    {
        get
        {
            double sum = 0;
            foreach (var s in data) sum += s;
            return data.Length == 0 ? 0f : (float)(sum / data.Length);
        }
    }

    /// <summary>Writes a 16-bit PCM WAV file.</summary>
    public void SaveWav(string path)
    {
        using var f = File.Create(path);
        using var w = new BinaryWriter(f);
        int bytes = data.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels);
        w.Write(frequency); w.Write(frequency * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var s in data) w.Write((short)Math.Clamp(MathF.Round(s * 32767f), -32768f, 32767f));
    }

    public override string ToString() => $"{name} ({length:0.###} s, {channels} ch, {frequency} Hz)";
}
