/*
 * Walks the pursuit pages in the garage scene: from the mode page to the difficulty page, on to
 * the start page, and back again. Page changes take some frames after a press, so the tests wait
 * with StepUntil before looking at the next page. The second test starts the drive with repeated
 * presses and counts how often its scene is built.
 */
using Varnok.Game.Tests.Garage;
using Varnok.Platform;

namespace Varnok.Game.Tests.Pursuit;

/// <summary>The garage's pursuit pages driven headless by taps through the press registry.</summary>
public sealed class PursuitGaragePagesTests : GarageSceneTest
{
    [Theory]
    [InlineData("EasyMode", Enums.PursuitType.Easy, "1")]
    [InlineData("HardMode", Enums.PursuitType.Hard, "4")]
    public void A_difficulty_opens_the_start_page_with_that_difficultys_records(string button, Enums.PursuitType type, string police)
    {
        OpenGarage();
        menu.chooseModeCanvas!.SetActive(true);
        host.Step();
        menu.chooseModeCanvas.GetComponent<ChooseGameModeScript>()!.onChooseGameMode("Pursuit");
        Assert.True(host.StepUntil(() => menu.choosePolicePursuitTypeCanvas!.activeSelf, 120));
        // Set to a difficulty that neither case uses, so the check after the tap cannot pass on a
        // leftover value.
        gm.pursuitType = Enums.PursuitType.Normal;
        // Records are kept per car and difficulty, for example "Dodge
        // Challenger_Max_Passed_Level_Easy". The record is written before the start page opens, so
        // that the page can show it.
        PlayerPrefs.SetInt("Dodge Challenger_Max_Passed_Level_" + type, 3);
        Tap(button);
        Assert.Equal(type, gm.pursuitType);
        // the press animation: nothing else is taken meanwhile
        Tap("NormalMode");
        Assert.Equal(type, gm.pursuitType);
        Assert.True(host.StepUntil(() => menu.choosePolicePursuitCanvas!.activeSelf, 120));
        Assert.False(menu.choosePolicePursuitTypeCanvas!.activeSelf);
        var page = menu.choosePolicePursuitCanvas!.GetComponent<ChoosePolicePursuitMode>()!;
        Assert.Equal("DODGE CHALLENGER", page.CarName!.text);
        Assert.Equal("Max Level : 3", page.currentRecords.level!.text);
        Assert.Equal("Police Cars : " + police, page.currentRecords.policeCarsCount!.text);
        Assert.NotNull(page.carLogo!.sprite);
        Tap("PursuitBack");
        // Back goes up one page at a time: from the start page to the difficulties, then to the
        // modes.
        Assert.True(menu.choosePolicePursuitTypeCanvas.activeSelf);
        Tap("BackScene");
        Assert.True(menu.chooseModeCanvas.activeSelf);
    }


    [Fact]
    public void A_double_tap_on_start_loads_the_drive_once()
    {
        OpenGarage();
        int builds = 0;
        // Replaces the drive's scene builder with a counter, so a load costs nothing and each
        // build is counted.
        SceneCatalog.Override(GameSceneBuilder.Name, _ => builds++);
        menu.choosePolicePursuitCanvas!.SetActive(true);
        host.Step();
        var page = menu.choosePolicePursuitCanvas.GetComponent<ChoosePolicePursuitMode>()!;
        page.onStartGame();
        page.onStartGame();
        Tap("StartPursuit");
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().name == GameSceneBuilder.Name, 600));
        // Further frames after the first arrival give a second, queued load time to run and be
        // counted.
        host.Step(30);
        Assert.Equal(1, builds);
        Assert.Equal(Enums.GameType.Pursuit, gm.gameType);
        Assert.Equal(PlayerModel.instance.SelectedCar, PolicePursuitManager.Instance.currentCarName);
    }
}
