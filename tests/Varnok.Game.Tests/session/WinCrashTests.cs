using Varnok.Platform;

namespace Varnok.Game.Tests.Session;

/// <summary>A level win killed at every commit point: passed count, unlock, stars and reward are stored together or not at all.</summary>
public sealed class WinCrashTests : SessionTest
{
    const string Car = "Chevrolet Camaro";

    public WinCrashTests() : base(onDisk: true) { }

    [Theory]
    [InlineData(0, 0, 3)] // opens the next level
    [InlineData(5, 5, 2)] // the car's last level: opens the next car
    [InlineData(2, 1, 1)] // one star: stars and money only
    public void A_win_is_stored_whole_or_not_at_all(int level, int passedBefore, int stars)
    {
        int points = CommitCrash.EveryPoint(
            setUp: () =>
            {
                GameContent.Register();
                levels.setCar(Car);
                LevelsManagerScript.currentLevelID = level;
                levels.setPassedLevelCount(Car, passedBefore);
                profile.money = 1000;
            },
            act: () => gm.doWinAction(stars, 700),
            restart: Restart);
        Assert.Equal(2, points);
        levels.setCar(Car);
        Assert.Equal(stars, levels.carLevels.getLevelStars(level));
        Assert.Equal(1700, profile.money);
        Assert.Equal(stars > 1 ? passedBefore + 1 : passedBefore, levels.getPassedLevelCount(Car));
    }
}
