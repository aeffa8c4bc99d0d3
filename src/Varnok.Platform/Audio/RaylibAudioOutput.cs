using Raylib_cs;

namespace Varnok.Platform;

/// <summary>
/// The one place that talks to raylib's audio: a stereo float stream that the mixer fills on the main thread
/// whenever the device has played a buffer. Never created in headless mode.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IDisposable
{
    // about 46 ms per half of the stream's double buffer: room for a slow frame, little delay
    const int BufferFrames = 2048;
    AudioStream stream;
    readonly float[] buffer = new float[BufferFrames * 2];
    bool open;

    public static RaylibAudioOutput? TryOpen()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) return null;
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var o = new RaylibAudioOutput { stream = Raylib.LoadAudioStream((uint)AudioSettings.outputSampleRate, 32, 2), open = true };
            if (!Raylib.IsAudioStreamValid(o.stream)) { o.Dispose(); return null; }
            o.FillAll(null);
            Raylib.PlayAudioStream(o.stream);
            return o;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Debug.LogWarning($"audio: raylib audio unavailable ({e.Message})");
            return null;
        }
    }

    // frames the device may take beyond real time (its start-up fill); a device that eats faster than real
    // time (a null sink) would otherwise run every playhead fast
    double budget = 3 * BufferFrames;

    /// <summary>Fills the buffers the device has finished with, within the real time passed; returns the frames produced.</summary>
    public long Pump(AudioMixer mixer, float unscaledDelta)
    {
        if (!open) return 0;
        budget = Math.Min(budget + unscaledDelta * (double)AudioSettings.outputSampleRate, 3 * BufferFrames);
        return FillAll(mixer);
    }

    long FillAll(AudioMixer? mixer)
    {
        long frames = 0;
        for (int guard = 0; guard < 4 && budget >= BufferFrames && Raylib.IsAudioStreamProcessed(stream); guard++)
        {
            budget -= BufferFrames;
            if (mixer != null) mixer.Mix(buffer); else Array.Clear(buffer);
            fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, BufferFrames);
            frames += BufferFrames;
        }
        return frames;
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
