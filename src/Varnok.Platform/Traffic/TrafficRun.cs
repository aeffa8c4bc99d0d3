using System.Numerics;
using Varnok.Platform.Physics;
using Varnok.Platform.Rendering;
using Varnok.Platform.UI;
using Varnok.Platform.Vehicles;

namespace Varnok.Platform.Traffic;

public enum TrafficRunState { Choosing, Running, Crashing, Over }

/// <summary>
/// The highway run, on the object "PlayerVehicleHandler": spawns the player's car through the hooks, streams
/// the road, keeps the origin near the car, scores distance × speed and near misses, runs the sub-mode's
/// rule, and owns pause, game over, restart and the way back to the menu.
/// </summary>
public sealed class TrafficRun : Behaviour
{
    public const string handlerName = "PlayerVehicleHandler";

    /// <summary>The sub-mode to start in without the start panel (a restart, or a quick start); cleared when used.</summary>
    public static TrafficMode? pendingMode;
    public static TrafficRun? current;

    internal static void ResetStatics() { pendingMode = null; current = null; }

    public string title = "HIGHWAY";
    public HighwayLook look = new();
    public HighwayLayout layout = new();
    /// <summary>The origin moves back once the car is this far from it.</summary>
    public float originLimit = 1000f;

    public TrafficMode mode;
    public TrafficRunState state = TrafficRunState.Choosing;
    public bool paused;
    public HighwayStreamer streamer = null!;
    public TrafficSystem traffic = null!;
    public TrafficUI ui = null!;
    public CarController? car;
    public Camera? renderCamera;
    public CarCamera? carCamera;

    // ---- the run's numbers ----
    public float score, distance, runTime;
    public int nearMisses, combo, bestCombo;
    public float comboTimer;
    /// <summary>Total shift of the origin so far (m, along −Z).</summary>
    public double originShift;
    public int originShifts;
    public int best;
    public bool newBest;
    public int money;
    public string endReason = "";
    // time attack
    public float clock, nextCheckpoint;
    public int checkpoints;
    GameObject? gate;
    // speed bomb
    public float speedFloor, belowFor;

    float lastZ, crashTimer;
    readonly Dictionary<TrafficCar, float> lastRel = new();

    public const float firstCheckpoint = 1200f, checkpointEvery = 1500f;
    public const float comboWindow = 4f;
    public const float nearMissGap = 1.4f;
    public const float nearMissMinKmh = 80f;

    public float speedKmh => car != null ? car.speed : 0f;
    public float playerZ => car != null ? car.transform.position.Z : 0f;

    public override void Awake()
    {
        current = this;
        gameObject.name = handlerName;
        TrafficScriptCommands.Install();
        TrafficHooks.ApplySound();
        SceneManager.sceneLoaded += OnSceneLoaded;
        streamer = new GameObject("Highway").AddComponent<HighwayStreamerHost>().Make(look, layout);
        traffic = new GameObject("TrafficSystem").AddComponent<TrafficSystem>();
        traffic.layout = layout;
        // the road looks the same every run; the traffic follows the game's seed
        traffic.seed = GameRandom.sim.Next();
        ui = TrafficUI.Build(this);
        SpawnPlayer();
        streamer.Stream(playerZ);
        foreach (var m in TrafficModes.all) ui.startBest[m].text = TrafficModes.Best(m).ToString();
        MobileControls.locked = true;
    }

    public override void Start()
    {
        if (pendingMode is { } m) { pendingMode = null; Begin(m); }
    }

    public override void OnDestroy()
    {
        SceneManager.sceneLoaded -= OnSceneLoaded;
        if (current == this) current = null;
    }

    void OnSceneLoaded(Scene s, LoadSceneMode m) => TrafficHooks.ApplySound();

    void SpawnPlayer()
    {
        var pos = new Vector3(layout.LaneX(layout.lanesPerSide + 1), 0.3f, 0);
        var go = TrafficHooks.spawnPlayer?.Invoke(pos, Quaternion.Identity);
        if (go == null)
        {
            go = CarBuilder.Build("TrafficPlayer", pos, Quaternion.Identity).gameObject;
        }
        car = go.GetComponent<CarController>();
        if (car == null) { Debug.LogError("the player's traffic car has no car controller"); return; }
        VehicleSceneManager.RegisterPlayerVehicle(car);
        go.AddComponent<TrafficPlayerProbe>().run = this;
        if (car.rigid != null) car.rigid.isKinematic = true;
        car.canControl = false;
        lastZ = go.transform.position.Z;
        traffic.player = go.transform;
        carCamera = VehicleSceneManager.activePlayerCamera;
        carCamera?.SetTarget(car);
    }

