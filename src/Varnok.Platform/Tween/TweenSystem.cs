/*
 * Holds the list each Tween joins from its constructor and steps it once per frame. An ending
 * tween only clears its alive flag; dead entries are removed after a pass, or after a kill made
 * outside one. Kills during a pass leave the list's order alone, so the index loop skips nothing.
 */
namespace Varnok.Platform;

/// <summary>Steps the live tweens once per frame after Update.</summary>
internal static class TweenSystem
{
    static readonly List<Tween> tweens = new();
    static bool stepping;

    /// <summary>
    /// Drops tweens without ending them, so no OnKill callback runs.
    /// </summary>
    internal static void Reset() => tweens.Clear();

    public static int Count
    {
        get
        {
            int n = 0;
            foreach (var t in tweens) if (t.alive) n++;
            return n;
        }
    }

    public static void Add(Tween t) => tweens.Add(t);

    internal static void Step()
    {
        stepping = true;
        try
        {
            // tweens made during the pass are appended and take their start in it
            for (int i = 0; i < tweens.Count; i++) tweens[i].Step();
        }
        finally
        {
            // Must run even when a tween rethrows, or later kills would stop removing dead
            // entries.
            stepping = false;
            tweens.RemoveAll(static t => !t.alive);
        }
    }

    static bool Matches(Tween t, object target)
    {
        if (t.target is null) return false;
        if (ReferenceEquals(t.target, target)) return true;
        // One-way: a component does not match tweens on its GameObject.
        return target is GameObject go && t.target is Component c && ReferenceEquals(c.gameObjectOrNull, go);
    }

    public static int KillOf(object? target, bool complete)
    {
        if (target is null) return 0;
        int n = 0;
        // Walks a copy because callbacks run by Kill may add tweens; those are not killed here.
        foreach (var t in tweens.ToArray())
        {
            if (!t.alive || !Matches(t, target)) continue;
            t.Kill(complete);
            n++;
        }
        if (!stepping) tweens.RemoveAll(static t => !t.alive);
        return n;
    }

    public static void KillAll(bool complete)
    {
        foreach (var t in tweens.ToArray()) t.Kill(complete);
        if (!stepping) tweens.RemoveAll(static t => !t.alive);
    }

    public static bool Any(object? target)
    {
        if (target is null) return false;
        foreach (var t in tweens) if (t.alive && !t.targetGone && Matches(t, target)) return true;
        return false;
    }
}
