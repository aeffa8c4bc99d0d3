using Varnok.Testing;
using Xunit.Sdk;

namespace Varnok.EndToEnd.Tests;

/// <summary>A windowed run in its own process: needs a display or xvfb-run to make one (see <see cref="Display"/>).</summary>
[XunitTestCaseDiscoverer("Varnok.Testing.DisplayFactDiscoverer", "Varnok.Testing")]
public sealed class WindowedFactAttribute : DisplayFactAttribute
{
    public WindowedFactAttribute() => orVirtualScreen = true;
}

/// <summary>
/// The garage played through in a real window from a fresh profile (GarageTour.txt): a driver, the Camaro
/// bought with exactly the money a profile starts with, painted, disk 5 fitted, its first mission won by
/// the autopilot and the mission page showing the stars.
/// </summary>
public sealed class GarageTourTests() : WindowedTour("varnok-tour-")
{
    [WindowedFact]
    public void A_fresh_player_buys_paints_and_fits_the_Camaro_and_wins_its_first_mission()
    {
        Play("GarageTour.txt");

        Assert.Equal("Mia Torres", Pref("character"));
        Assert.Equal(1L, Pref("Chevrolet Camaro_bought"));
        // the paint moved away from the factory yellow (255, 242, 46)
        var body = new[] { "R", "G", "B" }.Select(c => Convert.ToSingle(Pref("Chevrolet Camaro_bodyColor_" + c))).ToArray();
        Assert.True(MathF.Abs(body[0] - 1f) + MathF.Abs(body[1] - 242 / 255f) + MathF.Abs(body[2] - 46 / 255f) > 0.2f, $"body colour {string.Join(", ", body)}");
        Assert.Equal(1L, Pref("5buyed"));
        Assert.Equal("Wheels/Prefabs/Disk_5", Pref("Chevrolet Camaro_disk_"));
        long stars = (long)(Pref("level_stars_count_Chevrolet Camaro_0") ?? 0L);
        Assert.InRange(stars, 1, 3);
        // 5000 given for the disk, 1200 paid for it, then the mission's reward for its stars
        long[] paid = { 0, 1125, 2625, 3750 };
        Assert.Equal(3800 + paid[stars], Pref("money"));
        // the mission's map, once built, was photographed for the next loader
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(profile, "p", "cache", "loading"), "*.png", SearchOption.AllDirectories));
    }
}
