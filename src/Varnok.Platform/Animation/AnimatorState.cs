namespace Varnok.Platform;

/// <summary>A state of an <see cref="AnimatorController"/>: a clip (or none) with a length, a speed and its ways out.</summary>
public sealed class AnimatorState
{
    public readonly List<AnimatorStateTransition> transitions = new();
    float explicitLength = -1f;
    bool? explicitLoop;

    public string name { get; }
    public int nameHash { get; }
    public AnimationClip? motion { get; set; }
    public float speed { get; set; } = 1f;

    /// <summary>Seconds of one round: the clip's length unless set; a state without a clip lasts 1 s.</summary>
    public float length
    {
        get => explicitLength >= 0f ? explicitLength : motion is { } m && m.length > 0f ? m.length : 1f;
        set => explicitLength = MathF.Max(0f, value);
    }

    /// <summary>Whether the state repeats: the clip's wrap mode unless set.</summary>
    public bool loop
    {
        get => explicitLoop ?? motion?.isLooping ?? false;
        set => explicitLoop = value;
    }

    internal AnimatorState(string name, AnimationClip? motion)
    {
        this.name = name;
        nameHash = Animator.StringToHash(name);
        this.motion = motion;
    }

    public AnimatorStateTransition AddTransition(AnimatorState destination, bool hasExitTime = false)
    {
        var t = new AnimatorStateTransition(destination) { hasExitTime = hasExitTime };
        transitions.Add(t);
        return t;
    }

    public override string ToString() => name;
}
