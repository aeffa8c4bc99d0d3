/*
 * Tables of inputs and expected answers for ArenaRules, which decides damage, who is believed, who
 * is credited, pay, the end of a match and car slots. These rules are called with plain values and
 * need no scene or network. ArenaLedger adds memory on top: it remembers deaths and payments, so
 * in its tests the order of calls matters. The last tests cover the scoreboard's order and the
 * thresholds of the damage effects.
 */
using Varnok.Net;

namespace Varnok.Game.Tests.Arena;

/// <summary>The arena's arithmetic and its trust rules, as tables.</summary>
public sealed class ArenaRulesTests
{
    // impulse, zone, mass own, speed own, mass other, speed other, expected
    [Theory]
    [InlineData(45000f, "Front", 1000f, 20f, 1000f, 20f, 3f * 1f * 1.5f * 1f)]
    [InlineData(45000f, "Middle", 1000f, 20f, 1000f, 20f, 24f * 1f * 1.5f * 1f)]
    [InlineData(45000f, "Back", 1000f, 30f, 1000f, 30f, 39f * 1.2f * 1.5f * 1f)]
    [InlineData(45000f, "", 1000f, 10f, 1000f, 50f, 3f * 1.5f * 4f * 1f)]
    [InlineData(90000f, "Front", 1000f, 20f, 4000f, 10f, 6f * 1f * 1f * 1.5f)]
    [InlineData(45000f, "Front", 1000f, 0f, 1000f, 10f, 3f * 1f * 4f * 1f)]
    [InlineData(45000f, "Front", 1000f, 0f, 1000f, 0f, 3f * 1f * 1.5f * 1f)]
    [InlineData(45000f, "Front", 0f, 0f, 0f, 0f, 3f * 1f * 1.5f * 1f)]
    [InlineData(45000f, "Front", 0f, 10f, 1200f, 10f, 3f * 1f * 1.5f * 1.5f)]
    public void Ramming_damage_by_zone_speed_and_mass_is_finite(float impulse, string zone, float massOwn, float speedOwn, float massOther, float speedOther, float expected)
    {
        // Expected values are written as base times two speed factors times a mass factor: at
        // speed 10 against 50 that is 3 * 1.5 * 4 * 1 = 18. Doubling the impulse doubles the Front
        // base from 3 to 6, and an empty zone counts as Front. The rows with zero speed or mass
        // are there because a ratio of them could turn infinite or NaN.
        float d = ArenaRules.calculateDamage("Car", impulse, zone, massOwn, speedOwn, massOther, speedOther);
        Assert.True(float.IsFinite(d));
        Assert.Equal(expected, d, 3);
    }

    /// <summary>
    /// The other arguments describe a heavy hit in the Back zone, so the zero can only come from
    /// the layer; a null layer is accepted and also gives zero.
    /// </summary>
    [Theory]
    [InlineData("Tree")]
    [InlineData("Terrain")]
    [InlineData("Default")]
    [InlineData("Water")]
    [InlineData(null)]
    public void Only_cars_take_ramming_damage(string? layer) =>
        Assert.Equal(0f, ArenaRules.calculateDamage(layer, 90000f, "Back", 1000, 20, 1000, 20));

    /// <summary>
    /// A NaN or infinite impulse, mass or speed gives zero instead of spreading into the health
    /// sum. The other car's values stay valid in these rows.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1000f, 20f)]
    [InlineData(float.PositiveInfinity, 1000f, 20f)]
    [InlineData(45000f, float.NaN, 20f)]
    [InlineData(45000f, 1000f, float.PositiveInfinity)]
    public void Bad_physics_values_deal_nothing(float impulse, float mass, float speed) =>
        Assert.Equal(0f, ArenaRules.calculateDamage("Car", impulse, "Front", mass, speed, 1000, 20));

