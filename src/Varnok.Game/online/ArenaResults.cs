/*
 * Shows the arena's standings and settles its result. Network and match code reaches the
 * scoreboard through delegates it installs in Awake; each refresh rebuilds the entries from the
 * room's player tables, sorts them and re-ranks the existing cards. The same refresh tests for the
 * end of the match and opens the result popup, which a local death can also open earlier. Money
 * goes through the shared ArenaMatch.ledger, so repeated openings do not pay the match again.
 * Cards must be created by initDashboard before updateDashboard can rank them.
 */
using Varnok.Net;
using Varnok.Platform.UI;

/// <summary>One card of the arena scoreboard: rank, name, and a red line across a destroyed car's card.</summary>
public class DashBoardCard : Behaviour
{
    public Player? nexoPlayer;
    public Text? posIndex, playerName;
    public GameObject? redLine;

    /// <summary>
    /// The index counts from zero and is both the shown rank less one and the order among siblings:
    /// index 0 shows "1" and comes first.
    /// </summary>
    void place(int index)
    {
        if (posIndex != null) posIndex.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}", index + 1);
        transform.SetSiblingIndex(index);
    }

    public DashBoardCard setPositionInSibling(PlayerAndKills entry, int index)
    {
        nexoPlayer = entry.nexoPlayer;
        place(index);
        if (playerName != null) playerName.text = (entry.nexoPlayer?.NickName ?? "") + "  " + entry.kills;
        // A key present with a null value still counts as not destroyed, matching the count in
        // ArenaScoreboard.entries.
        redLine?.SetActive(entry.nexoPlayer?.CustomProperties.ContainsKey(OnlineKeys.destroyed) == true && entry.nexoPlayer[OnlineKeys.destroyed] != null);
        return this;
    }

    /// <summary>
    /// Here the entry's player is the master client, whose table holds the bot's name, kills and
    /// state, so the name must come from robotName and not from NickName.
    /// </summary>
    public DashBoardCard setPositionInSiblingForBots(PlayerAndKills entry, int index)
    {
        nexoPlayer = entry.nexoPlayer;
        place(index);
        if (playerName != null) playerName.text = (entry.nexoPlayer?[OnlineKeys.robotName] as string ?? "BOT") + "  " + entry.kills;
        redLine?.SetActive(entry.nexoPlayer?[OnlineKeys.robotDestroyed] is true);
        return this;
    }
}

/// <summary>
/// The arena's result: win or loss, the kills and the money they earned, paid once per match; GARAGE
/// leaves the room and goes back.
/// </summary>
public class ArenaWinLosePopUp : Behaviour
{
    public GameObject? holder;
    public Text? header, earnedMoneyText, enemyKilledCount;
    /// <summary>
    /// Null kills means the player's table held no kill count; the amount is then null too and both
    /// texts end blank.
    /// </summary>
    public int? earnedMoney = 0, kills;
    /// <summary>
    /// Null until a result has been shown. Once false it stays false, so a player who died cannot
    /// turn into a winner when the match ends later.
    /// </summary>
    public bool? shownAsWin;
    public const float holderDelay = 4f;
    /// <summary>
    /// Seconds left until the holder appears; any negative value means no countdown is running.
    /// </summary>
    float holderIn = -1;

    /// <summary>
    /// The order matters: initPopUp takes index 0 for a win and 1 for a loss.
    /// </summary>
    public static readonly (Color color, string title)[] statsInfo =
    {
        (new Color(0.35f, 0.9f, 0.45f), "YOU WIN!"),
        (new Color(0.95f, 0.3f, 0.3f), "DESTROYED"),
    };

