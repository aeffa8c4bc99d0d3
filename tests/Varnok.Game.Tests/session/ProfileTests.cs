/*
 * Checks the player's stored values as PlayerModel reads and writes them on top of PlayerPrefs.
 * The tests compare the model's answer with the raw key where it matters whether a value was
 * cached or really stored. The model is created when profile is first read, which is also when the
 * first-run keys are written, so the point of that first access counts. Restart reopens the same
 * store with a new model.
 */
using System.Numerics;
using Varnok.Platform;
using System.Globalization;

namespace Varnok.Game.Tests.Session;

public class ProfileTests : SessionTest
{
    /// <summary>
    /// A real profile folder is used, so Restart has to close the store and read it again from
    /// disk.
    /// </summary>
    public ProfileTests() : base(onDisk: true) { }

    [Fact]
    public void FreshInstallReadsTheDefaults()
    {
        var p = profile;
        Assert.Equal(75000, p.money);
        Assert.Equal(50, p.diamond);
        Assert.Equal("Dodge Challenger", p.SelectedCar);
        Assert.Equal("Joe Stalker", p.Character);
        Assert.Equal("DAVID", p.PlayerName);
        Assert.Equal("LR", p.ControlType);
        Assert.Equal(0, p.KmMile);
        Assert.Equal(Enums.Quality.Medium, p.Quality);
        Assert.False(p.soundOFF);
        Assert.Equal(0.5f, p.soundVolume);
        Assert.True(p.isFirstRace);
        Assert.Equal("False", p.firstEntertoGame);
        Assert.Equal(0, p.SelectedCarIndexInMenu);
        Assert.Equal(0, p.lastCoosedSceneIndex);
        Assert.Equal(0, p.getTotalExperience());
    }

    [Fact]
    public void OnlyTheFirstCreationWritesTheFirstRunKeys()
    {
        Assert.False(PlayerPrefs.HasKey("player_first_run"));
        // Only the access matters: it creates the model, and that writes the first-run keys.
        _ = profile;
        Assert.Equal(1, PlayerPrefs.GetInt("player_first_run"));
        Assert.Equal("Fast", profile.getSensetivity());

        profile.setSensetivity("Slow");
        Restart();
        // Creates the model again on the reopened store. If the first-run values were written a
        // second time, "Slow" would be back at "Fast".
        _ = profile;
        Assert.Equal("Slow", profile.getSensetivity());
    }

    /// <summary>
    /// A price equal to the balance is accepted and leaves 0, and a price of 0 succeeds without a
    /// change. A refused purchase leaves the balance as it was.
    /// </summary>
    [Theory]
    [InlineData(500, 500, true, 0)]
    [InlineData(499, 500, false, 499)]
    [InlineData(500, 0, true, 500)]
    [InlineData(500, -100, false, 500)] // a negative price would pay the player
    public void SpendingNeverGoesBelowZero(int balance, int price, bool ok, int left)
    {
        profile.money = balance;
        profile.diamond = balance;
        Assert.Equal(ok, profile.spendMoney(price));
        Assert.Equal(left, profile.money);
        Assert.Equal(ok, profile.spendDiamond(price));
        Assert.Equal(left, profile.diamond);
        // Read from the store as well, because the property could be answering from its cache.
        Assert.Equal(left, PlayerPrefs.GetInt("diamond"));
    }

    [Fact]
    public void DiamondsAreCachedAfterTheFirstRead()
    {
        Assert.Equal(50, profile.diamond);
        profile.earnCurrency(7, Enums.Currency.Diamond);
        Assert.Equal(57, PlayerPrefs.GetInt("diamond"));
        // a write behind the profile's back is not seen: the cache answers
        PlayerPrefs.SetInt("diamond", 1);
        Assert.Equal(57, profile.diamond);

        profile.earnCurrency(250, Enums.Currency.Money);
        Assert.Equal(75250, PlayerPrefs.GetInt("money"));
        // A value that is neither money nor diamonds is ignored and changes neither balance.
        profile.earnCurrency(9, (Enums.Currency)7);
        Assert.Equal(75250, profile.money);
        Assert.Equal(57, profile.diamond);
    }

    [Fact]
    public void SavedMapFallsBackToTheMapChosenInThisRun()
    {
        // Nothing is saved and no map is chosen yet, so the answer is an empty string and not
        // null.
        Assert.Equal("", profile.savedPositionSceneName);
        gm.choosedSceneName = "Katania";
        Assert.Equal("Katania", profile.savedPositionSceneName);
        // Once a name is saved it wins over the map chosen in this run, which is still "Katania".
        profile.savedPositionSceneName = "New York";
        Assert.Equal("New York", profile.savedPositionSceneName);
    }

    [Fact]
    public void HighScoreNeverDecreases()
    {
        Assert.Equal(0, profile.highScore);
        PlayerPrefs.SetInt("bestScoreOneWay", 900);
        // Reading highScore raises it to bestScoreOneWay when that is larger and stores the
        // result. A later 300 is below the stored 900 and is ignored.
        Assert.Equal(900, profile.highScore);
        PlayerPrefs.SetInt("bestScoreOneWay", 300);
        Assert.Equal(900, profile.highScore);
        Assert.Equal(900, PlayerPrefs.GetInt("highScore"));
    }

    /// <summary>
    /// Text that cannot be parsed is treated like a missing date: the current time is stored in its
    /// place.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not a date")]
    public void InstallDateIsStoredOnceAndReadBack(string? stored)
    {
        if (stored != null) PlayerPrefs.SetString("first_installation_datetime_string", stored);
        // The milliseconds are there on purpose: a stored format that dropped them would make the
        // second read differ from the first.
        var first = new DateTime(2026, 3, 4, 5, 6, 7, 891, DateTimeKind.Utc);
        var old = WallClock.source;
        try
        {
            WallClock.source = () => first;
            var installed = profile.getInstallDate();
            Assert.Equal(first.ToLocalTime(), installed);
            // The clock moves on 30 days, so the second call matches only if it returns the stored
            // date.
            WallClock.source = () => first.AddDays(30);
            Assert.Equal(installed, profile.getInstallDate());
        }
        finally { WallClock.source = old; }
    }

    [Fact]
    public void PositionsAndRotationsAreKeptPerScene()
    {
        profile.setPosition("Katania", new Vector3(1.5f, -2, 3));
        profile.setRotation("Katania", new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
        Assert.Equal(new Vector3(1.5f, -2, 3), profile.getPosition("Katania"));
        Assert.Equal(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), profile.getRotation("Katania"));
        // The key is the scene name followed directly by "pos_x", which keeps the scenes apart. A
        // scene with nothing stored reads as zero.
        Assert.Equal(1.5f, PlayerPrefs.GetFloat("Kataniapos_x"));
        Assert.Equal(Vector3.Zero, profile.getPosition("New York"));
    }
}
