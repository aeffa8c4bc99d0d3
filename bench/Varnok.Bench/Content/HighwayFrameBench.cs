/*
 * Compares the frame time of a busy traffic scene with that of a nearly empty one. Run either
 * starts one child process per case and prints their fields as a table, or calls Measure for a
 * single case and prints its RESULT line. Measure sets up engine, content and optional window,
 * loads the scene, lets two frames pass, then drives and times frames through Frame. The static
 * clock links the two: Measure sets it before the first frame, and Frame advances it when there is
 * no window.
 */
using System.Diagnostics;
using System.Numerics;
using Varnok.Platform;
using Varnok.Platform.Host;
using Varnok.Platform.Physics;
using Varnok.Platform.Rendering;
using Varnok.Platform.Traffic;
using Varnok.Platform.Vehicles;
using Color = Varnok.Platform.Color;

namespace Varnok.Bench.Content;

/// <summary>
/// Frame cost of the traffic highway against a bare floor:
/// <c>highway [all|floor|traffic] [--cars N] [--frames N] [--warmup N] [--size WxH] [--headless]</c>.
/// Both drive the same player car at about 130 km/h under the same chase camera (straight on the floor, weaving
/// with the highway's pilot through the traffic); "traffic" is
/// "Highway Day" with the road streaming, the origin shifting and N traffic cars (60 by default) from the
/// first frame; "floor" is one flat box with the sun, nothing else. Each case runs in its own process.
/// </summary>
public static class HighwayFrameBench
{
    const string floorScene = "Bench Bare Floor";

    public static int Run(string[] args)
    {
        string which = args.Length > 0 && !args[0].StartsWith("--") ? args[0] : "all";
        int frames = IntArg(args, "--frames", 1200), warmup = IntArg(args, "--warmup", 180), cars = IntArg(args, "--cars", 60);
        var size = StrArg(args, "--size", "1280x720").Split('x');
        bool headless = args.Contains("--headless");
        if (which == "all")
        {
            // Only the word "all" is removed, so the options reach both children and the two cases
            // run with the same settings.
            var rest = args.Where(a => a != "all").ToArray();
            // ToList runs the children here, one after the other, so they don't compete for the
            // machine and both are done before the table starts.
            var rows = new[] { "floor", "traffic" }.Select(c => ChildRun.Result("highway", new[] { c }.Concat(rest))).ToList();
            Console.WriteLine($"{"case",-8} {"median ms",10} {"p99 ms",10} {"max ms",10} {"draws",7} {"cars",5} {"driven m",9}");
            // The fields stay text: the child has already rounded them, and index 0 is the word
            // "RESULT".
            foreach (var f in rows) Console.WriteLine($"{f[1],-8} {f[2],10} {f[3],10} {f[4],10} {f[5],7} {f[6],5} {f[7],9}");
            return 0;
        }
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var (median, p99, max, draws, n, driven) = Measure(which, cars, int.Parse(size[0]), int.Parse(size[1]), frames, warmup, headless);
        Console.WriteLine(string.Format(inv, "RESULT {0} {1:F2} {2:F2} {3:F2} {4} {5} {6:F0}", which, median, p99, max, draws, n, driven));
        return 0;
    }

    static (double, double, double, int, int, float) Measure(string which, int cars, int w, int h, int frames, int warmup, bool headless)
    {
        // headless frames step a virtual clock by 1/60 s, so both cases do the same physics work per frame
        clock = headless ? new VirtualClock() : null;
        Engine.Reset(clock != null ? clock : new RealClock());
        Application.isHeadless = headless;
        Application.persistentDataPath = BenchProfile.Fresh("highway");
        PlayerPrefs.Use(new MemoryPrefsBackend());
        GameContent.Register();
        // Registered before the load below, which finds the floor scene by this name.
        SceneCatalog.Register(floorScene, _ => BuildFloor());
        WindowHost? window = null;
        if (!headless)
        {
            window = new WindowHost(new WindowOptions { width = w, height = h, uncapped = true, title = "bench highway " + which });
            if (!window.Open()) throw new InvalidOperationException("no window (run under xvfb-run, or pass --headless)");
        }
        try
        {
            CarController? car;
            TrafficRun? run = null;
            if (which == "traffic")
            {
                TrafficRun.pendingMode = TrafficMode.OneWay;
                SceneManager.LoadScene(HighwayScenes.Day);
                // Two frames pass after the load before the run or the car is looked up.
                Frame(window); Frame(window);
                run = TrafficRun.current ?? throw new InvalidOperationException("no highway run");
                // Start and maximum are both set to the wanted number, and Populate then fills the
                // road around the player at once instead of leaving the traffic to build up during
                // the timing.
                run.traffic.startCars = run.traffic.maxCars = cars;
                run.traffic.Populate(run.playerZ);
                car = run.car;
                // the highway's own pilot weaves at about 130 km/h: driving straight on ends the run in the traffic
                if (car != null) car.gameObject.AddComponent<TrafficPilot>().run = run;
            }
            else
            {
                SceneManager.LoadScene(floorScene);
                Frame(window); Frame(window);
                car = VehicleSceneManager.activePlayerVehicle;
            }
            if (car == null) throw new InvalidOperationException("no player car");
            var times = new List<double>(frames);
            var sw = new Stopwatch();
            int draws = 0, count = 0;
            float driven = 0; var last = car.transform.position;
            // The first warmup passes drive like the rest but are not timed: with the defaults
            // 1380 frames run and 1200 are recorded. The distance driven counts from the first
            // pass, warm-up included.
            for (int i = 0; i < warmup + frames; i++)
            {
                // the same pedal work in both: hold about 130 km/h, wheel straight
                if (run == null)
                {
                    car.externalController = true;
                    // Full throttle below 130 and none from there on, set again before each frame.
                    car.gasInput = car.speed < 130 ? 1 : 0; car.brakeInput = 0; car.steerInput = 0;
                }
                // Cars lost on the way are replaced before the stopwatch starts, so the refill is
                // not part of the frame time.
                if (run != null && run.traffic.cars.Count < cars) run.traffic.Populate(run.playerZ);
                // The time covers all of Frame, including the window's BeforeFrame when there is a
                // window.
                sw.Restart();
                Frame(window);
                sw.Stop();
                var p = car.transform.position;
                float step = Vector3.Distance(p, last);
                // At 130 km/h the car moves about 0.6 m in 1/60 s, far below the limit. A step of
                // 50 m or more is left out whole, along with the little that was driven in that
                // frame.
                if (step < 50) driven += step; // an origin shift is not driving
                last = p;
                if (i < warmup) continue;
                times.Add(sw.Elapsed.TotalMilliseconds);
                // Draw calls and traffic cars are the highest values seen in the timed frames, not
                // averages.
                draws = Math.Max(draws, SceneRenderer.drawCalls);
                count = Math.Max(count, run?.traffic.cars.Count ?? 0);
            }
            // Goes to the error stream and leaves standard output to the RESULT line. The figures
            // are still reported, so this note is the sign that some frames may show a finished
            // run.
            if (run != null && run.state != TrafficRunState.Running) Console.Error.WriteLine($"note: the run ended ({run.endReason}) at {run.distance:0} m");
            times.Sort();
            // Pct needs the sorted list, and the last element is then the maximum. At least one
            // timed frame is required.
            return (Pct(times, 0.5), Pct(times, 0.99), times[^1], draws, count, driven);
        }
        finally
        {
            // Runs after a failure too; the engine is told to quit while the window is still open.
            Engine.SendApplicationQuit();
            window?.Close();
        }
    }

