/*
 * setup clears the pursuit and level screens, then leaves the rest to a coroutine that waits for
 * the map, creates the selected car, places it on the start and activates it. update measures air
 * time in local games only.
 */
using Varnok.Platform.Vehicles;

/// <summary>Free ride (and traffic in a city): the selected car on the map's start, air time paid on landing.</summary>
public sealed class FreeRideModeSetup : GameModeSetup
{
    public override void setup()
    {
        game.destroyPursuitScreens();
        game.destroyLevelScreens();
        game.setHealthBarActive(false);
        game.StartCoroutine(awakeAsync());
    }

    public IEnumerator awakeAsync()
    {
        yield return GameScript.waitForMap();
        GameScript.hideLoader();
        var car = game.createCar(PlayerModel.instance.SelectedCar);
        if (car == null) { Debug.LogWarning("no car template Vehicles/" + PlayerModel.instance.SelectedCar); yield break; }
        // Set while the car may still be inactive, which is why FreeRideTraffic also waits for
        // activeInHierarchy.
        GameManager.Instance.qarv_CarController = car.GetComponent<CarController>();
        // Looked up once a frame until found; the car is not activated before a StartPosition
        // object exists.
        GameObject? start;
        while ((start = GameObject.FindGameObjectWithTag("StartPosition")) == null) yield return null;
        GameScript.setVehiclePosition(car.transform, start.transform);
        game.StartCoroutine(game.removeOddObjects());
        GameScript.removeModeComponents(car);
        game.activateCar(car);
    }

    public override void update()
    {
        if (GameManager.Instance.gameType == Enums.GameType.Local) game.measureAirTime();
    }
}
