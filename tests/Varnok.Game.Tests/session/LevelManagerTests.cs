/*
 * Checks how a map's level objects are matched to the chosen car and level. The scene builder
 * creates one LevelManager per car, and loading the scene has to hide the other car's root,
 * activate the selected level and publish it as currentLevelObject. The car and level ID are set
 * before the load, because they decide what is shown.
 */
using Varnok.Platform;

namespace Varnok.Game.Tests.Session;

public class LevelManagerTests : SessionTest
{
    /// <summary>
    /// Children are named after their level numbers, since a MissionObjectScript takes its levelId
    /// from its object's name: "2" gives 2.
    /// </summary>
    static LevelManager buildCar(string car, params string[] levelNames)
    {
        var root = new GameObject(car + " Levels");
        var manager = root.AddComponent<LevelManager>();
        manager.carName = car;
        manager.levels = levelNames.Select(n => new GameObject(n, root.transform).AddComponent<MissionObjectScript>()).ToArray();
        return manager;
    }

    [Fact]
    public void OnlyTheCurrentLevelOfTheCurrentCarIsShown()
    {
        levels.setCar("Bmw I8");
        LevelsManagerScript.currentLevelID = 2;
        LevelManager mine = null!, other = null!;
        SceneCatalog.Override("Katania", _ =>
        {
            mine = buildCar("Bmw I8", "0", "1", "2", "x");
            other = buildCar("Audi R8 GTR", "0", "1", "2");
        });
        host.LoadScene("Katania");

        Assert.False(other.gameObject.activeSelf);
        Assert.True(mine.gameObject.activeSelf);
        // Only the third object matches level 2; the unnumbered "x" counts as level 0 and stays
        // hidden.
        Assert.Equal(new[] { false, false, true, false }, mine.levels.Select(l => l!.gameObject.activeSelf));
        Assert.Same(mine.levels[2], levels.currentLevelObject);
        Assert.Equal(2, levels.currentLevelObject!.levelId);
        Assert.Same(levels.getByIndex(2), levels.currentLevelObject.levelObject);
    }

    /// <summary>
    /// The number is still read from the name, but the lookup gives null instead of throwing when
    /// the car has no level 9.
    /// </summary>
    [Fact]
    public void ALevelObjectBeyondTheCarsLevelsHasNoLevel()
    {
        levels.setCar("Bmw I8");
        var extra = new GameObject("9").AddComponent<MissionObjectScript>();
        Assert.Equal(9, extra.levelId);
        Assert.Null(extra.levelObject);
    }

    /// <summary>
    /// "Start" falls back to 0 and so matches the current level 0, while "1" stays hidden.
    /// </summary>
    [Fact]
    public void ANameThatIsNoNumberCountsAsLevelZero()
    {
        levels.setCar("Bmw I8");
        LevelsManagerScript.currentLevelID = 0;
        LevelManager mine = null!;
        SceneCatalog.Override("Katania", _ => mine = buildCar("Bmw I8", "Start", "1"));
        host.LoadScene("Katania");
        Assert.True(mine.levels[0]!.gameObject.activeSelf);
        Assert.False(mine.levels[1]!.gameObject.activeSelf);
    }
}
