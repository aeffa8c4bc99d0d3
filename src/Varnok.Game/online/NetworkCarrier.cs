using System.Reflection;
using Varnok.Net;

/// <summary>
/// The object that stands for one network view in the scene: it holds the view and hands each remote call
/// to the public method of that name on its behaviours, as the service's calls by name do. A method whose
/// last parameter is <see cref="MessageInfo"/> also gets who sent the call. A call nobody here has a
/// method for is not an error: the race's calls are meant for the other clients' copies only.
/// </summary>
public sealed class NetworkCarrier : Behaviour
{
    public NetworkView? view;

    static readonly Dictionary<(Type, string), MethodInfo?> methods = new();

    public void attach(NetworkView v)
    {
        view = v;
        v.Tag = this;
        v.RemoteCallReceived += onRemoteCall;
    }

    /// <summary>Stops hearing the view: no more calls or stream for this object here.</summary>
    public void detach()
    {
        if (view == null) return;
        view.RemoteCallReceived -= onRemoteCall;
        view.ObservedComponents.Clear();
        if (ReferenceEquals(view.Tag, this)) view.Tag = null;
        view = null;
    }

    public override void OnDestroy() => detach();

    void onRemoteCall(string method, object?[] args, MessageInfo info)
    {
        if (destroyed) return;
        foreach (var b in gameObject.GetComponents<Behaviour>())
        {
            var m = find(b.GetType(), method, args);
            if (m == null) continue;
            var ps = m.GetParameters();
            var call = new object?[ps.Length];
            for (int i = 0; i < args.Length && i < ps.Length; i++) call[i] = args[i];
            if (ps.Length == args.Length + 1) call[^1] = info;
            try { m.Invoke(b, call); }
            catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
        }
    }

    /// <summary>The public method of that name whose parameters take the arguments (plus an optional message information).</summary>
    static MethodInfo? find(Type type, string name, object?[] args)
    {
        var key = (type, name + "/" + args.Length);
        lock (methods)
        {
            if (methods.TryGetValue(key, out var cached)) return cached;
            MethodInfo? pick = null;
            foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            {
                if (m.Name != name || m.DeclaringType == typeof(Behaviour) || m.DeclaringType == typeof(object)) continue;
                var ps = m.GetParameters();
                bool withInfo = ps.Length == args.Length + 1 && ps[^1].ParameterType == typeof(MessageInfo);
                if (ps.Length != args.Length && !withInfo) continue;
                bool fits = true;
                for (int i = 0; i < args.Length; i++)
                    fits &= args[i] == null ? !ps[i].ParameterType.IsValueType : ps[i].ParameterType.IsInstanceOfType(args[i]);
                if (fits) { pick = m; break; }
            }
            methods[key] = pick;
            return pick;
        }
    }
}
