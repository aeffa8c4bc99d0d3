using System.Globalization;

/// <summary>
/// Which car's levels are in play and which one is current, the current level's rule object, and the
/// player's level progress per car (stars, locks, passed count).
/// </summary>
public class LevelsManagerScript
{
    static LevelsManagerScript? _instance;

    public static LevelsManagerScript instance => _instance ??= new LevelsManagerScript();

    internal static void ResetStatics() { _instance = null; currentLevelID = 0; }

    public LevelsData levelsData;
    public AbstractType? currentTypeScript;
    public MissionObjectScript? currentLevelObject;
    public float timerTime;
    public Vector3 goalPosition = new(0, 100000, 0);
    public float totalPassedTime;
    public float goodFinishTime;
    public int maxLevelCount = 6;
    public static int currentLevelID;
    CarLevels _carLevels = new();

    LevelsManagerScript()
    {
        // A broken or missing data file leaves every car without levels rather than failing the garage.
        levelsData = Resources.Load<LevelsData>("LevelsData") ?? new LevelsData();
    }

    public CarLevels carLevels
    {
        get => _carLevels;
        set => _carLevels = value ?? new CarLevels();
    }

    public void setCar(string carName) => carLevels = levelsData.getCar(carName);

    public Level getByIndex(int index) => carLevels.levels[index];

    public Level getCurrentLevel() => getByIndex(currentLevelID);

    /// <summary>Whether the current car has a level after the current one and it is open.</summary>
    public bool nextLevelOpen()
    {
        int next = currentLevelID + 1;
        return next < carLevels.levels.Count && !isLevelLocked(carLevels.carName, next);
    }

    /// <summary>Sets the session up to drive one of the current car's levels, as its button on the mission page does.</summary>
    public void prepareLevel(int id)
    {
        var level = getByIndex(id);
        currentLevelID = level.id;
        currentLevelObject = null;
        GameManager.Instance.choosedSceneName = level.scene;
        PlayerModel.instance.savedPositionSceneName = level.scene;
        GameManager.Instance.gameType = Enums.GameType.Levels;
        // the level page set the displayed car's levels, so their car is the one to drive
        PlayerModel.instance.SelectedCar = carLevels.carName;
    }

    public LevelType getCurrentLevelType() => getCurrentLevel().levelType;

    public void setLevelType()
    {
        currentTypeScript = getCurrentLevelType() switch
        {
            LevelType.RandomCheckpoint => new CheckPointsType(),
            LevelType.Checkpoints => new RacingType(),
            LevelType.Jump => new JumpType(),
            LevelType.Parking => new ParkingType(),
            _ => null,
        };
        currentTypeScript?.gameStart();
    }

    public void enterPositionEvent(string eventName)
    {
        if (eventName == "checkpoint") GameManager.Instance.gameScript?.showEnterCheckpointPopup();
        currentTypeScript?.enterPositionEvent(eventName);
    }

    /// <summary>A checkpoint of the current level has appeared in the map.</summary>
    public void registerCheckpoint() => currentTypeScript?.registerCheckpoint();

    public static int getPassedChekpointsCount() => instance.currentTypeScript?.passedCheckpointsCount ?? 0;

    public static int getTotalChekpointsCount() => instance.getCurrentLevel().neededCheckpointsCount;

    static string lockKey(string carName, int levelID) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_mission_{1}_is_locked", carName, levelID);

    static string passedKey(string carName) =>
        string.Format(CultureInfo.InvariantCulture, "Level_{0}_passed", carName);

    /// <summary>Every car's first level starts unlocked; the others start locked.</summary>
    public bool isLevelLocked(string carName, int levelID) =>
        PlayerPrefs.GetInt(lockKey(carName, levelID), levelID == 0 ? 0 : 1) != 0;

    public void unlockLevel(string carName, int levelID) => PlayerPrefs.SetInt(lockKey(carName, levelID), 0);

    public int getPassedLevelCount(string carName) => PlayerPrefs.GetInt(passedKey(carName), 0);

    public void setPassedLevelCount(string carName, int count) => PlayerPrefs.SetInt(passedKey(carName), count);

    /// <summary>
    /// Called when a win improved the stars. Two or more stars count as passed; the count reaching
    /// <see cref="maxLevelCount"/> opens the next car's levels instead of this car's next level.
    /// </summary>
    public void checkPassedLevelCount(int starCount)
    {
        if (starCount <= 1) return;
        var car = carLevels.carName;
        int count = getPassedLevelCount(car) + 1;
        setPassedLevelCount(car, count);
        if (count == maxLevelCount) unlockNextCarLevel(0);
        else unlockLevel(car, currentLevelID + 1);
    }

    /// <summary>Unlocks a level of the car after the current one; the last car has no next car.</summary>
    public void unlockNextCarLevel(int levelID)
    {
        var names = GameManager.Instance.carNames;
        int index = GameManager.Instance.getCarIndex(carLevels.carName);
        int next = index + 1;
        if (next >= names.Length) return;
        unlockLevel(names[next], levelID);
    }

    public Varnok.Platform.UI.Sprite? getSprite(LevelType levelType) => levelsData.getSprite(levelType);

    public void increaseLevel() => currentLevelID += 1;
}
