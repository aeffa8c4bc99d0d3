namespace Varnok.Platform;

/// <summary>The playback of one named clip inside an <see cref="Animation"/>.</summary>
public sealed class AnimationState
{
    internal float targetWeight, fadeSpeed;
    internal bool stopWhenFaded, firstStep;

    public string name { get; }
    public AnimationClip clip { get; }
    /// <summary>Seconds into the clip (grows past the length while a looping clip plays).</summary>
    public float time { get; set; }
    public float speed { get; set; } = 1f;
    public float weight { get; set; }
    /// <summary>Default uses the clip's mode, then the component's.</summary>
    public WrapMode wrapMode { get; set; } = WrapMode.Default;
    /// <summary>Whether the state is playing.</summary>
    public bool enabled { get; set; }
    public float length => clip.length;
    public float normalizedTime
    {
        get => length > 0f ? time / length : 0f;
        set => time = value * length;
    }

    internal AnimationState(string name, AnimationClip clip) { this.name = name; this.clip = clip; }
}
