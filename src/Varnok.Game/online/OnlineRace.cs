using Varnok.Platform.UI;

/// <summary>
/// The two-player race on the "Online" map: the start once both cars are in, the countdown on both
/// clients, and the end popups (the winner is paid <see cref="OnlineBet.prize"/>) with the way back.
/// </summary>
public static class OnlineRace
{
    public const float startDelay = 3f;
    public const float backToGarageAfter = 3f;
    public const string loseTitle = "YOU LOSE";

    static GameScript? game => GameManager.Instance.gameScript as GameScript;

    /// <summary>On the first driver's client: when the second car is in, wait a moment and start both countdowns.</summary>
    public static IEnumerator checkGameStartStatus(GameScript game, int playerCount)
    {
        while (!game.startGameStatus) yield return null;
        GameScript.closeInputs();
        yield return new WaitForSeconds(startDelay);
        // the other driver may have gone again in the meantime
        if (!game.startGameStatus || (OnlineService.client.CurrentRoom?.PlayerCount ?? 0) < OnlineManager.maxRoomPlayersCount) yield break;
        Debug.Log("race: both cars are in, starting the countdown");
        game.startTimer?.Invoke(playerCount);
    }

    /// <summary>The first driver's car back on the first start position, at rest.</summary>
    public static void putVehiclesInStartPos(GameScript game, int playerCount)
    {
        var car = GameManager.Instance.localVehicle;
        if (car == null) return;
        car.SetActive(false);
        game.startPosIndex = 0;
        if (game.startPositionArray.Count > 0)
        {
            GameScript.setVehiclePosition(car.transform, game.startPositionArray[0]);
            car.SetActive(true);
            var rb = car.GetComponent<Rigidbody>();
            if (rb != null) { rb.velocity = Vector3.Zero; rb.angularVelocity = Vector3.Zero; }
        }
        else car.SetActive(true);
        var cam = Varnok.Platform.Rendering.Camera.main;
        if (cam != null) cam.transform.rotation = Quaternion.Identity;
    }

    /// <summary>The start countdown, once per race (a remote call from the other car's copy starts it).</summary>
    public static void showCountdown()
    {
        var g = game;
        var manager = OnlineManager.instance;
        if (g?.Timer == null || (manager != null && manager.raceStarted)) return;
        GameScript.closeInputs();
        if (manager != null) manager.raceStarted = true;
        OnlineBet.commit();
        RoomManager.infoLabel?.Invoke("");
        NativeController.trackEvent("online_race_start");
        g.Timer.SetActive(true);
    }

    public static void lose() => game?.showLosePopup();

    public static void showWinPopup(GameScript game, int playerCount)
    {
        if (game.winPopup == null || game.winPopup.activeSelf || (game.losePopup != null && game.losePopup.activeSelf)) return;
        GameScript.closeInputs();
        game.winPopup.SetActive(true);
        PlayerModel.instance.money += OnlineBet.prize;
        Debug.Log($"race won: {OnlineBet.prize} paid");
        end(game);
    }

    public static void showLosePopup(GameScript game)
    {
        if (game.losePopup == null || game.losePopup.activeSelf || (game.winPopup != null && game.winPopup.activeSelf)) return;
        GameScript.closeInputs();
        var title = game.losePopup.transform.Find("LoseBox")?.Find("Title")?.gameObject.GetComponent<Text>();
        if (title != null) title.text = loseTitle;
        game.losePopup.SetActive(true);
        Debug.Log("race lost");
        end(game);
    }

    static void end(GameScript game)
    {
        GameManager.Instance.gameFinished = true;
        game.Timer?.SetActive(false);
        GameMenuManager.instance?.waitingForPLayers?.SetActive(false);
        NetworkCarriers.detachAll();
        game.StartCoroutine(game.goToGarage(backToGarageAfter));
    }
}
