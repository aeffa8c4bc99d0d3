using Varnok.Net;

/// <summary>
/// The arena's arithmetic and who may say what: ramming damage, the damage a car takes after its defence,
/// which client counts which kill, start slots, the scoreboard order and the pay-out. Everything here is
/// plain data in and out so the components stay thin and every case can be tabled.
/// </summary>
public static class ArenaRules
{
    /// <summary>Hits below this are not worth a remote call.</summary>
    public const float minimumDamage = 0.3f;
    /// <summary>No single hit does more than a full health bar.</summary>
    public const float maximumDamage = 100f;
    public const int slotCount = 6;

    /// <summary>The damage factor of a physics layer; other layers deal nothing.</summary>
    public static readonly IReadOnlyDictionary<string, float> layerDamage = new Dictionary<string, float>
    {
        ["Tree"] = 0.1f, ["Car"] = 3f, ["Terrain"] = 0.1f, ["Default"] = 1f,
    };

    /// <summary>How much harder a hit on the other car's side or back counts than one on its nose.</summary>
    public static float zoneFactor(string? zone) => zone switch { "Middle" => 8f, "Back" => 13f, _ => 1f };

    /// <summary>
    /// The damage this car deals to the other by ramming it. Only cars take ramming damage. The ratios are
    /// read as "equal" when both sides are zero, so two cars touching at rest deal a small, finite hit.
    /// </summary>
    public static float calculateDamage(string? layer, float impulse, string? zone, float massOwn, float speedOwn, float massOther, float speedOther)
    {
        if (layer == null || !layerDamage.TryGetValue(layer, out float f) || layer != "Car") return 0;
        if (!float.IsFinite(impulse) || !float.IsFinite(massOwn) || !float.IsFinite(speedOwn) || !float.IsFinite(massOther) || !float.IsFinite(speedOther)) return 0;
        f *= zoneFactor(zone);
        float speedFactor = Math.Clamp(speedOther / 25f, 1f, 1.5f);
        float chase = Math.Clamp(ratio(speedOther, speedOwn) * 1.5f, 1f, 4f);
        float weight = Math.Clamp(ratio(massOther, massOwn) * 0.5f, 1f, 1.5f);
        float damage = Math.Abs(impulse) / 45000f * f * speedFactor * chase * weight;
        return float.IsFinite(damage) ? damage : 0;
    }

    /// <summary>a / b with a zero b read as "far larger" (or "equal" when a is zero too).</summary>
    static float ratio(float a, float b)
    {
        a = Math.Abs(a); b = Math.Abs(b);
        if (b > 0) return a / b;
        return a > 0 ? float.MaxValue : 1f;
    }

    /// <summary>Whether a computed hit is sent at all.</summary>
    public static bool worthSending(float damage) => float.IsFinite(damage) && damage >= minimumDamage;

    /// <summary>
    /// The health a car loses to a received hit after its own defence (a percentage). A hit arrives from
    /// another machine: anything not finite counts nothing, and it is held to [0, 100] so it can neither heal
    /// nor kill outright.
    /// </summary>
    public static float healthLoss(float damage, float defence)
    {
        if (!float.IsFinite(damage)) return 0;
        damage = Math.Clamp(damage, 0, maximumDamage);
        defence = float.IsFinite(defence) ? Math.Clamp(defence, 0, 100) : 0;
        return damage - defence * damage / 100f;
    }

    /// <summary>
    /// Who struck, from the service's stamp of the call rather than from what the caller claims: a player's
    /// hit is always its sender's; a claim of 0 (the bot, a room object) is believed only from the master,
    /// who drives it. Null: the call is refused.
    /// </summary>
    public static int? striker(int claimed, int senderActor, int masterActor)
    {
        if (senderActor <= 0) return null;
        if (claimed == 0) return senderActor == masterActor ? 0 : null;
        return senderActor;
    }

    /// <summary>A car's death is told only by the client that drives it.</summary>
    public static bool deathFromController(int senderActor, int controllerActor) => senderActor > 0 && senderActor == controllerActor;

    /// <summary>Which counter this client adds to for a death it has seen.</summary>
    public enum Credit { None, OwnKill, RobotKill }

    /// <summary>
    /// Each client writes only its own table: the striker's client its "Kills", the master its
    /// "robot_kills" when the bot struck. A car killed by itself (a claim of its own actor) counts nothing.
    /// </summary>
    public static Credit credit(int strikerId, int victimActor, bool victimIsBot, int localActor, bool localIsMaster)
    {
        if (strikerId == 0) return !victimIsBot && localIsMaster ? Credit.RobotKill : Credit.None;
        if (!victimIsBot && strikerId == victimActor) return Credit.None;
        return strikerId == localActor ? Credit.OwnKill : Credit.None;
    }

