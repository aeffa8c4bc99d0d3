namespace Varnok.Platform;

/// <summary>
/// Runs the sound: once per frame after Update it brings every voice's gains, pitch and pause state in line
/// with its source and the listener, then feeds the device (or, silent, moves the playheads on by the frame's
/// real time). The window host opens the device (<see cref="OpenDevice"/>) and closes it (<see cref="Shutdown"/>);
/// a sound started in a window before that opens it too.
/// </summary>
public static class AudioSystem
{
    internal static readonly AudioMixer mixer = new();
    static readonly List<AudioSource> tempSources = new();
    static RaylibAudioOutput? output;
    static bool deviceTried, toldHeadless;
    static double silentCarry;
    static long framesOut;

    internal static void ResetState()
    {
        mixer.Clear();
        tempSources.Clear();
        silentCarry = 0;
        AudioListener.ResetState();
    }

    /// <summary>Whether sound reaches a device (false headless, without a device, or after a failure).</summary>
    public static bool hasDevice => output != null;
    internal static double dspTime => framesOut / (double)AudioSettings.outputSampleRate;
    /// <summary>Voices sounding or waiting (main clips and one-shots of all sources).</summary>
    public static int voiceCount => mixer.Count;

    /// <summary>In a window, opens the sound device (once per process); headless, says once that sounds run silent.</summary>
    public static void OpenDevice()
    {
        if (Application.isHeadless)
        {
            if (!toldHeadless) { toldHeadless = true; Debug.Log("audio: headless, sounds run silent"); }
        }
        else if (!deviceTried)
        {
            deviceTried = true;
            output = RaylibAudioOutput.TryOpen();
            if (output == null) Debug.LogWarning("audio: no output device; the game runs silent");
        }
    }

    /// <summary>Closes the device (the window host calls it after its last frame).</summary>
    public static void Shutdown()
    {
        output?.Dispose();
        output = null;
        mixer.Clear();
    }

    internal static Voice Start(AudioSource src, AudioClip clip, bool oneShot, float volumeScale)
    {
        OpenDevice();
        var v = new Voice { clip = clip, owner = src, oneShot = oneShot, loop = !oneShot && src.loop, volumeScale = volumeScale };
        Refresh(v, AudioListener.current);
        return mixer.Add(v);
    }

    /// <summary>
    /// Mixes what the sources play now into <paramref name="outLR"/> (interleaved stereo) and moves their playheads on,
    /// without a device: for rendering a scene's sound to a file.
    /// </summary>
    public static void Render(Span<float> outLR)
    {
        var listener = AudioListener.current;
        foreach (var v in mixer.all) Refresh(v, listener);
        mixer.Mix(outLR);
        mixer.Sweep();
    }

    internal static void DestroyWhenSilent(AudioSource s) => tempSources.Add(s);

    static void Refresh(Voice v, AudioListener? listener)
    {
        var src = v.owner;
        if (src is null || src.destroyed) { v.stopping = true; return; }
        var (l, r) = src.Gains(listener);
        v.targetL = l * v.volumeScale;
        v.targetR = r * v.volumeScale;
        v.rate = (double)v.clip.frequency / AudioSettings.outputSampleRate * src.pitch;
        if (!v.oneShot) v.loop = src.loop;
        v.frozen = AudioListener.pause && !src.ignoreListenerPause;
    }

    internal static void Step()
    {
        var listener = AudioListener.current;
        foreach (var v in mixer.all) Refresh(v, listener);

        if (output != null)
        {
            try { framesOut += output.Pump(mixer, Time.unscaledDeltaTime); }
            catch (Exception e)
            {
                Debug.LogWarning($"audio: the device failed ({e.Message}); the game runs silent");
                output.Dispose();
                output = null;
            }
        }
        else
        {
            silentCarry += Time.unscaledDeltaTime * (double)AudioSettings.outputSampleRate;
            long frames = (long)silentCarry;
            silentCarry -= frames;
            if (frames > 0) mixer.Advance(frames);
            framesOut += frames;
        }

        mixer.Sweep();
        for (int i = tempSources.Count - 1; i >= 0; i--)
        {
            var s = tempSources[i];
            if (s.destroyed) { tempSources.RemoveAt(i); continue; }
            if (!s.isPlaying && !AudioListener.pause)
            {
                tempSources.RemoveAt(i);
                EngineObject.Destroy(s.gameObject);
            }
        }
    }
}
