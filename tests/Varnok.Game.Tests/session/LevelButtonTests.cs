using Varnok.Platform;

namespace Varnok.Game.Tests.Session;

public class LevelButtonTests : SessionTest
{
    public LevelButtonTests() => levels.setCar("Audi R8 GTR");

    LevelSelectorItemScript button(int id, bool locked, int stars)
    {
        var b = new GameObject("Level " + id).AddComponent<LevelSelectorItemScript>();
        b.init(levels.getByIndex(id), locked, stars);
        return b;
    }

    [Theory]
    [InlineData(false, 2, 2)]
    [InlineData(true, 3, 0)]
    [InlineData(false, 0, 0)]
    public void StarsShowOnlyOnUnlockedLevels(bool locked, int stars, int lit)
    {
        var b = button(2, locked, stars);
        Assert.Equal(lit, b.litStars);
        Assert.Equal(LevelSelectorItemScript.splitWords(levels.getByIndex(2).levelType.ToString()), b.typeCaption);
    }

    [Fact]
    public void AClickStartsTheLevelOnce()
    {
        SceneCatalog.Register("game", _ => new GameObject("GameScript"));
        levels.currentLevelObject = new GameObject("old").AddComponent<MissionObjectScript>();
        gm.blockRaycast = true;
        var b = button(3, false, 0);
        var level = levels.getByIndex(3);

        b.onClick();

        Assert.Equal(3, LevelsManagerScript.currentLevelID);
        Assert.Null(levels.currentLevelObject);
        Assert.Equal(level.scene, gm.choosedSceneName);
        Assert.Equal(level.scene, PlayerPrefs.GetString("saved_scene_name_1"));
        Assert.Equal(Enums.GameType.Levels, gm.gameType);
        Assert.False(gm.blockRaycast);
        Assert.True(b.clicked);

        LevelsManagerScript.currentLevelID = 0;
        b.onClick();
        Assert.Equal(0, LevelsManagerScript.currentLevelID);
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().name == "game", 600));
    }

    [Fact]
    public void ALockedButtonIgnoresClicks()
    {
        var b = button(4, true, 0);
        b.onClick();
        Assert.False(b.clicked);
        Assert.Equal(0, LevelsManagerScript.currentLevelID);
        Assert.Equal(Enums.GameType.Local, gm.gameType);
        Assert.False(PlayerPrefs.HasKey("saved_scene_name_1"));
    }
}
