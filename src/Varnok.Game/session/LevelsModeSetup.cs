/// <summary>Level missions: the level's car on the level's start, then the start popup opens the clock.</summary>
public sealed class LevelsModeSetup : GameModeSetup
{
    public override void setup()
    {
        game.destroyPursuitScreens();
        game.StartCoroutine(awakeLevels());
    }

    public IEnumerator awakeLevels()
    {
        var levels = LevelsManagerScript.instance;
        while (levels.currentLevelObject == null) yield return null;
        // Needs currentLevelObject's level to be chosen already; it creates the rule object and
        // calls its gameStart, before the car exists.
        levels.setLevelType();
        Transform? start = null;
        // Only direct children are searched and the first tagged one wins; with none, the car
        // stays where createCar put it.
        foreach (Transform child in levels.currentLevelObject.transform)
            if (child.gameObject.tag == "StartPosition") { start = child; break; }
        yield return GameScript.waitForMap();
        GameScript.hideLoader();
        var car = game.createCar(levels.carLevels.carName);
        // Ending here also skips the popup, so this coroutine does not start the clock without a
        // car.
        if (car == null) { Debug.LogWarning("no car template Vehicles/" + levels.carLevels.carName); yield break; }
        game.StartCoroutine(game.removeOddObjects());
        GameScript.removeModeComponents(car);
        if (start != null) GameScript.setVehiclePosition(car.transform, start);
        game.activateCar(car);
        // The popup starts the clock after its countdown; without a popup it starts at once.
        if (game.levelStartPopupScript != null) game.levelStartPopupScript.init();
        else GameManager.Instance.levelTimerStart = true;
    }
}
