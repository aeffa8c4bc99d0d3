using Varnok.Platform.Vehicles;

/// <summary>
/// The pursuit in the driving scene: runs the countdown while the pursuit clock runs, passes levels and
/// ends the run, samples the distance, places repair items and removes the map's first refresh point.
/// </summary>
public class RealTimePursuitLevelsManager : Behaviour
{
    public Action? OnPassLevelAction;
    public Action? onDeathAction;
    public GameObject? refreshPoint;
    public Prefab? healthItemTemplate;
    public bool canInitHealthItem = true;

    public static RealTimePursuitLevelsManager? instance;

    internal static void ResetStatics() => instance = null;

    /// <summary>True while a repair batch waits for the map's items to be taken.</summary>
    bool batchPending;
    /// <summary>The pursuit clock has run in this scene: leaving now ends a started run.</summary>
    bool runStarted;
    bool lost;

    /// <summary>The run has ended in this scene.</summary>
    public bool isLost => lost;
    CarController? watchedCar;

    static PolicePursuitManager run => PolicePursuitManager.Instance;

    public override void Awake()
    {
        instance = this;
        OnPassLevelAction += run.passedLevel;
        onDeathAction += death;
        run.init();
        healthItemTemplate ??= Resources.Load<Prefab>(HealthItemScript.TemplatePath);
        var car = GameManager.Instance.qarv_CarController;
        if (car != null) run.lastPosition = car.transform.position;
        StartCoroutine(removeRefreshPoint());
        InvokeRepeating(nameof(updatePassedDistance), 1f, 5f);
        InvokeRepeating(nameof(initRepairItem), 60f, 60f);
    }

    public override void OnDestroy()
    {
        OnPassLevelAction -= run.passedLevel;
        onDeathAction -= death;
        if (watchedCar != null) watchedCar.moved -= carMoved;
        if (ReferenceEquals(instance, this)) instance = null;
        // a run left from the pause menu still counts
        if (runStarted && !lost && !run.recordsFiled)
        {
            run.creditCurrentLevel();
            updatePassedDistance();
            run.fileRecords();
        }
    }

    public override void Update()
    {
        watchCar();
        if (!GameManager.Instance.pursuitLevelTimer) return;
        runStarted = true;
        run.timerTime -= Time.deltaTime;
        checkRun();
    }

    /// <summary>Pass first, then death: both can happen in one frame.</summary>
    public void checkRun()
    {
        if (run.timerTime < 0) OnPassLevelAction?.Invoke();
        if (run.carHealth <= 0) onDeathAction?.Invoke();
    }

    void watchCar()
    {
        var car = GameManager.Instance.qarv_CarController;
        if (car == watchedCar) return;
        if (watchedCar != null) watchedCar.moved -= carMoved;
        watchedCar = car;
        if (car != null) car.moved += carMoved;
    }

    static void carMoved(CarController car) => run.carMoved(car.transform.position);

    void death()
    {
        if (lost) return;
        lost = true;
        GameManager.Instance.pursuitLevelTimer = false;
        run.creditCurrentLevel();
        CancelInvoke(nameof(updatePassedDistance));
        CancelInvoke(nameof(initRepairItem));
        updatePassedDistance();
        run.timerTime = 0;
        run.finishGame();
    }

    public void updatePassedDistance()
    {
        var car = GameManager.Instance.qarv_CarController;
        run.samplePosition(car != null && !car.destroyed ? car.transform.position : null);
    }

    public void initRepairItem()
    {
        if (run.currentLevel <= 0 || batchPending) return;
        var holder = GameObject.FindGameObjectWithTag("RepairHolder");
        if (holder == null) return;
        StartCoroutine(placeRepairItems(holder.transform));
    }

    IEnumerator placeRepairItems(Transform holder)
    {
        batchPending = true;
        while (!canInitHealthItem) yield return null;
        batchPending = false;
        if (holder == null || healthItemTemplate == null) yield break;
        foreach (Transform spot in holder)
        {
            var item = healthItemTemplate.Create(spot.position, Quaternion.Identity);
            item.transform.SetParent(spot, true);
        }
        canInitHealthItem = false;
    }

    /// <summary>Health back by <paramref name="repairCount"/> points, never above full; the HUD's bar follows.</summary>
    public static void repairCar(float repairCount)
    {
        run.carHealth = Math.Min(run.minMaxValue[1], run.carHealth + repairCount);
        PursuitLevelInfoScript.instance?.updateHealthBar();
    }

    IEnumerator removeRefreshPoint()
    {
        GameObject? point;
        while ((point = GameObject.FindGameObjectWithTag("RepairPoint")) == null) yield return null;
        refreshPoint = point;
        Destroy(point);
    }
}
