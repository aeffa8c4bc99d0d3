namespace Varnok.Platform;

/// <summary>Facts of the audio output.</summary>
public static class AudioSettings
{
    public const int outputSampleRate = 44100;
    /// <summary>Seconds of audio output so far (the device's playhead, or the frame clock when silent).</summary>
    public static double dspTime => AudioSystem.dspTime;
    /// <summary>False when the game runs silent (headless, no device, or the device failed).</summary>
    public static bool hasOutput => AudioSystem.hasDevice;
}
