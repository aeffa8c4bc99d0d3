/*
 * Times how long each map takes to load and to simulate a set length of driving, without a window.
 * Run has two roles: given a map name it measures that map with RunMap and prints one RESULT line,
 * otherwise it starts itself again through ChildRun for each map and round and prints medians. The
 * fields of the RESULT line are read by position, so both halves of Run must keep the same order:
 * load, ride, first, last, shapes. Each round visits the whole map list before the next begins,
 * which spreads a drift in machine load over the maps.
 */
using System.Diagnostics;
using System.Numerics;
using Varnok.Platform;
using Varnok.Platform.Host;
using Varnok.Platform.Physics;
using Varnok.Platform.Vehicles;

namespace Varnok.Bench.Content;

/// <summary>
/// Headless free ride, one car: wall time to load each map and to run <c>--seconds</c> of game time on it,
/// every city against the practice ground, in interleaved rounds (each run in its own process):
/// <c>freeride [all|MAP] [--seconds 30] [--rounds 3]</c>. The car follows the map's route where it has one,
/// else drives circles. Also reports the first five seconds against the last five (start-up stalls).
/// </summary>
public static class FreeRideBench
{
    static readonly string[] maps = { PracticeGround.Name, SoltLakeMap.Name, KataniaMap.Name, NewYorkMap.Name };