    public void initPopUp(bool isWin, Player? owner, bool isGameFinished)
    {
        // a loss already shown stays a loss; the money is paid once whatever opens the popup again
        if (shownAsWin == false) isWin = false;
        bool first = shownAsWin == null;
        shownAsWin = isWin;
        kills = owner?[OnlineKeys.kills] is int k ? k : null;
        var gm = GameManager.Instance;
        // The amount to display, worked out afresh on each call. At 1000 a kill and 2000 for
        // winning, a win with 3 kills gives 3 * 1000 + 2000 = 5000.
        earnedMoney = ArenaRules.payout(isWin, kills, gm.moneyPerKill, gm.winnerDefaultMoney);
        // The amount to credit now, which differs from the displayed one: the ledger returns the
        // full sum on its first call and 0 afterwards.
        int paid = ArenaMatch.ledger.pay(isWin, kills, gm.moneyPerKill, gm.winnerDefaultMoney);
        if (paid > 0) PlayerModel.instance.money += paid;
        if (first) Debug.Log($"arena result: {(isWin ? "win" : "loss")}, kills {kills?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"}, paid {paid.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        var info = statsInfo[isWin ? 0 : 1];
        if (header != null) { header.text = info.title; header.color = info.color; }
        if (enemyKilledCount != null) enemyKilledCount.text = "KILLS COUNT : " + (kills?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "");
        if (earnedMoneyText != null) earnedMoneyText.text = "EARNED MONEY : " + (earnedMoney?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "");
        GameScript.closeInputs();
        gameObject.SetActive(true);
        // A call that arrives during the countdown leaves it running instead of starting the wait
        // again.
        if (holderIn < 0) { holder?.SetActive(false); holderIn = holderDelay; }
    }

    /// <summary>A kill counted after the result was shown: paid on top and shown.</summary>
    public void lateKill(int total)
    {
        if (shownAsWin == null) return; // not settled yet: the pay-out will count it
        var gm = GameManager.Instance;
        // The total is the running kill count, not an increase. With 2 kills already covered, a
        // total of 3 pays for one; a repeated or lower total pays 0 and leaves the texts alone.
        int paid = ArenaMatch.ledger.payLateKills(total, gm.moneyPerKill);
        if (paid <= 0) return;
        PlayerModel.instance.money += paid;
        kills = total;
        earnedMoney = (earnedMoney ?? 0) + paid;
        Debug.Log($"arena kill after the result: kills {total.ToString(System.Globalization.CultureInfo.InvariantCulture)}, paid {paid.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        if (enemyKilledCount != null) enemyKilledCount.text = "KILLS COUNT : " + total.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (earnedMoneyText != null) earnedMoneyText.text = "EARNED MONEY : " + earnedMoney.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public override void Update()
    {
        if (holderIn >= 0)
        {
            // Unscaled time keeps the countdown going even when the game's time is slowed or
            // stopped.
            holderIn -= Time.unscaledDeltaTime;
            if (holderIn < 0) { holderIn = -2; holder?.SetActive(true); }
        }
        if (InputManager.getSingleTouchBool("ArenaGarage")) GameMenuManager.instance?.Garage();
    }
}

/// <summary>The scoreboard of the arena: one card per player and one for the bot, most kills first.</summary>
public class ArenaScoreboard : Behaviour
{
    public static ArenaScoreboard? instance;
    public Transform? dashBoardParent;
    /// <summary>The board behind the cards, sized to them.</summary>
    public RectTransform? board;
    public const float boardHead = 60, cardStep = 44;
    public Func<Transform, DashBoardCard>? makeCard;
    public ArenaWinLosePopUp? winLosePopUp;
    /// <summary>
    /// Keyed by actor number, with 0 kept for the bot.
    /// </summary>
    public readonly Dictionary<int, DashBoardCard> dashboardPlayers = new();

    internal static void ResetStatics() => instance = null;

    public override void Awake()
    {
        instance = this;
        // The room and the popup are looked up when a delegate runs, so winLosePopUp may be
        // assigned after Awake.
        AbstractBehaviourScript.updateDashboard = () => updateDashboard(rooms());
        ArenaMatch.localPlayerDied = owner => winLosePopUp?.initPopUp(false, owner, false);
        ArenaMatch.ownKillCounted = total => winLosePopUp?.lateKill(total);
    }

    public override void OnDestroy()
    {
        // Another scoreboard may have taken over the field by now, and its reference must survive.
        if (ReferenceEquals(instance, this)) instance = null;
        AbstractBehaviourScript.updateDashboard = null;
        ArenaMatch.localPlayerDied = null;
        ArenaMatch.ownKillCounted = null;
    }

    /// <summary>
    /// Outside a room this gives an empty table, which ArenaRules.matchOver never reads as a
    /// finished match.
    /// </summary>
    static IReadOnlyDictionary<int, Player> rooms() =>
        OnlineService.exists && OnlineService.client.CurrentRoom is { } r ? r.Players : new Dictionary<int, Player>();

    static Player? master => OnlineService.exists ? OnlineService.client.CurrentRoom?.MasterClient : null;

    public static List<PlayerAndKills> entries(IReadOnlyDictionary<int, Player> roomPlayers, out int destroyedCount)
    {
        destroyedCount = 0;
        var list = new List<PlayerAndKills>();
        foreach (var (actor, p) in roomPlayers)
        {
            list.Add(new PlayerAndKills { kills = p[OnlineKeys.kills] is int k ? k : 0, nexoPlayer = p, actorNumber = actor });
            if (p[OnlineKeys.destroyed] != null) destroyedCount++;
        }
        return list;
    }

    /// <summary>
    /// Actor number 0 keeps the bot's entry apart from the master's own, though both refer to the
    /// same player.
    /// </summary>
    static PlayerAndKills botEntry(Player m) => new() { kills = m[OnlineKeys.robotKills] is int k ? k : 0, nexoPlayer = m, isBot = true, actorNumber = 0 };

    public void initDashboard(IReadOnlyDictionary<int, Player> roomPlayers)
    {
        var list = entries(roomPlayers, out _);
        if (master is { } m) list.Add(botEntry(m));
        list.Sort(SortByKills.instance);
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            // Existing cards are skipped without being re-ranked; that is left to updateDashboard.
            if (dashboardPlayers.ContainsKey(e.actorNumber) || dashBoardParent == null || makeCard == null) continue;
            var card = makeCard(dashBoardParent);
            if (e.isBot) card.setPositionInSiblingForBots(e, i); else card.setPositionInSibling(e, i);
            dashboardPlayers[e.actorNumber] = card;
        }
    }

    public void updateDashboard(IReadOnlyDictionary<int, Player> roomPlayers)
    {
        var list = entries(roomPlayers, out int destroyed);
        var m = master;
        // Only an explicit false keeps the bot listed: a missing master or an unset value removes
        // its card, as a destroyed bot does.
        if (m == null || m[OnlineKeys.robotDestroyed] is not false)
        {
            if (dashboardPlayers.Remove(0, out var botCard)) Destroy(botCard.gameObject);
        }
        else list.Add(botEntry(m));
        // the cards show the final count under the result popup too
        list.Sort(SortByKills.instance);
        for (int i = 0; i < list.Count; i++)
        {
            // A player without a card is passed over but still uses up a rank.
            if (!dashboardPlayers.TryGetValue(list[i].actorNumber, out var card)) continue;
            if (list[i].isBot) card.setPositionInSiblingForBots(list[i], i); else card.setPositionInSibling(list[i], i);
        }
        // An unset robotDestroyed reads as destroyed, so without botSeen a lone player could win
        // before the bot appears. With the bot gone, 3 players and 2 destroyed end the match (2 +
        // 1 >= 3); 1 destroyed does not.
        if (ArenaMatch.botSeen && ArenaRules.matchOver(destroyed, roomPlayers.Count, ArenaManager.Instance?.RobotIsDestroyed ?? m?[OnlineKeys.robotDestroyed] is not false))
        {
            // A newcomer would raise the player count and could make the finished match test as
            // unfinished again.
            if (OnlineService.exists && OnlineService.client.CurrentRoom is { } room) room.IsOpen = false;
            var own = GameManager.Instance.playerRefference;
            // Surviving counts as winning, but initPopUp overrides this if a loss was already
            // shown.
            winLosePopUp?.initPopUp(own != null && !own.isDestroyed, own?.nexoView?.Owner, true);
        }
    }

    public void deleteFromDashboard(int actorNumber, IReadOnlyDictionary<int, Player> roomPlayers)
    {
        if (dashboardPlayers.Remove(actorNumber, out var card)) Destroy(card.gameObject);
        updateDashboard(roomPlayers);
    }

    public override void Update()
    {
        // the health bar follows the own networked car
        var own = GameManager.Instance.playerRefference;
        var slider = (GameManager.Instance.gameScript as GameScript)?.healthSlider;
        if (own != null && slider != null && Math.Abs(slider.value - own.health) > 0.01f) slider.value = Math.Clamp(own.health, 0, 100);
    }

    public override void LateUpdate()
    {
        if (board == null) return;
        // Three cards give 60 + 3 * 44 = 192; an empty board keeps room for one, 104.
        float h = boardHead + Math.Max(1, dashboardPlayers.Count) * cardStep;
        if (Math.Abs(board.sizeDelta.Y - h) > 0.5f) board.sizeDelta = new Vector2(board.sizeDelta.X, h);
    }

    public void initAndUpdate()
    {
        // Creation comes first so that the refresh can rank new and old cards together.
        initDashboard(rooms());
        updateDashboard(rooms());
    }

    public void removed(int actorNumber) => deleteFromDashboard(actorNumber, rooms());
}
