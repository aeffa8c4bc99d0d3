/*
 * Checks the GameManager session: car ownership, name lookups, defaults, rewards and the routing
 * of results. SessionTest supplies the manager, the profile and a game controller that records the
 * calls it receives. Rewards go to both the profile and that controller, so money is read from one
 * and display calls from the other.
 */
using Varnok.Platform;

namespace Varnok.Game.Tests.Session;

public class GameManagerTests : SessionTest
{
    [Fact]
    public void OnlyTheFreeCarIsOwnedOnAFreshInstall()
    {
        Assert.True(gm.isCarBought("Dodge Challenger"));
        // The free car is owned without any stored key, so ownership cannot be judged from the
        // preferences alone.
        Assert.False(PlayerPrefs.HasKey("Dodge Challenger_bought"));
        Assert.False(gm.isCarBought("Bmw I8"));
        gm.setCarBought("Bmw I8");
        Assert.True(gm.isCarBought("Bmw I8"));
        Assert.Equal(1, PlayerPrefs.GetInt("Bmw I8_bought"));
        // A stored value other than 1 also counts as bought.
        PlayerPrefs.SetInt("Audi R8 GTR_bought", 5);
        Assert.True(gm.isCarBought("Audi R8 GTR"));
    }

    /// <summary>
    /// Matching is case-sensitive, and an unknown or empty name gives -1, which callers must check
    /// before indexing.
    /// </summary>
    [Theory]
    [InlineData("Dodge Challenger", 0)]
    [InlineData("Rolls Royce Phantom", 9)]
    [InlineData("rolls royce phantom", -1)]
    [InlineData("", -1)]
    public void CarIndexIsOrdinal(string name, int index) => Assert.Equal(index, gm.getCarIndex(name));

    [Theory]
    [InlineData("Solt Lake", 0)]
    [InlineData("New York", 2)]
    [InlineData("Arena", -1)]
    public void SceneIndex(string name, int index) => Assert.Equal(index, gm.getSceneIndex(name));

    [Fact]
    public void SessionStartsWithItsDefaults()
    {
        Assert.Equal(new[] { "Solt Lake", "Katania", "New York" }, gm.scenes);
        Assert.Equal(10, gm.carNames.Length);
        Assert.Equal(21, gm.playerNames.Length);
        Assert.Equal(-1, gm.currentStartPosIndex);
        Assert.Equal(Enums.GameType.Local, gm.gameType);
        Assert.Equal(Enums.GamePhase.NotStarted, gm.gamePhase);
        Assert.Equal(0, (int)gm.gameQuality);
        Assert.Equal(100f, gm.health);
        Assert.Equal(1000, gm.moneyPerKill);
        Assert.Equal(2000, gm.winnerDefaultMoney);
        Assert.True(GameManager.isTraffic);
        Assert.Same(gm, GameManager.Instance);
    }

    /// <summary>
    /// Inserting or reordering members shifts the numbers after them, and these samples catch that.
    /// </summary>
    [Fact]
    public void EnumerationNumbersAreFixed()
    {
        Assert.Equal(5, (int)Enums.GameType.Traffic);
        Assert.Equal(5, (int)Enums.Quality.Ultra);
        Assert.Equal(16, (int)Enums.Sliders.Camber);
        Assert.Equal(7, (int)Enums.Menus.SystemsPage);
        Assert.Equal(3, (int)LevelType.Parking);
        Assert.Equal(4, (int)RecordsScript.RecordType.money);
        Assert.Equal(2, (int)Enums.Type.Holdable);
    }

    [Fact]
    public void JumpRewardPaysAndShows()
    {
        gm.doRewardForJump(75, 1.5f);
        // The profile starts with 75000, so a jump worth 75 leaves 75075.
        Assert.Equal(75075, profile.money);
        Assert.Equal((75, 1.5f), Assert.Single(game.jumpRewards));
    }

    [Fact]
    public void ResultsWithoutAControllerStillStore()
    {
        // With no controller, stars and money must still be stored: 75000 + 500 for the win, then
        // 10 for the jump. The two deaths in between change no money and must not throw.
        gm.gameScript = null;
        levels.setCar("Dodge Challenger");
        LevelsManagerScript.currentLevelID = 0;
        gm.doWinAction(3, 500);
        Assert.Equal(3, levels.carLevels.getLevelStars(0));
        Assert.Equal(75500, profile.money);
        gm.doDeathAction("TIME IS PASSED...");
        gm.doDeathAction();
        gm.doRewardForJump(10, 1f);
        Assert.Equal(75510, profile.money);
    }

    [Fact]
    public void PursuitLossGoesToTheController()
    {
        // In the session as set up here, a death must reach the pursuit handler alone and not the
        // ordinary failure one.
        gm.doDeathAction();
        Assert.Equal(1, game.pursuitFailed);
        Assert.Equal(0, game.failed);
    }
}