    /// <summary>Starts the run in a sub-mode (the start panel's buttons, a restart, a quick start).</summary>
    public void Begin(TrafficMode m)
    {
        if (state != TrafficRunState.Choosing) return;
        mode = m;
        state = TrafficRunState.Running;
        traffic.oncomingLeft = m == TrafficMode.TwoWay;
        best = TrafficModes.Best(m);
        ui.startPanel.SetActive(false);
        ui.hud.SetActive(true);
        traffic.Populate(playerZ);
        MobileControls.locked = false;
        if (car != null)
        {
            car.canControl = true;
            if (car.rigid != null)
            {
                car.rigid.isKinematic = false;
                // the run starts rolling, as a highway does
                car.rigid.velocity = new Vector3(0, 0, 70f / 3.6f);
            }
        }
        clock = 50f; nextCheckpoint = firstCheckpoint;
        speedFloor = 0; belowFor = 0;
        if (m == TrafficMode.TimeAttack) PlaceGate();
        ShowBanner(TrafficModes.Title(m), 1.6f);
    }

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape) && state is TrafficRunState.Running) Pause(!paused);
        if (car == null) return;
        float z = playerZ;
        if (state == TrafficRunState.Running && !paused) Tick(z);
        lastZ = z;
        streamer.Stream(z);
        traffic.distance = distance;
        traffic.playerSpeed = car.forwardSpeed;
        if (state == TrafficRunState.Crashing)
        {
            crashTimer += Time.unscaledDeltaTime;
            if (crashTimer >= 1f) ShowGameOver();
        }
        if (z > originLimit) ShiftOrigin(z);
        UpdateHud();
        UpdateBanner();
    }

    void Tick(float z)
    {
        float dt = Time.deltaTime;
        runTime += dt;
        float dz = Math.Max(0, z - lastZ);
        distance += dz;
        float kmh = speedKmh;
        bool oncoming = traffic.oncomingLeft && car!.transform.position.X < 0;
        float rate = 1f + (kmh > 120f ? 0.5f : 0f) + (kmh > 180f ? 0.5f : 0f) + (oncoming ? 1f : 0f);
        score += dz * kmh / 100f * rate;
        if (comboTimer > 0) { comboTimer -= dt; if (comboTimer <= 0) combo = 0; }
        NearMisses(kmh, oncoming);
        switch (mode)
        {
            case TrafficMode.TimeAttack:
                clock -= dt;
                if (distance >= nextCheckpoint)
                {
                    checkpoints++;
                    nextCheckpoint += checkpointEvery;
                    float add = Math.Max(25f, 42f - checkpoints * 2f);
                    clock += add;
                    score += 1000;
                    ui.Popup($"CHECKPOINT +{add:0}s", UITheme.good, 60);
                    PlaceGate();
                }
                if (clock <= 0) { clock = 0; End("TIME UP"); }
                break;
            case TrafficMode.SpeedBomb:
                speedFloor = SpeedFloor(runTime);
                if (kmh < speedFloor) { belowFor += dt; if (belowFor >= 3f) End("BOOM!"); }
                else belowFor = 0;
                break;
        }
    }

    /// <summary>The speed bomb's floor (km/h) after a time: 6 s of grace, then from 60 up by 0.8 a second, to at most 180.</summary>
    public static float SpeedFloor(float runTime) => runTime < 6f ? 0 : Math.Min(180f, 60f + (runTime - 6f) * 0.8f);

    void NearMisses(float kmh, bool oncoming)
    {
        var p = car!.transform.position;
        const float playerHalfWidth = 0.95f;
        foreach (var c in traffic.cars)
        {
            if (c.wrecked) continue;
            float rel = c.transform.position.Z - p.Z;
            bool had = lastRel.TryGetValue(c, out float before);
            lastRel[c] = rel;
            if (!had || c.nearMissCounted) continue;
            // counted as the player's nose goes past the car's middle
            if (!(before > 0 && rel <= 0)) continue;
            float gap = MathF.Abs(c.transform.position.X - p.X) - c.halfWidth - playerHalfWidth;
            if (gap > nearMissGap || gap < -0.3f || kmh < nearMissMinKmh) continue;
            c.nearMissCounted = true;
            nearMisses++;
            combo++;
            bestCombo = Math.Max(bestCombo, combo);
            comboTimer = comboWindow;
            int points = NearMissPoints(combo, c.dir < 0, kmh);
            score += points;
            ui.Popup(combo > 1 ? $"NEAR MISS x{combo}  +{points}" : $"NEAR MISS  +{points}", c.dir < 0 ? TrafficUI.hot : TrafficUI.gold);
        }
        if (lastRel.Count > traffic.cars.Count * 2 + 20)
            foreach (var k in lastRel.Keys.Where(k => k == null || !traffic.cars.Contains(k)).ToList()) lastRel.Remove(k);
    }

    /// <summary>Points for a near miss: 200 a pass times the combo, double for oncoming cars, half more above 150 km/h.</summary>
    public static int NearMissPoints(int combo, bool oncomingCar, float kmh)
    {
        float p = 200f * Math.Max(1, combo);
        if (oncomingCar) p *= 2f;
        if (kmh > 150f) p *= 1.5f;
        return (int)p;
    }

    void PlaceGate()
    {
        if (gate != null) Destroy(gate);
        float z = playerZ + (nextCheckpoint - distance);
        gate = new GameObject("Checkpoint Gate");
        gate.transform.position = new Vector3(0, 0, z);
        var mat = new Material(new Color(0.2f, 0.9f, 0.4f), Shader.unlit) { name = "Gate" };
        var b = new MeshBuilder();
        float x = layout.railX;
        b.AddBox(new Vector3(-x, 3.5f, 0), new Vector3(0.5f, 7f, 0.5f));
        b.AddBox(new Vector3(x, 3.5f, 0), new Vector3(0.5f, 7f, 0.5f));
        b.AddBox(new Vector3(0, 7.2f, 0), new Vector3(x * 2 + 0.5f, 0.8f, 0.5f));
        MeshRenderer.Attach(gate, b.ToMesh(name: "Gate"), mat).castShadows = false;
    }

    /// <summary>The player's car touched something: traffic ends the run (and becomes a physics car).</summary>
    internal void PlayerHit(Collision c)
    {
        var other = TrafficSystem.Of(c.collider);
        if (other == null) return;
        if (!other.wrecked)
        {
            float sideSign = c.transform.position.X > 0 ? 1 : -1;
            other.Wreck(new Vector3(0, 0, other.dir * other.speed) + (car?.rigid.velocity ?? Vector3.Zero) * 0.3f + new Vector3(sideSign * 0.5f, 0, 0));
        }
        if (state == TrafficRunState.Running) End("CRASHED");
    }

    /// <summary>Ends the run: 1 s of slow motion, then the game-over panel.</summary>
    public void End(string reason)
    {
        if (state != TrafficRunState.Running) return;
        endReason = reason;
        state = TrafficRunState.Crashing;
        crashTimer = 0;
        if (paused) Pause(false);
        Time.timeScale = 0.2f;
        StopCar();
        int final = (int)score;
        newBest = TrafficModes.SubmitBest(mode, final);
        best = TrafficModes.Best(mode);
        money = Math.Max(0, TrafficHooks.moneyFor(final));
        if (money > 0) TrafficHooks.pay?.Invoke(money);
        ShowBanner(reason, 2f);
    }

    /// <summary>A crashed car would drive on under the kept inputs: gas off, brakes and handbrake on.</summary>
    void StopCar()
    {
        if (car == null) return;
        car.canControl = false;
        car.externalController = false;
        car.gasInput = 0; car.brakeInput = 1; car.handbrakeInput = 1; car.boostInput = 0;
        MobileControls.locked = true;
        var pilot = car.GetComponent<TrafficPilot>();
        if (pilot != null) pilot.enabled = false;
    }

    void ShowGameOver()
    {
        state = TrafficRunState.Over;
        Time.timeScale = 1f;
        ui.hud.SetActive(false);
        ui.overTitle.text = endReason;
        ui.overScore.text = ((int)score).ToString();
        ui.overBest.text = best.ToString();
        ui.newBest.SetActive(newBest);
        ui.overMoney.text = "+" + money + " MONEY";
        ui.gameOverPanel.SetActive(true);
    }

    public void Pause(bool on)
    {
        if (state != TrafficRunState.Running && on) return;
        paused = on;
        Time.timeScale = on ? 0 : 1;
        ui.pausePanel.SetActive(on);
        MobileControls.locked = on;
        if (!on) TrafficHooks.ApplySound();
    }

    public void Restart()
    {
        Time.timeScale = 1;
        pendingMode = state == TrafficRunState.Choosing ? null : mode;
        ui.loader.SetActive(true);
        SceneManager.LoadScene(gameObject.scene.name);
    }

    /// <summary>Back to the game's menu: time scale 1, the loader, then the game's own way back.</summary>
    public void MainMenu()
    {
        Time.timeScale = 1;
        ui.loader.SetActive(true);
        MobileControls.locked = false;
        if (TrafficHooks.mainMenu != null) TrafficHooks.mainMenu();
        else if (SceneCatalog.First is { } first) SceneManager.LoadSceneAsync(first);
    }

    /// <summary>Moves the whole scene back along −Z by whole segments, so positions stay small.</summary>
    void ShiftOrigin(float z)
    {
        float shift = MathF.Floor(z / HighwayStreamer.segmentLength) * HighwayStreamer.segmentLength;
        var d = new Vector3(0, 0, -shift);
        foreach (var r in gameObject.scene.GetRootGameObjects())
        {
            // screens, the camera (shifted with its smoothing) and the road (it moves its own segments) are not moved here;
            // neither are objects without a place in the world (the run, lights, sound)
            if (r == gameObject || r == streamer.gameObject || r.GetComponent<Canvas>() != null || r.GetComponent<CarCamera>() != null || r.GetComponent<Light>() != null) continue;
            r.transform.position += d;
        }
        carCamera?.Shift(d);
        streamer.Shift(-shift);
        lastZ += d.Z;
        originShift += shift;
        originShifts++;
        SkidMarks.Clear();
    }

    float bannerFor;
    void ShowBanner(string text, float seconds) { ui.banner.text = text; bannerFor = seconds; }
    void UpdateBanner()
    {
        if (bannerFor <= 0) return;
        bannerFor -= Time.unscaledDeltaTime;
        if (bannerFor <= 0) ui.banner.text = "";
    }

    void UpdateHud()
    {
        if (!ui.hud.activeSelf) return;
        ui.score.text = ((int)score).ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        ui.speed.text = ((int)speedKmh).ToString();
        ui.distance.text = (distance / 1000f).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        ui.combo.text = combo > 1 ? $"COMBO x{combo}" : "";
        ui.modeLine.text = mode switch
        {
            TrafficMode.TimeAttack => $"TIME {clock:0.0}s   CHECKPOINT IN {Math.Max(0, nextCheckpoint - distance):0} m",
            TrafficMode.SpeedBomb => speedFloor <= 0 ? $"GET GOING  {6f - runTime:0.0}s" : belowFor > 0 ? $"TOO SLOW! {3f - belowFor:0.0}s   FLOOR {speedFloor:0} KM/H" : $"SPEED FLOOR {speedFloor:0} KM/H",
            TrafficMode.TwoWay => traffic.oncomingLeft && car != null && car.transform.position.X < 0 ? "ONCOMING LANES  x2" : "",
            _ => "",
        };
        ui.modeLine.color = mode == TrafficMode.SpeedBomb && belowFor > 0 ? TrafficUI.hot : UITheme.text;
    }
}

/// <summary>On the player's car: reports its collisions to the run.</summary>
public sealed class TrafficPlayerProbe : Behaviour
{
    public TrafficRun? run;
    public override void OnCollisionEnter(Collision collision) => run?.PlayerHit(collision);
}

/// <summary>Creates the <see cref="HighwayStreamer"/> with its look before it wakes.</summary>
public sealed class HighwayStreamerHost : Behaviour
{
    public HighwayStreamer Make(HighwayLook look, HighwayLayout layout)
    {
        gameObject.SetActive(false);
        var s = gameObject.AddComponent<HighwayStreamer>();
        s.look = look; s.layout = layout;
        gameObject.SetActive(true);
        Destroy(this);
        return s;
    }
}
