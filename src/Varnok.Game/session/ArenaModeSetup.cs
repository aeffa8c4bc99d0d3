/// <summary>The six-player arena: the health bar on, then a room joined once the map is there.</summary>
public sealed class ArenaModeSetup : GameModeSetup
{
    public override void setup()
    {
        game.destroyPursuitScreens();
        game.setHealthBarActive(true);
        game.destroyLevelScreens();
        game.healthSlider?.onValueChanged.AddListener(game.onHealthChanged);
        game.StartCoroutine(game.wait(() =>
        {
            OnlineSessionEvents.arenaJoinedRoom += game.setCustomProperties;
            OnlineSessionEvents.arenaJoinedRoom += game.spawnNexoCard;
            OnlineSessionEvents.connectArena?.Invoke();
        }));
    }

    public override void teardown()
    {
        OnlineSessionEvents.arenaJoinedRoom -= game.setCustomProperties;
        OnlineSessionEvents.arenaJoinedRoom -= game.spawnNexoCard;
        game.healthSlider?.onValueChanged.RemoveListener(game.onHealthChanged);
    }
}
