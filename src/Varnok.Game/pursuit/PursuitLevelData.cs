/// <summary>
/// The pursuit level table, a read-only data asset ("PursuitLevelData"): level times and bonuses per car
/// and the map of each difficulty. It checks itself when it loads, so a car without a complete entry
/// fails the content instead of a run.
/// </summary>
public class PursuitLevelData : IDataAsset
{
    public List<CarPursuitLevel> levels = new();
    /// <summary>Map scene names by <see cref="Enums.PursuitType"/>; only the first three are read.</summary>
    public string[] scenes = Array.Empty<string>();

    static int maxLevel = 6;

    /// <summary>The level cap shared by every table.</summary>
    public static int MaxLevel { get => maxLevel; set => maxLevel = value; }

    /// <summary>The first entry in list order with exactly this car name; null when there is none.</summary>
    public PursuitLevel? this[string carName]
    {
        get
        {
            foreach (var entry in levels)
                if (entry != null && string.Equals(entry.carName, carName, StringComparison.Ordinal)) return entry.level;
            return null;
        }
    }

    public string getSceneName(int index) => scenes[index];

    public bool isSceneOnPursuitMode(string sceneName)
    {
        for (int i = 0; i < 3 && i < scenes.Length; i++)
            if (scenes[i] == sceneName) return true;
        return false;
    }

    public IReadOnlyList<string> Validate()
    {
        var problems = new List<string>();
        if (scenes == null || scenes.Length < 3)
            problems.Add("scenes needs a map for each of the three difficulties");
        else
        {
            for (int i = 0; i < 3; i++)
                if (string.IsNullOrWhiteSpace(scenes[i])) problems.Add($"scenes[{i}] is empty");
            if (scenes.Take(3).Distinct(StringComparer.Ordinal).Count() < 3) problems.Add("each difficulty needs its own map");
        }
        if (levels == null) { problems.Add("levels is missing"); return problems; }
        foreach (var car in CarCatalogue.names)
        {
            var level = this[car];
            if (level == null) { problems.Add($"no pursuit levels for '{car}'"); continue; }
            if (level.levelTimes == null || level.levelTimes.Length < MaxLevel + 1)
                problems.Add($"'{car}' needs {MaxLevel + 1} level times");
            else if (level.levelTimes.Any(t => !(t > 0) || float.IsInfinity(t)))
                problems.Add($"'{car}' has a level time that is not a positive number of seconds");
            if (level.moneyBonuses == null || level.moneyBonuses.Length < MaxLevel)
                problems.Add($"'{car}' needs {MaxLevel} money bonuses");
            else if (level.moneyBonuses.Any(b => b < 0))
                problems.Add($"'{car}' has a negative money bonus");
        }
        return problems;
    }
}
