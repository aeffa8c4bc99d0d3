namespace Varnok.EndToEnd.Tests;

/// <summary>
/// A police pursuit played in a real window from a fresh profile (PursuitTour.txt): the garage's pages,
/// level 0 survived on the autopilot and paid, caught with it off, the failed popup, and the run in the
/// start page's records and in the profile.
/// </summary>
public sealed class PursuitTourTests() : WindowedTour("varnok-pursuit-")
{
    [WindowedFact]
    public void A_fresh_player_survives_a_level_of_an_easy_pursuit_is_caught_and_finds_the_run_in_the_records()
    {
        Play("PursuitTour.txt");
        const string car = "Dodge Challenger";
        // level 0 was survived; the car may outlast a level more before it is caught
        long level = (long)Pref($"{car}_Max_Passed_Level_Easy")!;
        Assert.InRange(level, 1, 3);
        long[] earned = { 0, 1000, 2500, 4500 };
        Assert.Equal(earned[level], Pref($"{car}_Max_Earned_Money_Easy"));
        Assert.Equal(75000 + earned[level], Pref("money"));
        // Easy sends one police car per level passed and one more
        Assert.Equal(level + 1, Pref($"{car}_Max_Police_Cars_Count_Easy"));
        // seconds survived: at least the levels passed (30 s, 40 s, ...); the distance in kilometres
        double[] least = { 0, 30, 70, 120 };
        Assert.InRange(Convert.ToDouble(Pref($"{car}_Max_Passed_Time_Easy")), least[level], 900.0);
        Assert.InRange(Convert.ToDouble(Pref($"{car}_Max_Passed_Distance_Easy")), 0.05, 50.0);
    }
}
