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
    static bool installed;

    static AnimationSystem()
    {
        Engine.OnReset += () => { installed = false; items.Clear(); };
    }

    public static void Add(IAnimated a)
    {
        if (!installed)
        {
            installed = true;
            Engine.AddSystem(FramePhase.PostUpdate, 10, Step, "animation");
        }
        if (!items.Contains(a)) items.Add(a);
    }

    public static void Remove(IAnimated a) => items.Remove(a);

    static void Step()
    {
        foreach (var a in items.ToArray())
        {
            try { a.Step(); }
            catch (Exception e)
            {
                if (Engine.rethrowExceptions) throw;
                Debug.LogException(e);
            }
        }
    }
}
