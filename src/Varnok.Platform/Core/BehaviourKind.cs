/*
 * Finds by reflection which Behaviour messages a type overrides and keeps the answer as flags, one
 * cached instance per type. Of returns the cached entry or, on a miss, runs Overrides for each
 * message and stores the result.
 */
using System.Reflection;

namespace Varnok.Platform;

/// <summary>Which engine messages a behaviour type really implements, found once per type, so empty ones cost nothing per frame.</summary>
internal sealed class BehaviourKind
{
    public bool hasUpdate, hasFixedUpdate, hasLateUpdate, hasStart, hasAwake, hasEnable, hasDisable, hasDestroy;
    /// <summary>
    /// Trigger and collision flags each cover Enter, Stay and Exit together, so true does not tell
    /// which one is overridden.
    /// </summary>
    public bool hasTriggerMessages, hasCollisionMessages, hasPause, hasQuit;

    /// <summary>
    /// Used without a lock, so calls to Of must not overlap across threads.
    /// </summary>
    static readonly Dictionary<Type, BehaviourKind> cache = new();

    public static BehaviourKind Of(Type t)
    {
        if (cache.TryGetValue(t, out var k)) return k;
        k = new BehaviourKind
        {
            hasUpdate = Overrides(t, nameof(Behaviour.Update)),
            hasFixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate)),
            hasLateUpdate = Overrides(t, nameof(Behaviour.LateUpdate)),
            hasStart = Overrides(t, nameof(Behaviour.Start)),
            hasAwake = Overrides(t, nameof(Behaviour.Awake)),
            hasEnable = Overrides(t, nameof(Behaviour.OnEnable)),
            hasDisable = Overrides(t, nameof(Behaviour.OnDisable)),
            hasDestroy = Overrides(t, nameof(Behaviour.OnDestroy)),
            hasTriggerMessages = Overrides(t, nameof(Behaviour.OnTriggerEnter)) || Overrides(t, nameof(Behaviour.OnTriggerStay)) || Overrides(t, nameof(Behaviour.OnTriggerExit)),
            hasCollisionMessages = Overrides(t, nameof(Behaviour.OnCollisionEnter)) || Overrides(t, nameof(Behaviour.OnCollisionStay)) || Overrides(t, nameof(Behaviour.OnCollisionExit)),
            hasPause = Overrides(t, nameof(Behaviour.OnApplicationPause)),
            hasQuit = Overrides(t, nameof(Behaviour.OnApplicationQuit)),
        };
        cache[t] = k;
        return k;
    }

    static bool Overrides(Type t, string method)
    {
        // Climbs the base classes so inherited overrides count: if B derives from A and only A
        // overrides Update, the second step finds it. Stopping before Behaviour keeps its own
        // empty bodies out.
        for (var x = t; x != null && x != typeof(Behaviour); x = x.BaseType)
        {
            // The base definition separates real overrides from methods that merely share the
            // name: an Update(int) or a "new" Update is its own base definition, declared outside
            // Behaviour, and is not counted.
            foreach (var m in x.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == method && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
