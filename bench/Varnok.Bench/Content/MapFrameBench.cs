/*
 * Measures windowed frame times on each map with a group of AI cars driving its route, at one or
 * more quality levels. Run splits the work: several maps or levels become one child process each
 * through Child, while a single map at a single level goes to RunMap, whose Result is printed as
 * the RESULT line that Child parses back. RunMap starts the engine, opens the window, loads the
 * map, places the cars with SetUpCars and then times frames. The word "pictures" leads to a
 * separate mode that renders the loading pictures and times those.
 */
using System.Numerics;
using System.Diagnostics;
using Varnok.Platform;
using Varnok.Platform.Host;
using Varnok.Platform.Rendering;
using Varnok.Platform.Vehicles;
using Camera = Varnok.Platform.Rendering.Camera;
using Color = Varnok.Platform.Color;

namespace Varnok.Bench.Content;

/// <summary>
/// Frame time of each map in the window while eight cars lap it, at the game's own quality levels:
/// <c>maps [all|"Solt Lake"|Katania|"New York"|Arena|Online] [--quality low|medium|high|all] [--frames N] [--warmup N] [--size WxH] [--shots DIR]</c>.
/// The map's preview car and seven more are driven round the map's route by the AI, the chase
/// camera follows the first. Each map runs in its own process (one window per process).
/// </summary>
public static class MapFrameBench
{
    /// <summary>
    /// The level is not part of the RESULT line; the parent, which chose it, fills it in after
    /// parsing.
    /// </summary>
    public sealed record Result(string map, double medianMs, double p99Ms, double maxMs, int triangles, int drawCalls, float lapMetres, int level = 2);

    /// <summary>
    /// The position is the quality level, so the empty name at 0 keeps low, medium and high at 1, 2
    /// and 3.
    /// </summary>
    static readonly string[] levelNames = { "", "low", "medium", "high" };

    /// <summary>
    /// Set by Run and read by RunMap in the same process. Children get the same options on their
    /// command line and set their own copies.
    /// </summary>
    static int carCount = 8;
    static bool noShadows;

    static readonly string[] maps = { SoltLakeMap.Name, KataniaMap.Name, NewYorkMap.Name, ArenaMap.Name };

    public static int Run(string[] args)
    {
        string which = args.Length > 0 && !args[0].StartsWith("--") ? args[0] : "all";
        int frames = IntArg(args, "--frames", 1200), warmup = IntArg(args, "--warmup", 120);
        var size = StrArg(args, "--size", "1280x720").Split('x');
        string? shots = StrArg(args, "--shots", "");
        carCount = IntArg(args, "--cars", 8);
        noShadows = args.Contains("--no-shadows");
        if (which == "pictures") return Pictures(int.Parse(size[0]), int.Parse(size[1]));
        string quality = StrArg(args, "--quality", "medium");
        // "medium" gives 2; a name that is not in the list gives -1, which Max raises to 1, the
        // low level.
        var levels = quality == "all" ? new[] { 1, 2, 3 } : new[] { Math.Max(1, Array.IndexOf(levelNames, quality)) };
        // One map with "--quality all" also takes the parent's path, since each level needs a
        // process of its own.
        if (which == "all" || levels.Length > 1)
        {
            var rest = args.ToList();
            int qi = rest.IndexOf("--quality");
            // Removes the option and its value, or the option alone when it stands last. From "all
            // --quality all --frames 600" the children keep "--frames 600", and get their own map
            // and level added.
            if (qi >= 0) rest.RemoveRange(qi, Math.Min(2, rest.Count - qi));
            if (rest.Count > 0 && !rest[0].StartsWith("--")) rest.RemoveAt(0);
            var results = new List<Result>();
            foreach (var m in which == "all" ? maps : new[] { which })
                foreach (int l in levels)
                    results.Add(Child(m, rest.Concat(new[] { "--quality", levelNames[l] }).ToArray()) with { level = l });
            Console.WriteLine($"load average at the end: {File.ReadAllText("/proc/loadavg").Trim()}");
            Console.WriteLine($"{"map",-12} {"level",-7} {"median ms",10} {"p99 ms",10} {"max ms",10} {"triangles",10} {"draws",7} {"driven m",9}");
            foreach (var r in results)
                Console.WriteLine($"{r.map,-12} {levelNames[r.level],-7} {r.medianMs,10:F2} {r.p99Ms,10:F2} {r.maxMs,10:F2} {r.triangles,10} {r.drawCalls,7} {r.lapMetres,9:F0}");
            return 0;
        }
        var res = RunMap(which, levels[0], int.Parse(size[0]), int.Parse(size[1]), frames, warmup, shots == "" ? null : shots);
        // Child reads these fields by position and turns the underscores back into spaces, so
        // "Solt Lake" survives the split on spaces. Change both together.
        Console.WriteLine(FormattableString.Invariant($"RESULT {res.map.Replace(' ', '_')} {res.medianMs} {res.p99Ms} {res.maxMs} {res.triangles} {res.drawCalls} {res.lapMetres}"));
        return 0;
    }

