/*
 * Checks the level table from three sides: the data every car really gets, the refusal of a
 * malformed LevelsData.json, and the splitting of level type names into captions. The first test
 * walks gm.carNames in order and compares each car's total pay with the one before, so the order
 * of that list matters. The refusal test points Resources at a temporary folder and listens to the
 * log; both are shared static state, which its finally block puts back.
 */
using Varnok.Platform;

namespace Varnok.Game.Tests.Session;

public class LevelsDataTests : SessionTest
{
    [Fact]
    public void EveryCarHasSixVariedLevelsOnTheCityMaps()
    {
        var data = levels.levelsData;
        Assert.Empty(data.Validate());
        Assert.Equal(4, data.levelTypeSprites.Count);
        // Starts at 0, so the first car is held to the rule as well: its levels must pay
        // something.
        int previousTotal = 0;
        foreach (var car in gm.carNames)
        {
            var group = data.getCar(car);
            Assert.Equal(car, group.carName);
            Assert.Equal(6, group.levels.Count);
            // Ids must equal the position in the list, 0 to 5 in that order, not merely be
            // distinct.
            Assert.Equal(Enumerable.Range(0, 6), group.levels.Select(l => l.id));
            Assert.All(group.levels, l => Assert.Contains(l.scene, gm.scenes));
            Assert.True(group.levels.Select(l => l.levelType).Distinct().Count() >= 3, car + " needs mixed kinds");
            Assert.True(group.levels.Select(l => l.scene).Distinct().Count() >= 2, car + " needs more than one map");
            // dearer cars pay more for their levels
            int total = group.levels.Sum(l => l.maxMoneyCount);
            Assert.True(total > previousTotal, car + " pays no more than the car before it");
            previousTotal = total;
        }
    }

    /// <summary>
    /// Each row pairs a JSON text with a fragment of the error it must log. In the first row the
    /// only level has id 1 but stands at index 0, hence "id 1 differs"; the last row is cut off in
    /// the middle, so it already fails at parsing.
    /// </summary>
    [Theory]
    [InlineData("""{ "levelGroups": [ { "carName": "A", "levels": [ { "id": 1, "levelType": "Jump", "scene": "Katania", "goodFinishTime": 5, "gameTimeLimit": 9 } ] } ], "levelTypeSprites": ["a","b","c","d"] }""", "id 1 differs")]
    [InlineData("""{ "levelGroups": [ { "carName": "A", "levels": [ { "id": 0, "levelType": "Jump", "scene": "Moon", "goodFinishTime": 5, "gameTimeLimit": 9 } ] } ], "levelTypeSprites": ["a","b","c","d"] }""", "not a city map")]
    [InlineData("""{ "levelGroups": [ { "carName": "A", "levels": [ { "id": 0, "levelType": "RandomCheckpoint", "scene": "Katania", "goodFinishTime": 5 } ] } ], "levelTypeSprites": ["a","b","c","d"] }""", "checkPointTimeToAdd")]
    [InlineData("""{ "levelGroups": [ { "carName": "A", "levels": [ { "id": 0, "levelType": 9, "scene": "Katania", "goodFinishTime": 5 } ] } ], "levelTypeSprites": ["a","b","c","d"] }""", "unknown kind")]
    [InlineData("""{ "levelGroups": [], "levelTypeSprites": ["a"] }""", "levelTypeSprites")]
    [InlineData("""{ "levelGroups": [ { "carName": "A", "levels": [] }, { "carName": "A", "levels": [] } ] , "levelTypeSprites": ["a","b","c","d"] }""", "two level groups")]
    [InlineData("""{ "levelGroups": [ { "carName": "A" """, "could not be read")]
    public void ABrokenFileIsRefusedAtLoad(string json, string problem)
    {
        var dir = Directory.CreateTempSubdirectory("levels");
        var oldDir = Resources.dataDirectory;
        var errors = new List<string>();
        void sink(LogLevel lvl, string message) { if (lvl >= LogLevel.Error) errors.Add(message); }
        Debug.logged += sink;
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "LevelsData.json"), json);
            Resources.dataDirectory = dir.FullName;
            // Unloading first keeps an already loaded LevelsData from answering in place of the
            // file just written. The finally block unloads again once the old folder is back.
            Resources.UnloadUnusedAssets();
            Assert.Null(Resources.Load<LevelsData>("LevelsData"));
            Assert.Contains(errors, e => e.Contains(problem));
            // the game carries on with no levels rather than failing
            Assert.Empty(LevelsManagerScript.instance.levelsData.getCar("A").levels);
        }
        finally
        {
            Debug.logged -= sink;
            Resources.dataDirectory = oldDir;
            Resources.UnloadUnusedAssets();
            dir.Delete(true);
        }
    }

    /// <summary>
    /// A run of capitals stays together, but its last capital goes with the lower-case letters
    /// after it: "HTMLParser" gives "HTML Parser", while "ABC" has no such letters and stays whole.
    /// A digit forms a word of its own.
    /// </summary>
    [Theory]
    [InlineData("RandomCheckpoint", "Random Checkpoint")]
    [InlineData("Checkpoints", "Checkpoints")]
    [InlineData("Jump", "Jump")]
    [InlineData("HTMLParser", "HTML Parser")]
    [InlineData("Level2Go", "Level 2 Go")]
    [InlineData("ABC", "ABC")]
    [InlineData("aB", "a B")]
    [InlineData("", "")]
    public void TypeNamesSplitIntoWords(string name, string caption) =>
        Assert.Equal(caption, LevelSelectorItemScript.splitWords(name));
}
