/// <summary>
/// The class-wide events the online and arena services raise into the driving scene. They outlive the
/// scene, so each driving scene's controller subscribes at creation and must unsubscribe when destroyed.
/// </summary>
public static class OnlineSessionEvents
{
    /// <summary>The online race joined its room.</summary>
    public static Action? onlineJoinedRoom;
    /// <summary>The arena joined its room.</summary>
    public static Action? arenaJoinedRoom;
    /// <summary>Another player entered the online room.</summary>
    public static Action? playerEntered;
    /// <summary>The finish line's win/lose event of the online race, with the player count.</summary>
    public static Action<int>? finishWinLose;
    /// <summary>Connects the online race (installed by the online service).</summary>
    public static Action? connectOnline;
    /// <summary>Connects the arena (installed by the online service).</summary>
    public static Action? connectArena;

    internal static void ResetStatics()
    {
        onlineJoinedRoom = arenaJoinedRoom = playerEntered = connectOnline = connectArena = null;
        finishWinLose = null;
    }

    public static int subscriberCount(Delegate? d) => d?.GetInvocationList().Length ?? 0;
}
