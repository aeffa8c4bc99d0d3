/*
 * Checks the pursuit tables of level times, money bonuses and city maps, both as shipped and as
 * small JSON texts. Load goes through Resources, which returns null for a file with incomplete
 * content, while Parse deserialises directly, so that a bad table can reach Validate and the
 * lookups. The shipped data is held against the car catalogue of MainMenuManager: a car in it
 * without an entry is an error.
 */
using System.Numerics;
using Varnok.Platform;
using System.Text.Json;

namespace Varnok.Game.Tests.Pursuit;

public class PursuitLevelDataTests : Garage.ProfileTest
{
    /// <summary>
    /// Throws instead of returning null, so a table that does not load is reported by name rather
    /// than as a null reference later.
    /// </summary>
    static PursuitLevelData Load() => Resources.Load<PursuitLevelData>("PursuitLevelData")
        ?? throw new Xunit.Sdk.XunitException("PursuitLevelData did not load");

    /// <summary>
    /// Uses the same JSON options as Resources but runs no validation, which lets the tests hold
    /// incomplete data.
    /// </summary>
    static PursuitLevelData Parse(string json) => JsonSerializer.Deserialize<PursuitLevelData>(json, Resources.jsonOptions)!;

    [Fact]
    public void EveryCatalogueCarHasACompleteEntry()
    {
        var data = Load();
        Assert.Empty(data.Validate());
        foreach (var name in MainMenuManager.Instance.carAttributes.Keys)
        {
            var level = data[name];
            Assert.NotNull(level);
            // Times need one entry more than bonuses: with MaxLevel 6, at least 7 times and 6
            // bonuses. Longer arrays pass.
            Assert.True(level!.levelTimes.Length >= PursuitLevelData.MaxLevel + 1, name);
            Assert.True(level.moneyBonuses.Length >= PursuitLevelData.MaxLevel, name);
        }
        // Pins the number that the loops over 7 times and 6 bonuses in the next test are written
        // for.
        Assert.Equal(6, PursuitLevelData.MaxLevel);
    }

    [Fact]
    public void TimesAndBonusesRiseWithLevelAndPrice()
    {
        var data = Load();
        // Sorted by catalogue price, then looked up by name, so comparing neighbours is enough to
        // prove the order over the whole range.
        var byPrice = MainMenuManager.Instance.carAttributes.Values.OrderBy(c => c.price).Select(c => data[c.carName]!).ToArray();
        foreach (var l in byPrice)
        {
            // Pairs each value with the next one: 1, 2, 3 gives (1,2) and (2,3). The comparison is
            // strict, so two equal neighbours fail.
            Assert.True(l.levelTimes.Zip(l.levelTimes.Skip(1)).All(p => p.First < p.Second));
            Assert.True(l.moneyBonuses.Zip(l.moneyBonuses.Skip(1)).All(p => p.First < p.Second));
        }
        for (int i = 1; i < byPrice.Length; i++)
        {
            for (int k = 0; k < 7; k++) Assert.True(byPrice[i].levelTimes[k] > byPrice[i - 1].levelTimes[k]);
            for (int k = 0; k < 6; k++) Assert.True(byPrice[i].moneyBonuses[k] > byPrice[i - 1].moneyBonuses[k]);
        }
    }

    [Fact]
    public void EachDifficultyHasItsOwnCityMap()
    {
        var data = Load();
        // The first three scenes belong to the difficulties, indexed by the number of the
        // PursuitType; later entries are left out of these checks.
        Assert.Equal(3, data.scenes.Take(3).Distinct().Count());
        foreach (var s in data.scenes.Take(3)) Assert.Contains(s, gm.scenes);
        Assert.Equal(data.scenes[(int)Enums.PursuitType.Hard], data.getSceneName((int)Enums.PursuitType.Hard));
        Assert.True(data.isSceneOnPursuitMode(data.scenes[1]));
        Assert.False(data.isSceneOnPursuitMode("Arena"));
    }