    /// <summary>
    /// A start slot nobody holds: the actor's own turn of the ring when free (so two players joining at
    /// once, who cannot see each other's cars yet, still differ), else the first free one; -1 when all are taken.
    /// </summary>
    public static int freeSlot(IEnumerable<int> taken, int actorNumber, int count = slotCount)
    {
        if (count <= 0) return -1;
        var held = new HashSet<int>(taken);
        int own = actorNumber > 0 ? (actorNumber - 1) % count : 0;
        if (!held.Contains(own)) return own;
        for (int i = 0; i < count; i++) if (!held.Contains(i)) return i;
        return -1;
    }

    /// <summary>The slot a carrier was created with, if it carries a valid one.</summary>
    public static int? slotOf(object?[] instantiationData, int count = slotCount) =>
        instantiationData.Length > 0 && instantiationData[0] is int s && s >= 0 && s < count ? s : null;

    /// <summary>The match is over when the bot is gone and at most one player is still driving.</summary>
    public static bool matchOver(int destroyedCount, int playerCount, bool robotDestroyed) =>
        robotDestroyed && playerCount > 0 && destroyedCount + 1 >= playerCount;

    /// <summary>What the result popup pays: 1000 a kill, 2000 more for the winner; nothing without a kill count.</summary>
    public static int? payout(bool win, int? kills, int moneyPerKill = 1000, int winnerMoney = 2000) =>
        kills is int k ? Math.Max(k, 0) * moneyPerKill + (win ? winnerMoney : 0) : null;
}

/// <summary>One line of the arena scoreboard.</summary>
public sealed class PlayerAndKills
{
    public int kills;
    /// <summary>The player; for the bot, the master client.</summary>
    public Player? nexoPlayer;
    public bool isBot;
    /// <summary>0 for the bot.</summary>
    public int actorNumber;
}

/// <summary>Most kills first; ties by actor number with the bot last, so every client shows the same order.</summary>
public sealed class SortByKills : IComparer<PlayerAndKills>
{
    public static readonly SortByKills instance = new();

    public int Compare(PlayerAndKills? a, PlayerAndKills? b)
    {
        if (ReferenceEquals(a, b)) return 0;
        if (a == null) return 1;
        if (b == null) return -1;
        int c = b.kills.CompareTo(a.kills);
        if (c != 0) return c;
        if (a.isBot != b.isBot) return a.isBot ? 1 : -1;
        return a.actorNumber.CompareTo(b.actorNumber);
    }
}

/// <summary>
/// The kills this client has counted in one match: a death is counted once however many times it is
/// reported, and the pay-out happens once.
/// </summary>
public sealed class ArenaLedger
{
    readonly HashSet<int> counted = new();
    public int? paid { get; private set; }

    /// <summary>The credit for the death of the car on view <paramref name="victimView"/>; None when it was counted already.</summary>
    public ArenaRules.Credit death(int victimView, int strikerId, int victimActor, bool victimIsBot, int localActor, bool localIsMaster)
    {
        if (!counted.Add(victimView)) return ArenaRules.Credit.None;
        return ArenaRules.credit(strikerId, victimActor, victimIsBot, localActor, localIsMaster);
    }

    /// <summary>The kills the pay-out has covered so far.</summary>
    public int paidKills { get; private set; }

    /// <summary>The amount to add to the money now: the match's pay-out the first time, 0 after.</summary>
    public int pay(bool win, int? kills, int moneyPerKill = 1000, int winnerMoney = 2000)
    {
        if (paid != null) return 0;
        int amount = ArenaRules.payout(win, kills, moneyPerKill, winnerMoney) ?? 0;
        paid = amount;
        paidKills = Math.Max(kills ?? 0, 0);
        return amount;
    }

    /// <summary>
    /// The amount for kills counted after the pay-out (a car whose death report came in after this car's own
    /// end, from a ram both took): each kill is paid once, on top; nothing before the pay-out.
    /// </summary>
    public int payLateKills(int kills, int moneyPerKill = 1000)
    {
        if (paid == null || kills <= paidKills) return 0;
        int amount = (kills - paidKills) * moneyPerKill;
        paidKills = kills;
        paid += amount;
        return amount;
    }
}
