/// <summary>What course objects ask about the level in play, safe outside level missions.</summary>
public static class CourseRules
{
    /// <summary>Whether a collider belongs to a car on the "Car" layer.</summary>
    public static bool isCar(Collider? c) => c != null && !c.destroyed && c.gameObject.layer == GameLayers.Car;

    /// <summary>The current level's kind in a level mission; null in other modes or without levels.</summary>
    public static LevelType? currentLevelType()
    {
        if (GameManager.Instance.gameType != Enums.GameType.Levels) return null;
        var m = LevelsManagerScript.instance;
        var levels = m.carLevels.levels;
        int id = LevelsManagerScript.currentLevelID;
        return id >= 0 && id < levels.Count ? levels[id].levelType : null;
    }
}
