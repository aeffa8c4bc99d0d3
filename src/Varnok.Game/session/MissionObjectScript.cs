/// <summary>A level's course in a map: the parent of that level's course objects, named after the level id.</summary>
public class MissionObjectScript : Behaviour
{
    public int levelId;
    public Level? levelObject;

    public override void Awake()
    {
        levelId = int.TryParse(gameObject.name, System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out var id) ? id : 0;
        // a map may hold more level objects than the car has levels; those have no level
        var levels = LevelsManagerScript.instance.carLevels.levels;
        levelObject = levelId >= 0 && levelId < levels.Count ? levels[levelId] : null;
    }
}
