/*
 * Base state for script components: the enabled flag, bookkeeping fields for engine code, and
 * empty message methods for subclasses to override. Setting enabled stores the flag and hands over
 * to Engine.RefreshEnabled. Coroutine and timed-call requests go to the shared Engine.routines and
 * Engine.invoker, mostly with this behaviour passed along as their owner.
 */
using System.Collections;
using Varnok.Platform.Physics;

namespace Varnok.Platform;

/// <summary>
/// A scripted component. The engine calls Awake once when its object is first active, OnEnable/OnDisable
/// each time it becomes enabled-and-active or stops being so, Start once before its first Update, and
/// the per-frame and physics messages while enabled and active.
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    /// <summary>
    /// This class only reads enabledAndActive, so isActiveAndEnabled is only as fresh as the
    /// engine's last write.
    /// </summary>
    internal bool awoken, started, enabledAndActive, startQueued;
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;
    /// <summary>
    /// Null until assigned from outside, despite its non-nullable type, so it must be set before
    /// its flags are read.
    /// </summary>
    internal BehaviourKind kind = null!;

    public bool enabled
    {
        get => _enabled;
        set
        {
            // Writing the same value again stops here and triggers no refresh.
            if (_enabled == value) return;
            _enabled = value;
            // The field is written first, so a read of enabled during the refresh sees the new
            // value. On a destroyed behaviour only the flag changes.
            if (!destroyed) Engine.RefreshEnabled(this);
        }
    }

    public bool isActiveAndEnabled => enabledAndActive && !destroyed;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnCollisionStay(Collision collision) { }
    public virtual void OnCollisionExit(Collision collision) { }
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnApplicationQuit() { }

    // ---- routines ----

    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        // Tests the object, not enabled: a disabled behaviour on an active object can still start
        // routines. A refused call returns Coroutine.Dead rather than null.
        if (destroyed || !gameObject.activeInHierarchy)
        {
            Debug.LogWarning($"Coroutine couldn't be started because the game object '{name}' is inactive");
            return Coroutine.Dead;
        }
        return Engine.routines.Start(this, routine);
    }
    public void StopCoroutine(Coroutine? routine) { if (routine != null) Engine.routines.Stop(routine); }
    public void StopCoroutine(IEnumerator routine) => Engine.routines.Stop(this, routine);
    public void StopAllCoroutines() => Engine.routines.StopAll(this);

    // ---- timed invocations by method name ----

    public void Invoke(string methodName, float time) => Engine.invoker.Add(this, methodName, time, -1f);
    /// <summary>
    /// Invoke passes -1 as the rate, so a repeatRate of -1 here makes exactly the same call as
    /// Invoke.
    /// </summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate) =>
        Engine.invoker.Add(this, methodName, time, repeatRate);
    /// <summary>
    /// A null name stands for no particular method, so CancelInvoke(null) makes this same call.
    /// </summary>
    public void CancelInvoke() => Engine.invoker.Cancel(this, null);
    public void CancelInvoke(string methodName) => Engine.invoker.Cancel(this, methodName);
    public bool IsInvoking() => Engine.invoker.IsInvoking(this, null);
    public bool IsInvoking(string methodName) => Engine.invoker.IsInvoking(this, methodName);

    public static void print(object? message) => Debug.Log(message);
}
