/// <summary>The two-player online race: joins a room once the map is there, places the cars as players enter, and hears the finish.</summary>
public sealed class OnlineModeSetup : GameModeSetup
{
    public override void setup()
    {
        game.destroyPursuitScreens();
        game.setHealthBarActive(false);
        if (GameMenuManager.instance?.waitingForPLayers != null) GameMenuManager.instance.waitingForPLayers.SetActive(false);
        GameManager.Instance.gameFinished = false;
        game.destroyLevelScreens();
        // The room handlers are added just before connecting, so they are in place when the room
        // is joined.
        game.StartCoroutine(game.wait(() =>
        {
            OnlineSessionEvents.onlineJoinedRoom += game.setCustomProperties;
            OnlineSessionEvents.onlineJoinedRoom += game.spawnNexoCard;
            OnlineSessionEvents.connectOnline?.Invoke();
        }));
        // These do not wait for the callback above; they listen from setup onwards.
        OnlineSessionEvents.playerEntered += game.checkGameStartStatus;
        OnlineSessionEvents.playerEntered += game.putVehiclesInStartPos;
        OnlineSessionEvents.finishWinLose += game.showWinPopup;
    }

    /// <summary>
    /// The events are static and outlive the scene, so a handler left behind would still be called
    /// on the old game object. Each subscription in setup needs its counterpart here. Removing a
    /// handler that was not added does nothing, so this also works before the wait has finished.
    /// </summary>
    public override void teardown()
    {
        OnlineSessionEvents.onlineJoinedRoom -= game.setCustomProperties;
        OnlineSessionEvents.onlineJoinedRoom -= game.spawnNexoCard;
        OnlineSessionEvents.playerEntered -= game.checkGameStartStatus;
        OnlineSessionEvents.playerEntered -= game.putVehiclesInStartPos;
        OnlineSessionEvents.finishWinLose -= game.showWinPopup;
        game.startTimer = null;
    }
}
