using System.Numerics;

namespace Varnok.Platform;

/// <summary>
/// Plays clips on its object: one main clip (<see cref="Play"/>, <see cref="Stop"/>, <see cref="Pause"/>,
/// looping, seekable) and any number of overlapping one-shots (<see cref="PlayOneShot"/>). Pitch and volume
/// apply live to both. With <see cref="spatialBlend"/> above 0 the sound fades with the distance to the
/// <see cref="AudioListener"/> and pans to its side. Playheads run on real (unscaled) time, so slow motion
/// does not bend sounds; <see cref="AudioListener.pause"/> freezes them. Without an audio device everything
/// keeps time silently.
/// </summary>
public class AudioSource : Behaviour
{
    float _volume = 1f, _pitch = 1f, _blend, _pan;
    internal Voice? main;
    internal readonly List<Voice> shots = new();
    AudioClip? _clip;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            if (main != null) { main.stopping = true; main = null; } // a new clip does not keep the old one sounding
        }
    }

    public float volume { get => _volume; set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    /// <summary>Playback rate: 2 is an octave up and twice as fast. 0 to 4.</summary>
    public float pitch { get => _pitch; set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 4f) : 1f; }
    public bool loop { get; set; }
    public bool mute { get; set; }
    /// <summary>Plays the clip when the source is enabled in a live object (as a template is built, for example).</summary>
    public bool playOnAwake { get; set; } = true;
    /// <summary>Keeps playing while <see cref="AudioListener.pause"/> is set (menu sounds).</summary>
    public bool ignoreListenerPause { get; set; }
    public bool ignoreListenerVolume { get; set; }
    /// <summary>0 = flat 2D sound, 1 = fully positioned in 3D.</summary>
    public float spatialBlend { get => _blend; set => _blend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    /// <summary>Left -1 .. right 1, for 2D sounds.</summary>
    public float panStereo { get => _pan; set => _pan = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f; }
    public float minDistance { get; set; } = 1f;
    public float maxDistance { get; set; } = 500f;
    public AudioRolloffMode rolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>True while the main clip or a one-shot sounds (a listener pause does not change it; <see cref="Pause"/> does).</summary>
    public bool isPlaying => (main is { finished: false, stopping: false, paused: false }) || shots.Exists(static v => !v.finished && !v.stopping);

    /// <summary>Seconds into the main clip.</summary>
    public float time
    {
        get => main is { finished: false } && _clip != null ? (float)(main.position / _clip.frequency) : 0f;
        set { if (main != null && _clip != null) main.position = Math.Clamp(value * _clip.frequency, 0, Math.Max(0, _clip.samples - 1)); }
    }

    public int timeSamples
    {
        get => main != null ? (int)main.position : 0;
        set { if (main != null && _clip != null) main.position = Math.Clamp(value, 0, Math.Max(0, _clip.samples - 1)); }
    }

    public override void OnEnable()
    {
        if (playOnAwake && _clip != null && !isPlaying) Play();
    }

    public override void OnDisable() => StopAll();

    /// <summary>Starts the main clip from the beginning (or resumes it after <see cref="Pause"/>).</summary>
    public void Play()
    {
        if (main is { paused: true, finished: false, stopping: false }) { main.paused = false; return; }
        StartMain(0);
    }

    public void PlayDelayed(float delaySeconds) => StartMain((long)(MathF.Max(0f, delaySeconds) * AudioSettings.outputSampleRate));

    void StartMain(long delayFrames)
    {
        if (_clip == null) { Debug.LogOnce("audio-noclip:" + name, $"AudioSource on '{name}' has no clip to play"); return; }
        if (!CanPlay()) return;
        if (main != null) main.stopping = true;
        main = AudioSystem.Start(this, _clip, false, 1f);
        main.delayFrames = delayFrames;
    }

    /// <summary>Plays a clip once over whatever else this source plays (overlapping plays of the same clip are fine).</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        if (!CanPlay()) return;
        shots.RemoveAll(static v => v.finished);
        shots.Add(AudioSystem.Start(this, oneShot, true, Math.Max(0f, volumeScale)));
    }

    bool CanPlay()
    {
        if (destroyed) return false;
        // enabled on a live object counts even before OnEnable ran (inside a scene or template build)
        if (!enabled || !gameObject.activeInHierarchy)
        {
            Debug.LogWarning($"Can not play a disabled audio source ('{name}')");
            return false;
        }
        return true;
    }

    /// <summary>Stops the main clip (one-shots play out).</summary>
    public void Stop()
    {
        if (main != null) { main.stopping = true; main = null; }
    }

    public void Pause() { if (main != null) main.paused = true; }
    public void UnPause() { if (main != null) main.paused = false; }

    void StopAll()
    {
        Stop();
        foreach (var v in shots) v.stopping = true;
        shots.Clear();
    }

    internal override void OnComponentDestroyed()
    {
        StopAll();
        base.OnComponentDestroyed();
    }

    /// <summary>Plays a clip at a point in the world from a temporary object that goes away when it ends.</summary>
    public static AudioSource PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var s = go.AddComponent<AudioSource>();
        s.spatialBlend = 1f;
        s.volume = volume;
        s.clip = clip;
        s.Play();
        AudioSystem.DestroyWhenSilent(s);
        return s;
    }

    /// <summary>Left and right gains for the current listener and settings.</summary>
    internal (float l, float r) Gains(AudioListener? listener)
    {
        if (mute) return (0f, 0f);
        float g = _volume * (ignoreListenerVolume ? 1f : AudioListener.volume);
        float pan = _pan;
        if (_blend > 0f && listener != null && !listener.destroyed)
        {
            var d = transform.position - listener.position;
            float dist = d.Length();
            float att = Attenuation(dist);
            g *= 1f + (att - 1f) * _blend;
            if (dist > 1e-4f)
            {
                float side = Vector3.Dot(d / dist, listener.rightAxis);
                pan = pan * (1f - _blend) + side * 0.8f * _blend; // never fully one-sided
            }
        }
        // pan keeps the centre at unity and lowers the far side
        return (g * MathF.Min(1f, 1f - pan), g * MathF.Min(1f, 1f + pan));
    }

    internal float Attenuation(float dist)
    {
        float min = MathF.Max(0.01f, minDistance), max = MathF.Max(min, maxDistance);
        if (dist <= min) return 1f;
        if (dist >= max) return 0f;
        if (rolloffMode == AudioRolloffMode.Linear) return 1f - (dist - min) / (max - min);
        // natural falloff, eased to zero over the last tenth so that the edge is not a step
        float g = min / dist;
        float edge = Math.Clamp((max - dist) / (0.1f * max), 0f, 1f);
        return g * edge;
    }
}
