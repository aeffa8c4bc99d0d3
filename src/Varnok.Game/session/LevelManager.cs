/// <summary>
/// The level objects of one car in a map. Only the current car's manager stays on, and it shows only the
/// current level's object (each named after its level id).
/// </summary>
public class LevelManager : Behaviour
{
    public string carName = "";
    public MissionObjectScript?[] levels = Array.Empty<MissionObjectScript?>();
    public bool dontDeactivateTestMode;

    public override void Awake()
    {
        var manager = LevelsManagerScript.instance;
        if (!string.Equals(carName, manager.carLevels.carName, StringComparison.Ordinal))
        {
            gameObject.SetActive(false);
            return;
        }
        var current = manager.carLevels.levels;
        int currentId = LevelsManagerScript.currentLevelID >= 0 && LevelsManagerScript.currentLevelID < current.Count
            ? current[LevelsManagerScript.currentLevelID].id
            : -1;
        foreach (var entry in levels)
        {
            if (entry == null) continue;
            int id = int.TryParse(entry.gameObject.name, System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
            if (id == currentId)
            {
                manager.currentLevelObject = entry;
                entry.gameObject.SetActive(true);
            }
            else entry.gameObject.SetActive(false);
        }
    }
}
