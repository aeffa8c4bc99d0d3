/*
 * Checks the level selection button in two steps: what init paints from the level, lock and star
 * count, and what onClick changes in the session. A successful click has to record the car, level,
 * map and game type, report analytics events and start loading the driving scene, while a locked
 * button has to leave that state alone. The constructor picks the car first, because the levels
 * are looked up for the current car.
 */
using Varnok.Platform;
using Varnok.Platform.UI;
using Varnok.Platform.Services;

namespace Varnok.Game.Tests.Session;

public class LevelButtonTests : SessionTest
{
    public LevelButtonTests() => levels.setCar("Audi R8 GTR");

    /// <summary>
    /// Assigns no star images, picture or text, so tests that use it exercise the click logic
    /// without the visuals.
    /// </summary>
    LevelSelectorItemScript button(int id, bool locked, int stars)
    {
        var b = new GameObject("Level " + id).AddComponent<LevelSelectorItemScript>();
        b.init(levels.getByIndex(id), locked, stars);
        return b;
    }

    /// <summary>
    /// The lock outranks the stars: a locked level with 3 stars lights 0, while an unlocked one
    /// with 2 lights the first two and leaves the third inactive.
    /// </summary>
    [Theory]
    [InlineData(false, 2, 2)]
    [InlineData(true, 3, 0)]
    [InlineData(false, 0, 0)]
    public void StarsShowOnlyOnUnlockedLevels(bool locked, int stars, int lit)
    {
        var b = new GameObject("Level").AddComponent<LevelSelectorItemScript>();
        b.stars = Enumerable.Range(0, 3).Select(i => new GameObject("Star " + i).AddComponent<Image>()).ToArray();
        b.levelImage = new GameObject("Picture").AddComponent<Image>();
        b.typeText = new GameObject("Type").AddComponent<Text>();
        b.lockedSprite = Resources.Load<Sprite>("LevelTypes/Locked");
        var level = levels.getByIndex(2);

        // The image and text fields are filled before this call because init paints them; the
        // assertions read only its result.
        b.init(level, locked, stars);

        Assert.Equal(Enumerable.Range(0, 3).Select(i => i < lit ? b.activeColor : b.inactiveColor), b.stars.Select(s => s!.color));
        Assert.Equal(LevelSelectorItemScript.splitWords(level.levelType.ToString()), b.typeText.text);
        Assert.NotNull(b.levelImage.sprite);
        Assert.Equal(locked ? "Locked" : level.levelType.ToString(), b.levelImage.sprite!.name);
    }

    [Fact]
    public void AClickStartsTheLevelOnce()
    {
        SceneCatalog.Override("game", _ => new GameObject("GameScript"));
        // The old level object and the raised raycast block are planted so that the click has
        // something to clear.
        levels.currentLevelObject = new GameObject("old").AddComponent<MissionObjectScript>();
        gm.blockRaycast = true;
        var b = button(3, false, 0);
        var level = levels.getByIndex(3);

        var events = new List<string>();
        void sent(string e) => events.Add(e);
        AnalyticsSink.sent += sent;
        // The handler sits in a class-wide event, so it is removed even if the click throws;
        // otherwise later tests would still feed this list.
        try { b.onClick(); }
        finally { AnalyticsSink.sent -= sent; }

        Assert.Contains("2019_start_game", events);
        Assert.Contains("adnet_ad_placement_unknown", events);
        Assert.Equal("Audi R8 GTR", profile.SelectedCar);
        Assert.Equal(3, LevelsManagerScript.currentLevelID);
        Assert.Null(levels.currentLevelObject);
        Assert.Equal(level.scene, gm.choosedSceneName);
        Assert.Equal(level.scene, PlayerPrefs.GetString("saved_scene_name_1"));
        Assert.Equal(Enums.GameType.Levels, gm.gameType);
        Assert.False(gm.blockRaycast);
        Assert.True(b.clicked);

        // The ID goes back to 0 so that a second click that took effect would be seen setting it
        // to 3 again.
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
