using System.Globalization;
using System.Text.RegularExpressions;

namespace Varnok.EndToEnd.Tests;

/// <summary>
/// Free-ride contracts played in a real window from a fresh profile (ContractsTour.txt): garage → FREE RIDE →
/// Katania, a contract taken in a position and delivered by the autopilot, a second one left to run out. The
/// profile's money must be the start money less both costs plus the reward the formula gives for the time the
/// delivery took (read from the game's log). Screenshots go to VARNOK_TOUR_SHOTS/shots when that is set.
/// </summary>
public sealed class ContractsTourTests() : WindowedTour("varnok-contracts-")
{
    static int Int(Match m, string group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    // about 150 s of game time at one frame step per drawn frame: minutes on an idle machine, many more on a busy one
    [WindowedFact]
    public void A_contract_delivered_by_the_autopilot_pays_by_the_formula_and_one_run_out_fails_without_refund()
    {
        Play("ContractsTour.txt", TimeSpan.FromMinutes(45));

        var log = File.ReadAllText(Path.Combine(profile, "p", "logs", "varnok-drive.log"));
        var taken = Regex.Matches(log, @"contract taken: cost (?<cost>\d+), reward (?<reward>\d+), best (?<best>\d+) s, duration (?<duration>\d+) s");
        Assert.Equal(2, taken.Count);
        var delivered = Regex.Matches(log, @"contract delivered: cost (?<cost>\d+), reward (?<reward>\d+), best (?<best>\d+) s, duration (?<duration>\d+) s, remaining (?<left>\d+) s, paid (?<paid>\d+)");
        Assert.Single(delivered);
        Assert.Single(Regex.Matches(log, @"contract failed: cost \d+ lost"));
        var d = delivered[0];
        Assert.Equal(Int(taken[0], "cost"), Int(d, "cost"));
        // the formula: the whole reward within the best time, else reward × best / elapsed, truncated
        int reward = Int(d, "reward"), best = Int(d, "best"), duration = Int(d, "duration"), left = Int(d, "left");
        float elapsed = duration - left;
        int expected = elapsed > best ? (int)Math.Truncate((double)((long)reward * best) / elapsed) : reward;
        Assert.Equal(expected, Int(d, "paid"));
        long airTime = Regex.Matches(log, @"air time paid: (?<n>\d+)").Sum(m => (long)Int(m, "n"));
        Assert.Equal(75000L - Int(taken[0], "cost") + expected - Int(taken[1], "cost") + airTime, SavedPrefs.Int(db, "money") ?? 75000L);
    }
}
