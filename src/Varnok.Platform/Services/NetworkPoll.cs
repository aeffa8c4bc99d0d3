namespace Varnok.Platform.Services;

/// <summary>
/// Polls network connections early in every frame, after input and before the UI's events, so messages that
/// arrived since the last frame are seen by this frame's behaviours. A connection adds its poll while it is
/// open; the engine drops every poll when it resets.
/// </summary>
public static class NetworkPoll
{
    public const int frameOrder = -450;

    static readonly List<Action> polls = new();

    public static void Add(Action poll) { if (!polls.Contains(poll)) polls.Add(poll); }
    public static void Remove(Action poll) => polls.Remove(poll);
    public static int count => polls.Count;

    internal static void Step()
    {
        // a poll may close its connection (and remove itself) while it runs
        foreach (var p in polls.ToArray()) Engine.Guard(p);
    }

    internal static void Reset() => polls.Clear();
}
