/// <summary>
/// The driving scene's steps after joining a room that both online modes share: publishing the player's
/// properties, and creating the player's carrier at the start position of its turn.
/// </summary>
public static class RoomSetup
{
    /// <summary>Publishes the player's table; the car is the one the player chose, whatever was built last.</summary>
    public static void setCustomProperties(int playerCount)
    {
        var gm = GameManager.Instance;
        LocalVehicle.car = MainMenuManager.Instance.TryGetCar(PlayerModel.instance.SelectedCar, out var chosen) ? chosen : gm.carDataHolder;
        if (gm.gameType == Enums.GameType.Online)
        {
            LocalVehicle.setPlayerId();
            if (playerCount == 2)
            {
                GameScript.closeInputs();
                GameMenuManager.instance?.controls?.SetActive(false);
            }
        }
        if (gm.gameType == Enums.GameType.Arena)
        {
            LocalVehicle.setKills(0);
            LocalVehicle.setCarIconPath();
            LocalVehicle.setRobotsProperties();
        }
        LocalVehicle.setCarPath();
        LocalVehicle.setCarBodyColor();
        LocalVehicle.setCarGlassColor();
        LocalVehicle.setCarDiskColor();
        LocalVehicle.setFrontHeightAndRearHeight();
        LocalVehicle.setCarCaliperColor();
        LocalVehicle.setCarWheels();
    }

    /// <summary>The n-th player of the room starts at position n−1 (the last one when there are fewer).</summary>
    public static int startIndex(int playerCount, int positions) => Math.Max(0, Math.Min(playerCount, positions) - 1);

    /// <summary>Creates the player's carrier (the service creates it on every client).</summary>
    public static void spawnNexoCard(GameScript game, int playerCount)
    {
        var gm = GameManager.Instance;
        int index = startIndex(playerCount, game.startPositionArray.Count);
        var client = OnlineService.client;
        object?[]? data = null;
        if (gm.gameType == Enums.GameType.Arena)
        {
            // a slot nobody in the room holds, carried with the car so every client puts it on the same platform
            int slot = arenaSlot(client, Math.Max(1, Math.Min(ArenaRules.slotCount, game.startPositionArray.Count)));
            if (slot < 0) { Debug.LogWarning("arena: every start slot is taken"); slot = 0; }
            index = Math.Min(slot, Math.Max(0, game.startPositionArray.Count - 1));
            gm.currentStartPosIndex = index;
            data = new object?[] { slot };
        }
        game.startPosIndex = index;
        if (!client.InRoom) return;
        var start = game.startPositionArray.Count > 0 ? game.startPositionArray[index] : null;
        var pos = start?.position ?? Vector3.Zero;
        var rot = start?.rotation ?? Quaternion.Identity;
        client.Instantiate(InstantiationResponsibleScript.template, pos, rot, data);
    }

    /// <summary>The free arena slot for this client, from the slots the room's player cars were created with.</summary>
    public static int arenaSlot(Varnok.Net.RoomClient client, int count)
    {
        var taken = new List<int>();
        foreach (var v in client.Views.Values)
            if (!v.IsDestroyed && v.TemplateName == InstantiationResponsibleScript.template && ArenaRules.slotOf(v.InstantiationData, count) is int s) taken.Add(s);
        return ArenaRules.freeSlot(taken, client.LocalPlayer.ActorNumber, count);
    }
}
