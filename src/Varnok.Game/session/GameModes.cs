/// <summary>The driving scene's set-up per game type. Traffic has its own highway scenes; in the city it drives as free ride.</summary>
public static class GameModes
{
    static readonly Dictionary<Enums.GameType, Func<GameModeSetup>> table = new()
    {
        [Enums.GameType.Local] = () => new FreeRideModeSetup(),
        [Enums.GameType.Traffic] = () => new FreeRideModeSetup(),
        [Enums.GameType.Levels] = () => new LevelsModeSetup(),
        [Enums.GameType.Pursuit] = () => new PursuitModeSetup(),
        [Enums.GameType.Online] = () => new OnlineModeSetup(),
        [Enums.GameType.Arena] = () => new ArenaModeSetup(),
    };

    public static IReadOnlyCollection<Enums.GameType> types => table.Keys;

    /// <summary>A fresh set-up for the game type; an unknown type drives as free ride.</summary>
    public static GameModeSetup create(Enums.GameType type, GameScript game)
    {
        var setup = table.TryGetValue(type, out var make) ? make() : new FreeRideModeSetup();
        setup.game = game;
        return setup;
    }
}
