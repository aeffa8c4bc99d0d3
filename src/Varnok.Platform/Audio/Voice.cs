namespace Varnok.Platform;

/// <summary>One clip sounding: where it is, how fast it goes and how loud each side is. Owned by the mixer.</summary>
internal sealed class Voice
{
    public AudioClip clip = null!;
    public AudioSource? owner;
    public bool oneShot;
    public bool loop;
    /// <summary>Playhead in clip frames.</summary>
    public double position;
    /// <summary>Output frames still to wait before sounding (a delayed play).</summary>
    public long delayFrames;
    public float volumeScale = 1f;
    /// <summary>Gains the main thread wants; the mixer glides towards them within a buffer.</summary>
    public float targetL, targetR;
    public float gainL, gainR;
    public bool started;
    public bool paused;
    public bool frozen; // global listener pause
    /// <summary>Set by Stop: fades out over a few milliseconds, then the mixer drops it.</summary>
    public bool stopping;
    public float fade = 1f;
    public bool finished;
    public double rate = 1.0; // clip frames per output frame

    public bool audible => !finished && !paused && !frozen;
}
