namespace Varnok.Platform;

/// <summary>
/// The parameters, states and transitions an <see cref="Animator"/> runs. Built in code; one controller can be
/// shared by many animators (each keeps its own parameter values and state).
/// </summary>
public sealed class AnimatorController
{
    public readonly List<AnimatorControllerParameter> parameters = new();
    public readonly List<AnimatorState> states = new();
    public readonly List<AnimatorStateTransition> anyStateTransitions = new();

    public string name { get; set; }
    /// <summary>The state entered first; the first added unless set.</summary>
    public AnimatorState? defaultState { get; set; }

    public AnimatorController(string name = "controller") => this.name = name;

    public AnimatorController AddParameter(string name, AnimatorControllerParameterType type)
    {
        if (parameters.Any(p => p.name == name)) return this;
        parameters.Add(new AnimatorControllerParameter { name = name, type = type });
        return this;
    }

    public AnimatorState AddState(string name, AnimationClip? motion = null)
    {
        if (states.Any(s => s.name == name)) throw new ArgumentException($"state '{name}' exists already");
        var s = new AnimatorState(name, motion);
        states.Add(s);
        defaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string name) => states.FirstOrDefault(s => s.name == name);
    public AnimatorState? FindState(int hash) => states.FirstOrDefault(s => s.nameHash == hash);

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination);
        anyStateTransitions.Add(t);
        return t;
    }
}
