/*
 * Checks how the best pursuit results are kept per car and difficulty and shown in the records
 * popup. Results go in through registerRecords and are read back from the PlayerPrefs keys,
 * through the indexer by record type and car, or as popup texts. The difficulty in gm.pursuitType
 * is part of the key, so it has to be set before a write or read that depends on it. The popup
 * takes its car from PlayerModel.SelectedCar.
 */
using System.Numerics;
using Varnok.Platform;
using Varnok.Platform.UI;
namespace Varnok.Game.Tests.Garage;

public class RecordsTests : ProfileTest
{
    static RecordsScript rec => RecordsScript.Instance;
    /// <summary>
    /// Also the car selected in a fresh profile, which is why Popup shows its records before
    /// SelectedCar is ever set.
    /// </summary>
    const string dodge = "Dodge Challenger";

    /// <summary>
    /// Holds copies of the strings, so one popup's result can be kept while another is filled.
    /// </summary>
    sealed record Lines(string level, string passedTime, string policeCarsCount, string passedDistance, string earnedMoney);

    // the popup's five texts, as the pursuit screen holds them
    static Lines Popup()
    {
        Text T(string n) => new GameObject(n).AddComponent<Text>();
        var r = new Records { level = T("level"), passedTime = T("time"), policeCarsCount = T("police"), passedDistance = T("distance"), earnedMoney = T("money") };
        rec.initRecordsPopUp(r);
        return new Lines(r.level.text, r.passedTime.text, r.policeCarsCount.text, r.passedDistance.text, r.earnedMoney.text);
    }

    /// <summary>
    /// The police count is the one default that depends on difficulty: 1 for Easy and Normal, 4 for
    /// Hard. The other records start at zero.
    /// </summary>
    [Theory]
    [InlineData(Enums.PursuitType.Easy, "Police Cars : 1")]
    [InlineData(Enums.PursuitType.Normal, "Police Cars : 1")]
    [InlineData(Enums.PursuitType.Hard, "Police Cars : 4")]
    public void AFreshInstallShowsTheDefaults(Enums.PursuitType difficulty, string police)
    {
        gm.pursuitType = difficulty;
        var r = Popup();
        Assert.Equal("Max Level : 0", r.level);
        Assert.Equal("Max Money : 0", r.earnedMoney);
        Assert.Equal("Max Time : 0.0", r.passedTime);
        Assert.Equal(police, r.policeCarsCount);
        Assert.Equal("Max Distance : 0.0", r.passedDistance);
    }

    [Fact]
    public void KeysCarryTheDifficultyByName()
    {
        gm.pursuitType = Enums.PursuitType.Hard;
        rec.registerRecords(dodge, 10f, 2, 7, 1.5f, 900);
        Assert.Equal(900, PlayerPrefs.GetInt("Dodge Challenger_Max_Earned_Money_Hard"));
        Assert.Equal(10f, PlayerPrefs.GetFloat("Dodge Challenger_Max_Passed_Time_Hard"));
        Assert.Equal(2, PlayerPrefs.GetInt("Dodge Challenger_Max_Passed_Level_Hard"));
        Assert.Equal(7, PlayerPrefs.GetInt("Dodge Challenger_Max_Police_Cars_Count_Hard"));
        Assert.Equal(1.5f, PlayerPrefs.GetFloat("Dodge Challenger_Max_Passed_Distance_Hard"));
    }

    [Fact]
    public void DifficultiesAndCarsAreIndependent()
    {
        gm.pursuitType = Enums.PursuitType.Easy;
        rec.registerRecords(dodge, 125f, 3, 4, 2.04f, 5000);
        var easy = Popup();
        // The time is stored as 125 but shown in minutes with one decimal: 125 / 60 = 2.083, so
        // 2.1.
        Assert.Equal("Max Time : 2.1", easy.passedTime);
        Assert.Equal("Max Level : 3", easy.level);
        Assert.Equal("Police Cars : 4", easy.policeCarsCount);
        Assert.Equal("Max Distance : 2.0", easy.passedDistance);
        Assert.Equal("Max Money : 5000", easy.earnedMoney);

        gm.pursuitType = Enums.PursuitType.Hard;
        var hard = Popup();
        Assert.Equal("Max Level : 0", hard.level);
        // This 4 is Hard's own default and only coincides with the 4 stored for Easy; the level
        // and time lines are what show the separation.
        Assert.Equal("Police Cars : 4", hard.policeCarsCount);
        Assert.Equal("Max Time : 0.0", hard.passedTime);

        gm.pursuitType = Enums.PursuitType.Easy;
        // Easy still holds level 3 for the first car, so a 0 here proves that the popup follows
        // the selected car.
        PlayerModel.instance.SelectedCar = "Bmw I8";
        Assert.Equal("Max Level : 0", Popup().level);
    }

    [Fact]
    public void OnlyStrictlyBetterResultsAreKept()
    {
        gm.pursuitType = Enums.PursuitType.Normal;
        rec.registerRecords(dodge, 100f, 4, 1, 3f, 2000);
        // the first run's single police car equals the default of 1 and writes nothing
        Assert.False(PlayerPrefs.HasKey("Dodge Challenger_Max_Police_Cars_Count_Normal"));

        // Worse in time, level and distance but better in police cars and money, so the kept
        // records end up mixed from both runs: 100, 4, 9, 3 and 2500.
        rec.registerRecords(dodge, 80f, 2, 9, 1f, 2500);
        Assert.Equal(100f, (float)rec[RecordsScript.RecordType.passedTime, dodge]);
        Assert.Equal(4, (int)rec[RecordsScript.RecordType.level, dodge]);
        Assert.Equal(9, (int)rec[RecordsScript.RecordType.policeCarsCount, dodge]);
        Assert.Equal(3f, (float)rec[RecordsScript.RecordType.passedDistance, dodge]);
        Assert.Equal(2500, (int)rec[RecordsScript.RecordType.money, dodge]);
    }

    [Fact]
    public void TheFiveArgumentFormRecordsThePursuitCar()
    {
        PlayerModel.instance.SelectedCar = "Pagani Huayra";
        // Without a car argument the name comes from SelectedCar. The key ends in Easy because no
        // difficulty was set, so Easy is the starting one.
        rec.registerRecords(30f, 1, 2, 0.5f, 100);
        Assert.Equal(100, PlayerPrefs.GetInt("Pagani Huayra_Max_Earned_Money_Easy"));
    }

    [Fact]
    public void AnUnknownRecordTypeReadsMinusOneAndWritesNothing()
    {
        // The cast makes a value that names no record; reading it gives -1, and writing it must
        // leave the number of stored keys unchanged.
        var bad = (RecordsScript.RecordType)5;
        Assert.Equal(-1, rec[bad, dodge]);
        int before = PlayerPrefs.Backend.Keys.Count();
        rec[bad, dodge] = 12;
        Assert.Equal(before, PlayerPrefs.Backend.Keys.Count());
        // Callers unbox the indexer's result with a cast, which needs the exact type: a distance
        // returned as an int would throw on (float).
        Assert.IsType<float>(rec[RecordsScript.RecordType.passedDistance, dodge]);
        Assert.IsType<int>(rec[RecordsScript.RecordType.money, dodge]);
        // Neither a null popup nor one with null texts may throw; there is nothing else to assert.
        rec.initRecordsPopUp(null);
        rec.initRecordsPopUp(new Records()); // texts not wired yet
    }
}
