using System.Globalization;
using Varnok.Platform.UI;

/// <summary>
/// The run of one police pursuit: level counter, countdown, health, distance, time and money, and the
/// level arithmetic. Lives for the whole process, so the garage prepares a run and the driving scene
/// continues it; only its fields are reset per run.
/// </summary>
public class PolicePursuitManager
{
    static PolicePursuitManager? _instance;

    internal static void ResetStatics() => _instance = null;

    public static PolicePursuitManager Instance => _instance ??= new PolicePursuitManager();

    PolicePursuitManager()
    {
        levelData = Resources.Load<PursuitLevelData>("PursuitLevelData");
        // before any run is prepared the pursuit car is the one a run would start with
        RecordsScript.currentCarName = () => Instance.currentCarName is { Length: > 0 } car ? car : PlayerModel.instance.SelectedCar;
    }

    /// <summary>Most police cars a pursuit ever sends at once.</summary>
    public const int MaxPoliceCars = 8;

    public PursuitLevelData? levelData;
    PursuitLevel? currentPursuitLevel;
    public string currentCarName = "";
    public float carHealth = 100;
    public float[] minMaxValue = { 0, 100 };
    public Vector3 lastPosition;
    public int currentLevel;
    public float passedDistance;
    public float passedTime;
    public float timerTime;
    public int earnedMoney;
    /// <summary>Police start positions of the map being driven; the police count never exceeds them.</summary>
    public int policePositionsCount = MaxPoliceCars;
    /// <summary>True once this run's records are filed (at the end, or on leaving it), so they are filed once.</summary>
    public bool recordsFiled;

    public PursuitLevel? CurrentPursuitLevel { get => currentPursuitLevel; set => currentPursuitLevel = value; }

    public float CarHealthSlider => minMaxValue[0] + carHealth / (minMaxValue[0] + minMaxValue[1]);

    /// <summary>The difficulty's police count for the level, as many as the map has places for (at most 8).</summary>
    public int CurrentPoliceCarsCount => policeCarsCount(GameManager.Instance.pursuitType, currentLevel, policePositionsCount);

    public static int policeCarsCount(Enums.PursuitType type, int level, int positions)
    {
        int count = type switch
        {
            Enums.PursuitType.Easy => level + 1,
            Enums.PursuitType.Normal => 2 * level + 1,
            Enums.PursuitType.Hard => 3 * level + 4,
            _ => 0,
        };
        return Math.Min(count, Math.Min(MaxPoliceCars, Math.Max(positions, 1)));
    }

    public int CurrentStarCount => currentLevel;
    public int CurrentLevel { get => currentLevel; set => currentLevel = value; }
    public float PassedDistance { get => passedDistance; set => passedDistance = value; }
    public float PassedTime { get => passedTime; set => passedTime = value; }
    public float TimerTime { get => timerTime; set => timerTime = value; }

    /// <summary>Prepares a run for the selected car: its level table, then fresh statistics.</summary>
    public void init()
    {
        currentCarName = PlayerModel.instance.SelectedCar;
        currentPursuitLevel = levelData?[currentCarName];
        if (currentPursuitLevel == null) Debug.LogError("no pursuit levels for '" + currentCarName + "'");
        resetValues();
    }

    public void resetValues()
    {
        earnedMoney = 0;
        currentLevel = 0;
        passedTime = 0;
        passedDistance = 0;
        carHealth = 100;
        recordsFiled = false;
        timerTime = levelTime(0);
    }

    float levelTime(int level)
    {
        var times = currentPursuitLevel?.levelTimes;
        if (times == null || times.Length == 0) return 0;
        return times[Math.Clamp(level, 0, times.Length - 1)];
    }

    int bonus(int level)
    {
        var money = currentPursuitLevel?.moneyBonuses;
        if (money == null || money.Length == 0) return 0;
        return money[Math.Clamp(level, 0, money.Length - 1)];
    }

    /// <summary>The countdown ran out: the level is credited and paid, the next countdown starts at once.</summary>
    public void passedLevel()
    {
        int max = PursuitLevelData.MaxLevel;
        if (currentLevel < max) currentLevel++;
        int done = currentLevel - 1;
        passedTime += levelTime(done);
        int paid = bonus(done);
        earnedMoney += paid;
        PlayerModel.instance.money += paid;
        timerTime = levelTime(currentLevel);
        GameScript.enterNewLevelAction?.Invoke();
    }

    /// <summary>Adds the survived part of the current level to the time (at the end, or when the run is left).</summary>
    public void creditCurrentLevel()
    {
        passedTime += levelTime(currentLevel) - Math.Max(0, timerTime);
        timerTime = 0;
    }

    /// <summary>Offers the run's figures to the records, once per run.</summary>
    public void fileRecords()
    {
        if (recordsFiled) return;
        recordsFiled = true;
        RecordsScript.Instance.registerRecords(currentCarName, passedTime, currentLevel, CurrentPoliceCarsCount,
            UnitConverter.distanceToKM(passedDistance), earnedMoney);
    }

    /// <summary>The run is lost: records, then the driving scene's end of the run.</summary>
    public void finishGame()
    {
        fileRecords();
        GameManager.Instance.doDeathAction();
    }

    /// <summary>Adds the chord from the last sample to where the car is now.</summary>
    public void samplePosition(Vector3? carPosition)
    {
        if (carPosition is not { } p) return;
        passedDistance += Vector3.Distance(p, lastPosition);
        lastPosition = p;
    }

    /// <summary>The car was put somewhere else (recovered, towed): that move is not driven distance.</summary>
    public void carMoved(Vector3 position) => lastPosition = position;

    public void registerRealTimeRecords(Records? records)
    {
        if (records == null) return;
        var inv = CultureInfo.InvariantCulture;
        set(records.level, string.Format(inv, "Passed Level : {0}", currentLevel));
        set(records.earnedMoney, string.Format(inv, "Earned Money : {0}", earnedMoney));
        set(records.passedDistance, "Passed Distance : " + UnitConverter.distanceToKM(passedDistance).ToString("0.0", inv));
        set(records.passedTime, "Passed Time : " + (passedTime / 60f).ToString("0.0", inv));
        set(records.policeCarsCount, "Police Cars : " + CurrentPoliceCarsCount.ToString(inv));
    }

    static void set(Text? t, string s) { if (t != null) t.text = s; }

    public string getSceneName(int pursuitType) => levelData?.getSceneName(pursuitType) ?? "";
}
