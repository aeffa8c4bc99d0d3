/// <summary>The six-player arena: the health bar and scoreboard on, the arena's room manager, then a room joined once the map is there.</summary>
public sealed class ArenaModeSetup : GameModeSetup
{
    public ArenaManager? manager;

    public override void setup()
    {
        game.destroyPursuitScreens();
        game.setHealthBarActive(true);
        game.destroyLevelScreens();
        GameManager.Instance.gameFinished = false;
        game.healthSlider?.onValueChanged.AddListener(game.onHealthChanged);
        game.arenaScreens?.SetActive(true);
        GameMenuManager.instance?.waitingForPLayers?.SetActive(false);
        manager = new GameObject("ArenaManager").AddComponent<ArenaManager>();
        // Both join handlers are attached before connectArena is invoked, so a room joined at once
        // still finds them. They run in the order added: the properties are set, then the card is
        // spawned.
        game.StartCoroutine(game.wait(() =>
        {
            OnlineSessionEvents.arenaJoinedRoom += game.setCustomProperties;
            OnlineSessionEvents.arenaJoinedRoom += game.spawnNexoCard;
            OnlineSessionEvents.connectArena?.Invoke();
        }));
        GameMenuManager.garageHooks += RoomManager.Disconnect;
    }

    /// <summary>
    /// Takes off the handlers setup added, with the same method on the same target, or the removal
    /// would match nothing. The session event and the garage hook are static and outlive this
    /// object: a handler left there would still fire in a later mode.
    /// </summary>
    public override void teardown()
    {
        OnlineSessionEvents.arenaJoinedRoom -= game.setCustomProperties;
        OnlineSessionEvents.arenaJoinedRoom -= game.spawnNexoCard;
        GameMenuManager.garageHooks -= RoomManager.Disconnect;
        game.healthSlider?.onValueChanged.RemoveListener(game.onHealthChanged);
    }
}