    [Fact]
    public void LookupTakesTheFirstExactMatch()
    {
        var data = Parse("""
            { "levels": [
                { "carName": "Bmw I8", "level": { "levelTimes": [1,2,3,4,5,6,7], "moneyBonuses": [1,1,1,1,1,1] } },
                { "carName": "Bmw I8", "level": { "levelTimes": [9,9,9,9,9,9,9], "moneyBonuses": [9,9,9,9,9,9] } }
              ],
              "scenes": ["A", "B", "C", "D"] }
            """);
        // With two entries of the same name the first wins, giving 1 rather than 9. A different
        // case or an unknown name gives null, not an exception.
        Assert.Equal(1f, data["Bmw I8"]!.levelTimes[0]);
        Assert.Null(data["bmw i8"]);
        Assert.Null(data["Audi R8 GTR"]);
        // "D" is in the list but fourth, past the three difficulties, so it does not count as a
        // pursuit scene; "C", the third, does.
        Assert.False(data.isSceneOnPursuitMode("D"));
        Assert.True(data.isSceneOnPursuitMode("C"));
    }

    [Theory]
    [InlineData("""{ "levels": [], "scenes": ["A","B","C"] }""", "no pursuit levels for 'Dodge Challenger'")]
    [InlineData("""{ "levels": [], "scenes": ["A","B"] }""", "three difficulties")]
    [InlineData("""{ "levels": [], "scenes": ["A","A","C"] }""", "its own map")]
    [InlineData("""{ "levels": [{ "carName": "Bmw I8", "level": { "levelTimes": [1,2,3,4,5,6], "moneyBonuses": [1,1,1,1,1,1] } }], "scenes": ["A","B","C"] }""", "'Bmw I8' needs 7 level times")]
    [InlineData("""{ "levels": [{ "carName": "Bmw I8", "level": { "levelTimes": [1,2,3,4,5,6,7], "moneyBonuses": [1,1,1,1,1] } }], "scenes": ["A","B","C"] }""", "'Bmw I8' needs 6 money bonuses")]
    [InlineData("""{ "levels": [{ "carName": "Bmw I8", "level": { "levelTimes": [1,2,0,4,5,6,7], "moneyBonuses": [1,1,1,1,1,1] } }], "scenes": ["A","B","C"] }""", "'Bmw I8' has a level time")]
    public void IncompleteContentIsCaught(string json, string problem)
    {
        var problems = Parse(json).Validate();
        // Looks for a fragment among the problems, because one text can break several rules: an
        // empty level list also leaves the catalogue's cars without entries.
        Assert.Contains(problems, p => p.Contains(problem));
    }

    [Fact]
    public void ABrokenFileDoesNotLoad()
    {
        var dir = Path.Combine(folder, "data");
        Directory.CreateDirectory(dir);
        var good = File.ReadAllText(Path.Combine(Resources.dataDirectory, "PursuitLevelData.json"));
        // Changing one car's name keeps the JSON well formed, so it is the content check that must
        // refuse the file: "Porsche Spyder" is left without an entry.
        File.WriteAllText(Path.Combine(dir, "PursuitLevelData.json"), good.Replace("\"Porsche Spyder\"", "\"Porsche Spider\""));
        var old = Resources.dataDirectory;
        try
        {
            Resources.dataDirectory = dir;
            // Drops loaded assets after the directory changes; otherwise Load could hand back the
            // good table from memory.
            Resources.UnloadUnusedAssets();
            Assert.Null(Resources.Load<PursuitLevelData>("PursuitLevelData"));
        }
        finally
        {
            // The directory is static and shared with other tests, so it is put back even when the
            // assertion fails, and the assets are dropped again so that the broken result does not
            // linger.
            Resources.dataDirectory = old;
            Resources.UnloadUnusedAssets();
        }
        Assert.NotNull(Resources.Load<PursuitLevelData>("PursuitLevelData"));
    }
}