    /// <summary>
    /// The limit is inclusive: 0.3 is sent and 0.2999 is not. NaN counts as not worth sending.
    /// </summary>
    [Theory]
    [InlineData(0.29f, false)]
    [InlineData(0.2999f, false)]
    [InlineData(0.3f, true)]
    [InlineData(5f, true)]
    [InlineData(float.NaN, false)]
    public void Hits_below_three_tenths_are_not_sent(float damage, bool sent) => Assert.Equal(sent, ArenaRules.worthSending(damage));

    // damage, defence, health lost
    [Theory]
    [InlineData(10f, 0f, 10f)]
    [InlineData(10f, 20f, 8f)]
    [InlineData(50f, 100f, 0f)]
    [InlineData(-40f, 0f, 0f)]
    [InlineData(1e9f, 0f, 100f)]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(float.PositiveInfinity, 0f, 0f)]
    [InlineData(float.NegativeInfinity, 0f, 0f)]
    [InlineData(10f, -50f, 10f)]
    [InlineData(10f, 250f, 0f)]
    [InlineData(10f, float.NaN, 10f)]
    public void A_received_hit_is_held_to_a_health_bar_and_reduced_by_defence(float damage, float defence, float lost) =>
        Assert.Equal(lost, ArenaRules.healthLoss(damage, defence), 4);

    // claimed striker, sender, master, believed striker (-1: refused)
    [Theory]
    [InlineData(2, 2, 1, 2)]
    [InlineData(3, 2, 1, 2)]
    [InlineData(0, 1, 1, 0)]
    [InlineData(0, 2, 1, -1)]
    [InlineData(5, 0, 1, -1)]
    public void The_striker_is_whoever_the_service_says_sent_the_hit(int claimed, int sender, int master, int expected)
    {
        // The claim is overruled by the sender: claimed 3 from sender 2 gives 2. A claim of 0
        // means the bot and is believed only from the master, and a hit with sender 0 is refused.
        // Null marks a refusal and is mapped to -1 for the table.
        int? s = ArenaRules.striker(claimed, sender, master);
        Assert.Equal(expected, s ?? -1);
    }

    /// <summary>
    /// Matching numbers are not enough: 0 and 0 are equal but refused, as 0 is no player's actor
    /// number.
    /// </summary>
    [Theory]
    [InlineData(2, 2, true)]
    [InlineData(3, 2, false)]
    [InlineData(0, 0, false)]
    public void A_death_is_told_only_by_the_cars_driver(int sender, int controller, bool accepted) =>
        Assert.Equal(accepted, ArenaRules.deathFromController(sender, controller));

    /// <summary>
    /// Several rows show one death as different clients see it, because each client decides alone
    /// what to count. With striker 2 and victim 3, only client 2 gets OwnKill; with striker 0, only
    /// the master gets RobotKill, since the bot has no client of its own. The bot as victim has
    /// actor 0 and is told apart by the flag.
    /// </summary>
    public static TheoryData<string, int, int, bool, int, bool, ArenaRules.Credit> Deaths => new()
    {
        // what happened, striker, victim actor, victim is the bot, this client's actor, this client is the master, what this client counts
        { "player kills player: the striker counts", 2, 3, false, 2, false, ArenaRules.Credit.OwnKill },
        { "player kills player: the victim does not", 2, 3, false, 3, false, ArenaRules.Credit.None },
        { "player kills player: the master does not", 2, 3, false, 1, true, ArenaRules.Credit.None },
        { "bot kills player: the master counts the bot's kill", 0, 3, false, 1, true, ArenaRules.Credit.RobotKill },
        { "bot kills player: nobody else counts", 0, 3, false, 3, false, ArenaRules.Credit.None },
        { "player kills the bot: the striker counts", 2, 0, true, 2, false, ArenaRules.Credit.OwnKill },
        { "player kills the bot: the master does not", 2, 0, true, 1, true, ArenaRules.Credit.None },
        { "master kills the bot", 1, 0, true, 1, true, ArenaRules.Credit.OwnKill },
        { "a car claimed killed by itself counts nothing", 3, 3, false, 3, false, ArenaRules.Credit.None },
    };

    /// <summary>
    /// The row's description is used as the failure message, so a broken case names itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(Deaths))]
    public void Each_client_counts_only_into_its_own_table(string what, int striker, int victim, bool victimIsBot, int local, bool master, ArenaRules.Credit expected) =>
        Assert.True(expected == ArenaRules.credit(striker, victim, victimIsBot, local, master), what);

    [Fact]
    public void A_death_reported_twice_is_counted_once_and_a_match_pays_once()
    {
        var ledger = new ArenaLedger();
        // The same report repeated gives None, while one with a new id and victim counts again.
        Assert.Equal(ArenaRules.Credit.OwnKill, ledger.death(1001, 2, 3, false, 2, false));
        Assert.Equal(ArenaRules.Credit.None, ledger.death(1001, 2, 3, false, 2, false));
        Assert.Equal(ArenaRules.Credit.OwnKill, ledger.death(1002, 2, 4, false, 2, false));

        // Two kills and a win pay 2 * 1000 + 2000 = 4000. After that pay gives 0 even for a
        // different outcome, so the first result is final.
        Assert.Equal(4000, ledger.pay(win: true, kills: 2));
        Assert.Equal(0, ledger.pay(win: true, kills: 2));
        Assert.Equal(0, ledger.pay(win: false, kills: 5));
    }

    [Fact]
    public void A_kill_reported_after_the_own_result_is_paid_once_on_top()
    {
        var ledger = new ArenaLedger();
        Assert.Equal(0, ledger.payLateKills(1)); // before the result the pay-out itself counts it
        // payLateKills takes the running total of kills, not the new ones. With 1 already paid, a
        // total of 2 pays 1000 and a repeat pays 0; a total of 4 then pays 2000, which brings paid
        // to 4000.
        Assert.Equal(1000, ledger.pay(win: false, kills: 1));
        Assert.Equal(0, ledger.payLateKills(1));
        Assert.Equal(1000, ledger.payLateKills(2));
        Assert.Equal(0, ledger.payLateKills(2));
        Assert.Equal(2000, ledger.payLateKills(4));
        Assert.Equal(4000, ledger.paid);
        // a result shown before any kill was in the table (no count at all) still pays the late one
        var none = new ArenaLedger();
        // A null count settles the result with zero kills paid, so the first late kill is still
        // owed in full.
        Assert.Equal(0, none.pay(win: false, kills: null));
        Assert.Equal(1000, none.payLateKills(1));
    }

    /// <summary>
    /// A negative count is treated as zero, so it never takes money away.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 2000)]
    [InlineData(true, 3, 5000)]
    [InlineData(false, 3, 3000)]
    [InlineData(false, 0, 0)]
    [InlineData(false, -2, 0)]
    public void The_result_pays_a_thousand_a_kill_and_two_thousand_for_the_winner(bool win, int kills, int money) =>
        Assert.Equal(money, ArenaRules.payout(win, kills));

    // destroyed players, players in the room, bot destroyed, over
    [Theory]
    [InlineData(0, 1, true, true)]
    [InlineData(0, 1, false, false)]
    [InlineData(1, 2, true, true)]
    [InlineData(0, 2, true, false)]
    [InlineData(4, 6, true, false)]
    [InlineData(5, 6, true, true)]
    [InlineData(5, 6, false, false)]
    [InlineData(0, 0, true, false)]
    public void The_match_ends_when_the_bot_is_gone_and_one_car_at_most_still_drives(int destroyed, int players, bool botGone, bool over) =>
        Assert.Equal(over, ArenaRules.matchOver(destroyed, players, botGone));

    /// <summary>
    /// A missing count differs from a count of zero: a winner with 0 kills gets 2000, but with null
    /// the answer is null even for a win.
    /// </summary>
    [Fact]
    public void No_kill_count_pays_nothing() => Assert.Null(ArenaRules.payout(true, null));

    /// <summary>
    /// The expected slot is the lowest free one in each row that has room: with 0, 2 and 3 held,
    /// actor 9 gets 1. When all six are held the answer is -1.
    /// </summary>
    public static TheoryData<int[], int, int> Slots => new()
    {
        // slots held, joining actor, slot given
        { new int[0], 1, 0 },
        { new[] { 0 }, 2, 1 },
        { new[] { 0, 1 }, 2, 2 },
        { new[] { 1 }, 7, 0 },
        { new[] { 0, 2, 3 }, 9, 1 },
        { new[] { 0, 1, 2, 3, 4, 5 }, 3, -1 },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void A_joining_car_gets_a_slot_nobody_holds(int[] taken, int actor, int expected) =>
        Assert.Equal(expected, ArenaRules.freeSlot(taken, actor));

    [Fact]
    public void Six_players_joining_one_by_one_never_share_a_slot()
    {
        // actors past six come back after others left: the ring wraps, the slots must not
        var held = new List<int>();
        // Actors 2, 8 and 14 are equal modulo six, as are 3 and 9, so a slot taken from the actor
        // number alone would collide. The six joins fill all slots and a seventh gets -1.
        foreach (int actor in new[] { 1, 2, 8, 3, 9, 14 })
        {
            int s = ArenaRules.freeSlot(held, actor);
            Assert.InRange(s, 0, ArenaRules.slotCount - 1);
            Assert.DoesNotContain(s, held);
            held.Add(s);
        }
        Assert.Equal(-1, ArenaRules.freeSlot(held, 20));
    }

    /// <summary>
    /// Only a first element that is an int from 0 to 5 is accepted. The string "2" is not parsed,
    /// and an empty array gives null instead of an index error.
    /// </summary>
    [Theory]
    [InlineData(new object[] { 3 }, 3)]
    [InlineData(new object[] { 6 }, -1)]
    [InlineData(new object[] { -1 }, -1)]
    [InlineData(new object[] { "2" }, -1)]
    [InlineData(new object[0], -1)]
    public void A_carriers_slot_is_read_only_when_valid(object[] data, int expected) => Assert.Equal(expected, ArenaRules.slotOf(data) ?? -1);

    [Fact]
    public void The_scoreboard_sorts_by_kills_with_ties_by_actor_and_the_bot_last()
    {
        // Both bot entries carry actor number 0, which would put them first in a tie sorted by
        // actor alone. The bot flag must therefore be compared before the number: at 3 kills the
        // order is actor 1, actor 4, bot.
        var entries = new List<PlayerAndKills>
        {
            new() { kills = 3, actorNumber = 4 },
            new() { kills = 0, actorNumber = 0, isBot = true },
            new() { kills = 5, actorNumber = 2 },
            new() { kills = 0, actorNumber = 3 },
            new() { kills = 3, actorNumber = 1 },
            new() { kills = 3, actorNumber = 0, isBot = true },
        };
        entries.Sort(SortByKills.instance);
        Assert.Equal(new[] { "2:5", "1:3", "4:3", "bot:3", "3:0", "bot:0" },
            entries.Select(e => (e.isBot ? "bot" : e.actorNumber.ToString()) + ":" + e.kills));
    }

    // health, (first, second) before → fire, smoke started; (first, second) after
    [Theory]
    [InlineData(9f, false, false, true, true, true)]
    [InlineData(25f, false, false, false, true, false)]
    [InlineData(9f, false, true, true, false, true)]
    [InlineData(50f, false, false, false, false, false)]
    [InlineData(5f, true, true, false, false, true)]
    public void Damage_stages_start_each_effect_once(float health, bool first, bool second, bool fire, bool smoke, bool firstAfter)
    {
        // The two flags remember which effect has started, first for fire and second for smoke.
        // Health 25 starts smoke only, 9 starts both, and 9 with smoke already running starts just
        // the fire. Only the first flag's new value is checked.
        var got = ArenaPlayerScript.stages(health, ref first, ref second);
        Assert.Equal((fire, smoke), got);
        Assert.Equal(firstAfter, first);
    }
}
