/*
 * Turns parameter values and elapsed time into a pose. The setters just store values; Advance,
 * reached from the per-frame step or from a direct Update call, moves the clocks, looks for a
 * transition and samples the outcome through `pose`. `current` is the state being played, and a
 * non-null `next` means a fade is running, during which no transition is tested. Rebind builds the
 * tables that setters, getters and conditions look up, so it has to run before parameters can be
 * used; assigning a controller does this.
 */
namespace Varnok.Platform;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object tree: float, int, bool and trigger parameters choose
/// transitions between states, each state playing its clip (if any) for its length. Stepped after Update on game
/// time (or unscaled time), times <see cref="speed"/>. A trigger stays set until a transition uses it.
/// At most one transition starts per frame, tested after the frame's time has been added.
/// </summary>
public class Animator : Behaviour, IAnimated
{
    AnimatorController? controller;
    /// <summary>
    /// Filled by Rebind alone, so a parameter added to the controller later is unknown here until
    /// the next Rebind.
    /// </summary>
    readonly Dictionary<string, AnimatorControllerParameter> declared = new(StringComparer.Ordinal);
    /// <summary>
    /// Float and Int values share this table, which lets conditions compare both the same way;
    /// GetInteger casts back.
    /// </summary>
    readonly Dictionary<string, float> numbers = new(StringComparer.Ordinal);
    readonly Dictionary<string, bool> flags = new(StringComparer.Ordinal);
    readonly Pose pose = new();

    AnimatorState? current, next;
    /// <summary>
    /// The two state clocks advance by each state's own speed as well as the animator's; the fade
    /// clock follows the animator's speed only.
    /// </summary>
    float currentTime, nextTime, fadeElapsed, fadeDuration;

    /// <summary>Playback rate of the whole animator (1 normal).</summary>
    public float speed { get; set; } = 1f;
    public AnimatorUpdateMode updateMode { get; set; } = AnimatorUpdateMode.Normal;

    public AnimatorController? runtimeAnimatorController
    {
        get => controller;
        // Assigning restarts the animator and drops all parameter values, even when it is the same
        // controller again.
        set { controller = value; Rebind(); }
    }

    public bool isInitialized => controller != null && current != null;
    public int parameterCount => declared.Count;
    public AnimatorControllerParameter[] parameters => declared.Values.ToArray();

    /// <summary>A stable hash of a state or parameter name.</summary>
    public static int StringToHash(string name)
    {
        // XORs in each UTF-16 char and then multiplies, relying on 32-bit wraparound. Unlike
        // string.GetHashCode, the result is the same in every run, so it can be stored.
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    /// <summary>Back to the controller's default state with the parameters at their defaults.</summary>
    public void Rebind()
    {
        declared.Clear(); numbers.Clear(); flags.Clear();
        current = next = null;
        currentTime = nextTime = fadeElapsed = fadeDuration = 0f;
        if (controller == null) return;
        foreach (var p in controller.parameters)
        {
            declared[p.name] = p;
            if (p.type is AnimatorControllerParameterType.Float) numbers[p.name] = p.defaultFloat;
            else if (p.type is AnimatorControllerParameterType.Int) numbers[p.name] = p.defaultInt;
            else flags[p.name] = p.type == AnimatorControllerParameterType.Bool && p.defaultBool;
        }
        current = controller.defaultState;
    }

    public override void OnEnable()
    {
        AnimationSystem.Add(this);
        // Covers a controller that had no default state when Rebind ran. Otherwise the state, its
        // time and the parameters survive a disable, and playback resumes where it stopped.
        if (controller != null && current == null) current = controller.defaultState;
    }

    public override void OnDisable() => AnimationSystem.Remove(this);

    // ---- parameters ----

    bool Known(string name, AnimatorControllerParameterType type)
    {
        // The type must match as well as the name. That is what lets callers index `numbers` or
        // `flags` directly: Rebind made an entry in the table belonging to the declared type.
        if (declared.TryGetValue(name, out var p) && p.type == type) return true;
        Debug.LogOnce($"animator-param:{name}:{type}", $"Animator on '{this.name}': parameter '{name}' of type {type} does not exist.");
        return false;
    }

    public void SetFloat(string name, float value) { if (Known(name, AnimatorControllerParameterType.Float)) numbers[name] = value; }
    /// <summary>Moves the float towards <paramref name="value"/>, reaching most of the way in <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        if (!Known(name, AnimatorControllerParameterType.Float)) return;
        float cur = numbers[name];
        // Covers a deltaTime/dampTime share of the remaining gap. From 0 towards 10 with dampTime
        // 0.1 and steps of 0.02, the value goes to 2, then 3.6. The clamp stops a long step from
        // overshooting.
        numbers[name] = dampTime <= 0f ? value : cur + (value - cur) * Math.Clamp(deltaTime / dampTime, 0f, 1f);
    }
    public float GetFloat(string name) => Known(name, AnimatorControllerParameterType.Float) ? numbers[name] : 0f;
    public void SetInteger(string name, int value) { if (Known(name, AnimatorControllerParameterType.Int)) numbers[name] = value; }
    public int GetInteger(string name) => Known(name, AnimatorControllerParameterType.Int) ? (int)numbers[name] : 0;
    public void SetBool(string name, bool value) { if (Known(name, AnimatorControllerParameterType.Bool)) flags[name] = value; }
    public bool GetBool(string name) => Known(name, AnimatorControllerParameterType.Bool) && flags[name];
    public void SetTrigger(string name) { if (Known(name, AnimatorControllerParameterType.Trigger)) flags[name] = true; }
    public void ResetTrigger(string name) { if (Known(name, AnimatorControllerParameterType.Trigger)) flags[name] = false; }
    /// <summary>Whether a trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name) => declared.TryGetValue(name, out var p) && p.type == AnimatorControllerParameterType.Trigger && flags[name];