    public static int Run(string[] args)
    {
        // A leading option means no map was named, so "freeride --rounds 5" runs them all.
        string which = args.Length > 0 && !args[0].StartsWith("--") ? args[0] : "all";
        double seconds = double.Parse(StrArg(args, "--seconds", "30"), System.Globalization.CultureInfo.InvariantCulture);
        if (which != "all")
        {
            var (load, ride, first, last, shapes) = RunMap(which, seconds);
            // The parent splits this line on spaces, so a map name with a space is written with
            // underscores; invariant formatting matches the parent's parsing.
            Console.WriteLine(FormattableString.Invariant($"RESULT {which.Replace(' ', '_')} {load} {ride} {first} {last} {shapes}"));
            return 0;
        }
        int rounds = int.Parse(StrArg(args, "--rounds", "3"));
        // An explicit "all" is dropped because the child gets the map's name in its place; without
        // one, args holds options only and passes through unchanged.
        var rest = args.Length > 0 && args[0] == "all" ? args[1..] : args;
        var res = maps.ToDictionary(m => m, _ => new List<double[]>());
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        for (int r = 0; r < rounds; r++)
            foreach (var m in maps)
            {
                var f = ChildRun.Result("freeride", new[] { m }.Concat(rest));
                // Skips "RESULT" and the map name, which leaves load at index 0, ride at 1, first
                // at 2, last at 3 and shapes at 4, the indexes Med is called with.
                res[m].Add(f.Skip(2).Select(s => double.Parse(s, inv)).ToArray());
                Console.Error.WriteLine($"round {r + 1} {m}: {string.Join(' ', f.Skip(2))}");
            }
        // Takes the upper middle of the sorted values: index 1 of three rounds, index 2 of four.
        // It needs at least one round.
        double Med(string m, int i) { var v = res[m].Select(a => a[i]).OrderBy(x => x).ToList(); return v[v.Count / 2]; }
        double baseRide = Med(PracticeGround.Name, 1);
        Console.WriteLine($"load average at the end: {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine($"{"map",-15} {"load ms",9} {"ride ms",9} {"ratio",6} {"first 5s",9} {"last 5s",9} {"shapes",8}   (medians of {rounds} rounds, {seconds} s of game time)");
        foreach (var m in maps)
            Console.WriteLine($"{m,-15} {Med(m, 0),9:F0} {Med(m, 1),9:F0} {Med(m, 1) / baseRide,6:F2} {Med(m, 2),9:F0} {Med(m, 3),9:F0} {Med(m, 4),8:F0}");
        return 0;
    }

    static (double load, double ride, double first, double last, int shapes) RunMap(string map, double seconds)
    {
        var host = new HeadlessHost(rethrow: false);
        var profile = Directory.CreateTempSubdirectory("varnok-bench-ride-");
        Application.persistentDataPath = profile.FullName;
        PlayerPrefs.Use(new MemoryPrefsBackend());
        GameContent.Register();
        // Started after the host and the content registration, so the load figure covers the
        // scene, the car and driver set-up and the first frame.
        var sw = Stopwatch.StartNew();
        host.LoadScene(map);
        var car = VehicleSceneManager.activePlayerVehicle;
        if (car == null)
        {
            var start = GameObject.FindWithTag("StartPosition")?.transform;
            // A map without a player car gets one built 0.3 above its start marker, or above the
            // origin when there is no marker.
            car = CarBuilder.Build("Bench Car", (start?.position ?? Vector3.Zero) + new Vector3(0, 0.3f, 0), start?.rotation ?? Quaternion.Identity);
        }
        var route = EngineObject.FindObjectOfType<AIWaypointsContainer>();
        if (route != null)
        {
            var ai = car.gameObject.AddComponent<AICarController>();
            ai.waypointsContainer = route;
            ai.aiType = AIType.FollowWaypoints;
            ai.limitSpeed = true; ai.maximumSpeed = 90f;
            ai.currentWaypoint = route.Nearest(car.transform.position);
        }
        else
        {
            car.externalController = true;
            // The hook is static and is called with a car as argument, hence the test for this
            // one. Constant throttle and steering keep the car circling.
            CarController.afterInputs = c => { if (c == car) { c.gasInput = 0.6f; c.steerInput = 0.35f; c.brakeInput = 0; } };
        }
        host.Step(1);
        double load = sw.Elapsed.TotalMilliseconds;
        if (Environment.GetEnvironmentVariable("VARNOK_BENCH_SHAPES") != null)
        {
            var byKind = EngineObject.FindObjectsOfType<MeshCollider>().GroupBy(c => c.name.Split(' ')[0]).Select(g => $"{g.Key} {g.Sum(c => c.triangles.Length / 3)}")
                .Concat(EngineObject.FindObjectsOfType<CompoundCollider>().GroupBy(c => c.name.Split(' ')[0]).Select(g => $"{g.Key} {g.Sum(c => c.parts.Count)}"));
            Console.Error.WriteLine($"{map} static shapes: {string.Join(", ", byKind)}");
        }
        // Both counts round up to whole frames. At 1/60 s a frame, 30 s is about 1800 frames and
        // five seconds about 300.
        int frames = (int)Math.Ceiling(seconds / host.frameTime);
        int five = (int)Math.Ceiling(5 / host.frameTime);
        double first = 0, last = 0;
        var worst = Environment.GetEnvironmentVariable("VARNOK_BENCH_FRAMES") != null ? new List<(double ms, int frame)>() : null;
        sw.Restart();
        var seg = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            // Read before frame number five runs, so it covers exactly the frames before it. This
            // line must stay above the restart: in a ten-second run both happen in the same pass.
            // Runs need ten seconds or more for the two windows to be separate.
            if (i == five) first = seg.Elapsed.TotalMilliseconds;
            if (i == frames - five) seg.Restart();
            long t0 = Stopwatch.GetTimestamp();
            host.Step(1);
            // Trace output is written inside the timed loop, so compare timings only between runs
            // without VARNOK_BENCH_FRAMES.
            if (worst != null && i % 300 == 0) Console.Error.WriteLine($"t {i * host.frameTime:F0}s car at {car.transform.position} {car.rigid.velocity.Length():F1} m/s, frame {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F2} ms");
            if (worst != null && i < five) worst.Add((Stopwatch.GetElapsedTime(t0).TotalMilliseconds, i));
            if (worst != null && i < 30)
            {
                // The physics world is reached by reflection, so renaming the type or its public
                // static property still compiles and fails only here, when the trace is on.
                var w = (Jitter2.World)typeof(Varnok.Platform.Physics.Physics).Assembly.GetType("Varnok.Platform.Physics.PhysicsWorld")!.GetProperty("world")!.GetValue(null)!;
                Console.Error.WriteLine($"frame {i}: {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F1} ms, tree updated {w.DynamicTree.UpdatedProxyCount}, pairs {w.DynamicTree.HashSetInfo}, t {string.Join("/", w.DynamicTree.DebugTimings.ToArray().Select(x => x.ToString("F2")))}");
            }
        }
        if (worst != null) Console.Error.WriteLine("slowest early frames: " + string.Join(", ", worst.OrderByDescending(w => w.ms).Take(12).Select(w => $"#{w.frame} {w.ms:F1} ms")));
        last = seg.Elapsed.TotalMilliseconds;
        double ride = sw.Elapsed.TotalMilliseconds;
        // Read while the scene is still up, before the quit below.
        int shapes = Varnok.Platform.Physics.Physics.staticShapeCount;
        Engine.SendApplicationQuit();
        try { profile.Delete(true); } catch (IOException) { }
        return (load, ride, first, last, shapes);
    }

    /// <summary>
    /// Gives the argument after the option's name, or the default when the option is absent or
    /// stands last without a value.
    /// </summary>
    static string StrArg(string[] a, string name, string def) { int i = Array.IndexOf(a, name); return i >= 0 && i + 1 < a.Length ? a[i + 1] : def; }
}

public static class FreeRideBenchEntry
{
    /// <summary>
    /// The word must equal the command Run hands to ChildRun, or the children would not reach this
    /// bench.
    /// </summary>
    public static void Register() => Harnesses.Add("freeride", FreeRideBench.Run);
}
