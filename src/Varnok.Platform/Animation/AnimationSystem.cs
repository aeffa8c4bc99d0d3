namespace Varnok.Platform;

/// <summary>Something the animation pass steps once per frame.</summary>
internal interface IAnimated
{
    void Step();
}

/// <summary>Steps the enabled Animation and Animator components after Update (after the tweens).</summary>
internal static class AnimationSystem
{
    static readonly List<IAnimated> items = new();
    static IAnimated[] scratch = new IAnimated[64];

    internal static void Reset() => items.Clear();

    public static void Add(IAnimated a)
    {
        if (!items.Contains(a)) items.Add(a);
    }

    public static void Remove(IAnimated a) => items.Remove(a);

    internal static void Step()
    {
        if (scratch.Length < items.Count) scratch = new IAnimated[items.Count * 2];
        int n = items.Count;
        items.CopyTo(scratch); // a component may switch itself off while stepping
        for (int i = 0; i < n; i++)
        {
            var a = scratch[i];
            scratch[i] = null!;
            try { a.Step(); }
            catch (Exception e)
            {
                if (Engine.rethrowExceptions) throw;
                Debug.LogException(e);
            }
        }
    }
}
