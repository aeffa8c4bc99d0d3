using System.Linq.Expressions;
using System.Reflection;

namespace Varnok.Platform;

/// <summary>
/// Compiled getters and setters of a public field or property by name, cached per type. Tweens and clips reach
/// members of components this layer does not know (a widget's colour, an image's fill) through it.
/// </summary>
internal static class MemberAccess
{
    readonly record struct Key(Type owner, string member, Type value);
    sealed record Access(Delegate get, Delegate set);

    static readonly Dictionary<Key, Access?> cache = new();

    public static bool TryGet<T>(Type owner, string member, out Func<object, T> get, out Action<object, T> set)
    {
        var key = new Key(owner, member, typeof(T));
        if (!cache.TryGetValue(key, out var a)) cache[key] = a = Build<T>(owner, member);
        get = (a?.get as Func<object, T>)!;
        set = (a?.set as Action<object, T>)!;
        return a != null;
    }

    public static bool Has<T>(Type owner, string member) => TryGet<T>(owner, member, out _, out _);

    static Access? Build<T>(Type owner, string member)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.FlattenHierarchy;
        MemberInfo? m = owner.GetProperty(member, flags) is { CanRead: true, CanWrite: true } p && p.PropertyType == typeof(T) ? p : null;
        m ??= owner.GetField(member, flags) is { IsInitOnly: false } f && f.FieldType == typeof(T) ? f : null;
        if (m == null) return null;
        var obj = Expression.Parameter(typeof(object), "o");
        var val = Expression.Parameter(typeof(T), "v");
        var access = Expression.MakeMemberAccess(Expression.Convert(obj, owner), m);
        var get = Expression.Lambda<Func<object, T>>(access, obj).Compile();
        var set = Expression.Lambda<Action<object, T>>(Expression.Assign(access, val), obj, val).Compile();
        return new Access(get, set);
    }
}
