using Varnok.Net;

/// <summary>
/// This client's side of one arena match: the deaths it has counted and what it writes for them, always
/// into its own property table.
/// </summary>
public static class ArenaMatch
{
    /// <summary>The template of the bot's carrier, by which every client knows the bot.</summary>
    public const string botTemplate = "ResponsibleBotCard";

    public static ArenaLedger ledger = new();
    /// <summary>A bot was seen in this match: before it the match cannot be over, whatever the tables say yet.</summary>
    public static bool botSeen;

    /// <summary>The own car died: the result popup opens as a loss (the popup subscribes).</summary>
    public static Action<Player?>? localPlayerDied;
    /// <summary>A car died (on every copy): effects and the scoreboard follow.</summary>
    public static Action<AbstractBehaviourScript>? carDied;
    /// <summary>This client counted a kill of its own (the new total): a result already shown pays it on top.</summary>
    public static Action<int>? ownKillCounted;

    internal static void ResetStatics()
    {
        ledger = new ArenaLedger();
        botSeen = false;
        localPlayerDied = null;
        carDied = null;
        ownKillCounted = null;
    }

    public static bool isBot(NetworkView? view) => view != null && view.TemplateName == botTemplate;

    /// <summary>Counts a reported death once: the striker's client adds its own kill, the master the bot's.</summary>
    public static ArenaRules.Credit countDeath(NetworkView victim, int strikerId)
    {
        if (!OnlineService.exists) return ArenaRules.Credit.None;
        var client = OnlineService.client;
        if (!client.InRoom) return ArenaRules.Credit.None;
        var me = client.LocalPlayer;
        var credit = ledger.death(victim.ViewId, strikerId, victim.OwnerActorNr, isBot(victim), me.ActorNumber, client.IsMasterClient);
        string? key = credit switch { ArenaRules.Credit.OwnKill => OnlineKeys.kills, ArenaRules.Credit.RobotKill => OnlineKeys.robotKills, _ => null };
        if (key != null)
        {
            int now = me[key] is int n ? n : 0;
            me.SetCustomProperties(new Dictionary<string, object?> { [key] = now + 1 });
            Debug.Log((now + 1) + " kills of user -->" + (strikerId == 0 ? "bot" : strikerId.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            if (credit == ArenaRules.Credit.OwnKill) ownKillCounted?.Invoke(now + 1);
        }
        return credit;
    }
}
