/// <summary>One level mission of a car.</summary>
public class Level
{
    /// <summary>Index in the car's list and the name of the level's object in the map.</summary>
    public int id;
    public string name = "";
    public string description = "";
    public string hintMessage1 = "";
    public string hintMessage2 = "";
    public LevelType levelType;
    public string scene = "";
    public float goodFinishTime;
    public float gameTimeLimit;
    public float checkPointTimeToAdd;
    public int neededCheckpointsCount;
    public int maxMoneyCount;

    public Level() { }

    public Level(int id, string name, LevelType levelType, string scene)
    {
        this.id = id;
        this.name = name;
        this.levelType = levelType;
        this.scene = scene;
    }
}