    // ---- states ----

    public AnimatorStateInfo GetCurrentStateInfo(int layerIndex = 0) => Info(current, currentTime);
    /// <summary>The state being faded into, or an empty info when not in a transition.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layerIndex = 0) => next != null ? Info(next, nextTime) : default;
    public bool IsInTransition(int layerIndex = 0) => next != null;
    public bool HasState(int layerIndex, int stateHash) => controller?.FindState(stateHash) != null;

    /// <summary>
    /// `time` already includes the state's speed, so it is divided by the plain length, while the
    /// reported length is divided by the speed: a 2 s state at speed 2 reports 1 s. The small floor
    /// keeps speed 0 from dividing by zero.
    /// </summary>
    static AnimatorStateInfo Info(AnimatorState? s, float time) => s == null ? default : new AnimatorStateInfo
    {
        name = s.name,
        shortNameHash = s.nameHash,
        normalizedTime = s.length > 0f ? time / s.length : 0f,
        length = s.length / MathF.Max(1e-6f, MathF.Abs(s.speed)),
        speed = s.speed,
        loop = s.loop,
    };

    /// <summary>Jumps to a state at once (at a normalised time into it).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        var s = controller?.FindState(stateName);
        if (s == null)
        {
            Debug.LogWarning($"Animator.Play: state '{stateName}' could not be found");
            return;
        }
        current = s;
        currentTime = float.IsNaN(normalizedTime) ? 0f : normalizedTime * s.length;
        // Cancels any running fade, so the sample below shows the new state at full weight.
        next = null;
        SampleNow();
    }

    /// <summary>Fades into a state over a time given as a fraction of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1) =>
        CrossFadeInFixedTime(stateName, normalizedTransitionDuration * (current?.length ?? 0f), layer);

    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1)
    {
        var s = controller?.FindState(stateName);
        if (s == null)
        {
            Debug.LogWarning($"Animator.CrossFade: state '{stateName}' could not be found");
            return;
        }
        // With no current state there is nothing to fade from. CrossFade also ends here in that
        // case, since its fraction is then multiplied by 0.
        if (seconds <= 0f || current == null) { Play(stateName); return; }
        // A fade already running is replaced: its target drops out and the new fade starts from
        // `current` at weight 0.
        BeginFade(s, seconds);
    }

    /// <summary>Advances the animator by <paramref name="deltaTime"/> seconds now (besides the engine's own step).</summary>
    public void Update(float deltaTime) => Advance(deltaTime);

    void IAnimated.Step()
    {
        // AnimationSystem steps a copy of its list, so an animator disabled earlier in the same
        // pass still gets this call.
        if (!isActiveAndEnabled) return;
        Advance(updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);
    }

    void Advance(float dt)
    {
        if (controller == null) return;
        current ??= controller.defaultState;
        if (current == null) return;
        dt *= speed;

        // Taken before the clock moves, because a looping exit time is detected as a crossing
        // between the old and new positions.
        float prevN = currentTime / current.length;
        currentTime += dt * current.speed;
        if (next != null)
        {
            // Both states keep playing during a fade. When it ends, the target's clock is carried
            // over, so its motion continues without a jump.
            nextTime += dt * next.speed;
            fadeElapsed += dt;
            if (fadeElapsed >= fadeDuration) { current = next; currentTime = nextTime; next = null; }
        }
        else
        {
            float newN = currentTime / current.length;
            var t = FindTransition(current, prevN, newN);
            if (t != null)
            {
                // Must come before the switch, so that one SetTrigger call drives one transition
                // and not a second one on a later frame.
                Consume(t);
                if (t.duration <= 0f)
                {
                    // the state left at once still shows the frame it reached (a clip-less next state writes nothing)
                    if (!destroyed && gameObject.activeInHierarchy) { SampleState(current, currentTime, 1f); pose.Apply(); }
                    current = t.destinationState;
                    currentTime = 0f;
                }
                else BeginFade(t.destinationState, t.duration);
            }
        }
        SampleNow();
    }

    void BeginFade(AnimatorState to, float seconds)
    {
        next = to;
        nextTime = 0f;
        fadeElapsed = 0f;
        fadeDuration = seconds;
    }

    /// <summary>
    /// Returns the first match in list order, with the any-state list ahead of the state's own, so
    /// the order in which transitions were added is their priority. Exit times of any-state
    /// transitions are measured against `from` too.
    /// </summary>
    AnimatorStateTransition? FindTransition(AnimatorState from, float prevN, float newN)
    {
        foreach (var t in controller!.anyStateTransitions)
        {
            if (!t.canTransitionToSelf && ReferenceEquals(t.destinationState, from)) continue;
            if (Holds(t, from, prevN, newN)) return t;
        }
        foreach (var t in from.transitions)
            if (Holds(t, from, prevN, newN)) return t;
        return null;
    }

    bool Holds(AnimatorStateTransition t, AnimatorState from, float prevN, float newN)
    {
        if (t.hasExitTime)
        {
            float e = t.exitTime;
            // For a looping state the floors differ just on the frame that passes the exit point.
            // With e = 0.25, going from 1.2 to 1.3 gives floors 0 and 1, so it fires; from 1.3 to
            // 1.4 both are 1, so it does not. In the other case the test stays true once reached,
            // so a condition met later can still fire it.
            bool reached = from.loop && e < 1f
                ? newN >= e && MathF.Floor(newN - e) != MathF.Floor(prevN - e)
                : newN >= e;
            if (!reached) return false;
        }
        else if (t.conditions.Count == 0) return false; // a transition with neither never fires
        foreach (var c in t.conditions)
        {
            // An undeclared parameter blocks the transition without logging, unlike the setters
            // and getters.
            if (!declared.TryGetValue(c.parameter, out var p)) return false;
            bool ok = p.type switch
            {
                AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger =>
                    c.mode == AnimatorConditionMode.If ? flags[c.parameter] : c.mode == AnimatorConditionMode.IfNot && !flags[c.parameter],
                _ => c.mode switch
                {
                    AnimatorConditionMode.Greater => numbers[c.parameter] > c.threshold,
                    AnimatorConditionMode.Less => numbers[c.parameter] < c.threshold,
                    AnimatorConditionMode.Equals => numbers[c.parameter] == c.threshold,
                    AnimatorConditionMode.NotEqual => numbers[c.parameter] != c.threshold,
                    _ => false,
                },
            };
            if (!ok) return false;
        }
        return true;
    }

    void Consume(AnimatorStateTransition t)
    {
        foreach (var c in t.conditions)
            if (declared.TryGetValue(c.parameter, out var p) && p.type == AnimatorControllerParameterType.Trigger) flags[c.parameter] = false;
    }

    void SampleNow()
    {
        if (destroyed || !gameObject.activeInHierarchy || current == null) return;
        // A fade 0.1 s into 0.4 s gives w = 0.25, so the outgoing state is sampled at 0.75. If one
        // side has no clip, the total stays below 1 and the pose keeps part of each property's
        // current value.
        float w = next != null && fadeDuration > 0f ? Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f) : 0f;
        SampleState(current, currentTime, 1f - w);
        if (next != null) SampleState(next, nextTime, w);
        pose.Apply();
    }

    void SampleState(AnimatorState s, float time, float weight)
    {
        if (s.motion is not { } clip || weight <= 0f) return;
        float len = s.length;
        float n = len > 0f ? time / len : 0f;
        // Looping keeps the fraction of the round: 2.25 becomes 0.25, and -0.25 becomes 0.75, so
        // backward play wraps too. Without looping, the clamp holds the first or last frame.
        float round = s.loop ? n - MathF.Floor(n) : Math.Clamp(n, 0f, 1f);
        // Scaling by the clip's own length stretches the clip over the state: a 4 s clip in a
        // state of length 2 is sampled at 2 s when the state is 1 s in.
        pose.Bind(clip, transform).Sample(round * clip.length, weight);
    }
}
