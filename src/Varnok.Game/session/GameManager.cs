/// <summary>
/// The session state that outlives scene changes: the choices made in the garage, the links between the
/// live objects of one drive, and the result entry points of level missions.
/// </summary>
public class GameManager
{
    static GameManager? _instance;

    /// <summary>Created on first use and kept for the whole process.</summary>
    public static GameManager Instance => _instance ??= new GameManager();

    // The process keeps one session; only a test host that restarts the engine starts a new one.
    internal static void ResetStatics() { _instance = null; isTraffic = true; }

    GameManager() { }

    public string[] scenes = { "Solt Lake", "Katania", "New York" };
    public string choosedSceneName = "";
    public bool blockRaycast;
    public bool levelTimerStart;
    public bool buttonPressed;
    public bool fromGameToGarage;
    public bool pursuitLevelTimer;
    public bool gameFinished;
    public bool isShowingContracts;
    public static bool isTraffic = true;
    public int currentStartPosIndex = -1;
    public IGameScript? gameScript;
    /// <summary>The driving scene's map loader while a driving scene is alive.</summary>
    public AdditiveSceneManager? additiveSceneManager;
    /// <summary>The local player's networked car in online modes (none otherwise).</summary>
    public GameObject? playerRefference;
    /// <summary>The record of the car being built or driven.</summary>
    public CarDataHolder? carDataHolder;
    /// <summary>The controller of the player's current car.</summary>
    public Varnok.Platform.Vehicles.CarController? qarv_CarController;
    public Enums.GamePhase gamePhase = Enums.GamePhase.NotStarted;
    public Enums.Quality gameQuality = 0;
    public Enums.GameType gameType = Enums.GameType.Local;
    public Enums.PursuitType pursuitType = Enums.PursuitType.Easy;
    public PursuitLevelData? pursuitDataHolder;
    public GameObject? localVehicle;
    public int moneyPerKill = 1000;
    public int winnerDefaultMoney = 2000;
    public float health = 100;

    public string[] carNames =
    {
        "Dodge Challenger", "Chevrolet Camaro", "Audi R8 GTR", "Ford Mustang Shelby", "Chevrolet Corvette ZR1",
        "Bmw I8", "Pagani Huayra", "Koenigsegg Jesko Genf", "Porsche Spyder", "Rolls Royce Phantom",
    };

    public string[] playerNames =
    {
        "Felix", "Magnus", "Logan", "Roman", "Kylo", "Archie", "Leo", "Chuck", "Bernard", "Chester", "Clark",
        "Andy", "Amanda", "Amelia", "Chloe", "Scarlett", "Nora", "Elisa", "Charlotte", "Fiona", "Natalie",
    };

    /// <summary>The free car is always owned.</summary>
    public bool isCarBought(string carName) =>
        carName == "Dodge Challenger" || PlayerPrefs.GetInt(carName + "_bought", 0) != 0;

    public void setCarBought(string carName) => PlayerPrefs.SetInt(carName + "_bought", 1);

    public int getSceneIndex(string sceneName) => Array.IndexOf(scenes, sceneName);

    public int getCarIndex(string carName)
    {
        for (int i = 0; i < carNames.Length; i++)
            if (string.Equals(carNames[i], carName, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>A level mission was won. Only a better star count than before is stored and paid.</summary>
    public void doWinAction(int starCount, int rewardSize)
    {
        var levels = LevelsManagerScript.instance;
        int oldStars = levels.carLevels.getLevelStars(LevelsManagerScript.currentLevelID);
        int paid = 0;
        if (oldStars < starCount)
        {
            levels.checkPassedLevelCount(starCount);
            levels.carLevels.setLevelStars(LevelsManagerScript.currentLevelID, starCount);
            PlayerModel.instance.money += rewardSize;
            paid = rewardSize;
        }
        gameScript?.showLevelFinishedPopup(starCount, paid);
    }

    /// <summary>A level mission was lost; the reason is for the log only.</summary>
    /// <summary>Why the last level attempt was lost, as the rules said it ("TIME IS PASSED...").</summary>
    public string lastFailReason = "";

    public void doDeathAction(string reason)
    {
        Debug.Log("level failed: " + reason);
        lastFailReason = reason;
        gameScript?.showLevelFailedPopup();
        LevelsManagerScript.instance.currentTypeScript = null;
    }

    /// <summary>The police pursuit was lost.</summary>
    public void doDeathAction() => gameScript?.levelFailedAction();

    public void doRewardForJump(int rewardMoney, float time)
    {
        PlayerModel.instance.money += rewardMoney;
        gameScript?.showJumpReward(rewardMoney, time);
    }
}