    /// <summary>
    /// Null when a window is used, where the engine runs on a real clock and Frame has nothing to
    /// advance.
    /// </summary>
    static VirtualClock? clock;

    /// <summary>
    /// Time moves before the engine runs, so each headless frame sees a step of 1/60 s however long
    /// the last one took.
    /// </summary>
    static void Frame(WindowHost? window)
    {
        window?.BeforeFrame();
        clock?.Advance(1.0 / 60.0);
        Engine.RunFrame();
    }

    static void BuildFloor()
    {
        var sun = new GameObject("Sun");
        sun.transform.rotation = Quat.Euler(42f, -30f, 0f);
        var l = sun.AddComponent<Light>();
        l.type = LightType.Directional; l.shadows = LightShadows.Soft;
        RenderSettings.sun = l;
        RenderSettings.ApplyDay();
        var floor = new GameObject("Floor") { layer = GameLayers.Terrain };
        floor.transform.position = new Vector3(0, 0, 2000);
        MeshRenderer.Attach(floor, MeshBuilder.Box(60, 1, 4400), new Material(new Color(0.3f, 0.31f, 0.33f)));
        // With a height of 1 and its centre at -0.5, the top of the floor lies at y = 0. It
        // reaches from z = -200 to 4200, which at 130 km/h lasts some 115 s, or about 6900
        // headless frames; a longer run needs a longer floor.
        floor.transform.position = new Vector3(0, -0.5f, 2000);
        floor.AddComponent<BoxCollider>().size = new Vector3(60, 1, 4400);
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Varnok.Platform.Rendering.Camera>();
        cam.farClipPlane = 900f;
        var carCam = camGo.AddComponent<CarCamera>();
        VehicleSceneManager.activePlayerCamera = carCam;
        var go = Resources.Load<Prefab>("TrafficVehicles/Dodge Challenger")!.Create(new Vector3(0, 0.3f, 0), Quaternion.Identity);
        var car = go.GetComponent<CarController>()!;
        // Measure picks up the car through activePlayerVehicle after the load, so it has to be
        // registered here.
        VehicleSceneManager.RegisterPlayerVehicle(car);
        carCam.SetTarget(car);
        // The car starts rolling at 70 km/h (19.4 m/s) along the floor, which shortens the run-up
        // to 130 in the warm-up.
        car.rigid.velocity = new Vector3(0, 0, 70f / 3.6f);
    }

    /// <summary>
    /// Picks the nearest measured value without interpolating. For 1200 frames the median is index
    /// 600 and p99 index 1187, with twelve slower frames above it.
    /// </summary>
    static double Pct(List<double> sorted, double q) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Floor(q * (sorted.Count - 1) + 0.5))];
    /// <summary>
    /// A missing option or value gives the default; a value that is not a whole number throws.
    /// </summary>
    static int IntArg(string[] a, string name, int def) { int i = Array.IndexOf(a, name); return i >= 0 && i + 1 < a.Length ? int.Parse(a[i + 1]) : def; }
    static string StrArg(string[] a, string name, string def) { int i = Array.IndexOf(a, name); return i >= 0 && i + 1 < a.Length ? a[i + 1] : def; }
}

public static class HighwayFrameBenchEntry
{
    /// <summary>
    /// ChildRun starts the children with this same word, so the two must change together.
    /// </summary>
    public static void Register() => Harnesses.Add("highway", HighwayFrameBench.Run);
}