    static Result Child(string map, string[] rest)
    {
        var f = ChildRun.Result("maps", new[] { map }.Concat(rest));
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return new Result(f[1].Replace('_', ' '), double.Parse(f[2], inv), double.Parse(f[3], inv), double.Parse(f[4], inv), int.Parse(f[5]), int.Parse(f[6]), float.Parse(f[7], inv));
    }

    static Result RunMap(string map, int level, int w, int h, int frames, int warmup, string? shots)
    {
        Engine.Start(new RealClock(), EngineSystems.windowed);
        Application.isHeadless = false;
        var profile = Directory.CreateTempSubdirectory("varnok-bench-maps-");
        Application.persistentDataPath = profile.FullName;
        GameContent.Register();
        // as the garage's settings apply it: before the window, which takes its multisampling from it
        QualitySettings.SetQualityLevel(level);
        var host = new WindowHost(new WindowOptions { width = w, height = h, uncapped = true, title = $"bench {map}" });
        if (!host.Open()) throw new InvalidOperationException("no window (run under xvfb-run)");
        try
        {
            SceneManager.LoadScene(map);
            // Two frames run before SetUpCars, which searches the loaded scene for its anchors,
            // route and preview car and throws if one is missing.
            host.BeforeFrame(); Engine.RunFrame();
            host.BeforeFrame(); Engine.RunFrame();
            var lead = SetUpCars(carCount);
            // The sun is looked up only now, once the map is loaded.
            if (noShadows && RenderSettings.sun != null) RenderSettings.sun.shadows = LightShadows.None;
            var times = new List<double>(frames);
            var sw = new Stopwatch();
            int tris = 0, draws = 0;
            var startPos = lead.transform.position;
            float driven = 0; var last = startPos;
            for (int i = 0; i < warmup + frames; i++)
            {
                host.BeforeFrame();
                // Two pictures, at the first timed frame and halfway through: with the defaults
                // frames 120 and 720, named like bench-solt-lake-120.png.
                if (shots != null && (i == warmup || i == warmup + frames / 2))
                    ScreenCapture.CaptureScreenshot(Path.Combine(shots, $"bench-{map.Replace(' ', '-').ToLowerInvariant()}-{i}.png"));
                // Only RunFrame is timed; BeforeFrame and the screenshot request stay outside.
                sw.Restart();
                Engine.RunFrame();
                sw.Stop();
                var p = lead.transform.position;
                // Adds up the lead car's movement frame by frame, warm-up included, which shows
                // whether it really drove.
                driven += Vector3.Distance(p, last); last = p;
                if (i < warmup) continue;
                times.Add(sw.Elapsed.TotalMilliseconds);
                tris = Math.Max(tris, SceneRenderer.trianglesDrawn);
                draws = Math.Max(draws, SceneRenderer.drawCalls);
            }
            times.Sort();
            // The list must be sorted for Pct and for the maximum at its end, and needs at least
            // one timed frame.
            return new Result(map, Pct(times, 0.5), Pct(times, 0.99), times[^1], tris, draws, driven);
        }
        finally
        {
            Engine.SendApplicationQuit();
            host.Close();
            // The folder goes last, after the engine has quit and the window is closed; if it
            // cannot be deleted because of an I/O error, the result still stands.
            try { profile.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>Renders every map's loading picture in a window (into the profile's cache) and reports where.</summary>
    static int Pictures(int w, int h)
    {
        Engine.Start(new RealClock(), EngineSystems.windowed);
        Application.isHeadless = false;
        // The folder is kept because the rendered pictures printed below are in it.
        Application.persistentDataPath = BenchProfile.Fresh("pictures", keep: true);
        // An old cache is removed before the first load, so the times are for making the pictures
        // and not for reading them back.
        if (Directory.Exists(MapLoadingPictures.cacheDirectory)) Directory.Delete(MapLoadingPictures.cacheDirectory, true);
        GameContent.Register();
        var host = new WindowHost(new WindowOptions { width = w, height = h, uncapped = true, title = "bench pictures" });
        if (!host.Open()) throw new InvalidOperationException("no window (run under xvfb-run)");
        try
        {
            host.BeforeFrame(); Engine.RunFrame();
            foreach (var v in MapLoadingPictures.views)
            {
                var sw = Stopwatch.StartNew();
                var s = Resources.Load<Varnok.Platform.UI.Sprite>("LoadingImages/" + v.map);
                var file = MapLoadingPictures.FileFor(v.map);
                // A file in the cache after the load means a picture was made; otherwise only the
                // poster was available.
                Console.WriteLine($"{v.map}: {(File.Exists(file) ? file : "poster only")} in {sw.ElapsedMilliseconds} ms");
            }
            return 0;
        }
        finally { Engine.SendApplicationQuit(); host.Close(); }
    }

    /// <summary>The preview car and seven more, spaced along the route, all driven by the AI.</summary>
    static CarController SetUpCars(int count)
    {
        var anchors = EngineObject.FindObjectOfType<MapAnchors>() ?? throw new InvalidOperationException("map without anchors");
        var route = EngineObject.FindObjectOfType<AIWaypointsContainer>() ?? throw new InvalidOperationException("map without a route");
        var lead = VehicleSceneManager.activePlayerVehicle ?? throw new InvalidOperationException("no preview car");
        var cars = new List<CarController> { lead };
        var wps = anchors.lapRoute;
        // The lead car is moved to the first route point, slightly above the road, and stopped so
        // that no earlier motion carries over. The route must have at least one point.
        lead.transform.SetPositionAndRotation(wps[0].position + new Vector3(0, 0.2f, 0), wps[0].rotation);
        lead.rigid.velocity = Vector3.Zero;
        for (int i = 1; i < count; i++)
        {
            // Places car i two points further behind the lead each time, wrapping round the route:
            // with 40 points, car 1 stands at 38 and car 7 at 26. Eight cars need at least 15
            // points to each have their own; with 14, car 7 would land on the lead's.
            var wp = wps[(wps.Count - i * 2 % wps.Count + wps.Count) % wps.Count];
            var car = CarBuilder.Build($"Bench Car {i}", wp.position + new Vector3(0, 0.2f, 0), wp.rotation);
            CarVisuals.Attach(car, Color.HSVToRGB(i / 8f, 0.7f, 0.9f));
            cars.Add(car);
        }
        // Drivers are added after the cars are placed, because each one's first waypoint is the
        // nearest to where its car stands.
        foreach (var c in cars)
        {
            var ai = c.gameObject.AddComponent<AICarController>();
            ai.waypointsContainer = route;
            ai.aiType = AIType.FollowWaypoints;
            ai.limitSpeed = true; ai.maximumSpeed = 110f;
            ai.currentWaypoint = route.Nearest(c.transform.position);
        }
        return lead;
    }

    /// <summary>
    /// Rounds to the nearest position in the sorted list: of 600 frames the median is index 300 and
    /// p99 index 593. An empty list gives 0.
    /// </summary>
    static double Pct(List<double> sorted, double q) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Floor(q * (sorted.Count - 1) + 0.5))];
    /// <summary>
    /// Falls back to the default when the option or its value is missing, but throws on text that
    /// is not a whole number.
    /// </summary>
    static int IntArg(string[] a, string name, int def) { int i = Array.IndexOf(a, name); return i >= 0 && i + 1 < a.Length ? int.Parse(a[i + 1]) : def; }
    static string StrArg(string[] a, string name, string def) { int i = Array.IndexOf(a, name); return i >= 0 && i + 1 < a.Length ? a[i + 1] : def; }
}

public static class MapFrameBenchEntry
{
    /// <summary>
    /// Child passes the same word to ChildRun, which puts it on the new process's command line.
    /// </summary>
    public static void Register() => Harnesses.Add("maps", MapFrameBench.Run);
}
