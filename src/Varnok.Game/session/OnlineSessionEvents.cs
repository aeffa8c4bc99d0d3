/// <summary>
/// The class-wide events the online and arena room managers raise into the driving scene, each with the
/// room's player count. They outlive the scene, so each driving scene's controller subscribes at
/// creation and must unsubscribe when destroyed.
/// </summary>
public static class OnlineSessionEvents
{
    /// <summary>The online race joined its room.</summary>
    public static Action<int>? onlineJoinedRoom;
    /// <summary>The arena joined its room.</summary>
    public static Action<int>? arenaJoinedRoom;
    /// <summary>Another player entered the online room.</summary>
    public static Action<int>? playerEntered;
    /// <summary>The finish line's win/lose event of the online race: raised on the winner's client.</summary>
    public static Action<int>? finishWinLose;
    /// <summary>Connects the online race (installed by its room manager).</summary>
    public static Action? connectOnline;
    /// <summary>Connects the arena (installed by its room manager).</summary>
    public static Action? connectArena;

    internal static void ResetStatics()
    {
        onlineJoinedRoom = arenaJoinedRoom = playerEntered = null;
        connectOnline = connectArena = null;
        finishWinLose = null;
    }

    public static int subscriberCount(Delegate? d) => d?.GetInvocationList().Length ?? 0;
}
