/*
 * Measures frame times of the renderer in a window and prints them as a table and as RESULT lines.
 * Run reads the options into static fields, then compares two images, times one case in this
 * process, or, for "all", starts a child process per case and round and combines the results it
 * parses from them. RunScene times engine frames and RunFloor a bare raylib loop; both sort the
 * times after the warmup and return a Result. In a round the stress case must run before the
 * floor, which is given its triangle and draw counts.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Varnok.Platform;
using Varnok.Platform.Host;
using Varnok.Platform.Rendering;
using Varnok.Samples;
using Color = Varnok.Platform.Color;
using Material = Varnok.Platform.Rendering.Material;
using Camera = Varnok.Platform.Rendering.Camera;

namespace Varnok.Bench.Rendering;

/// <summary>
/// Frame-time harness for the renderer under a (virtual) screen:
/// <c>render [showroom|stress|floor|all] [--frames N] [--warmup N] [--size WxH] [--shot FILE] [--at FRAME]</c>.
/// "floor" is a bare raylib loop with the stress scene's triangles, draw calls, shadow pass and lit shader: the
/// best this machine can do, the denominator of the reported ratio.
/// </summary>
public static class RenderBench
{
    /// <summary>Adds more to the stress scene (the UI toolkit's 300 elements).</summary>
    public static readonly List<Action<Scene>> stressExtras = new();

    /// <summary>
    /// Run prints these fields as a RESULT line and Child reads them back by position, so a field
    /// added or moved must change in both. A scene's triangles include two for each particle, and
    /// the floor's drawCalls cover its shadow and main passes together.
    /// </summary>
    public sealed record Result(string name, double medianMs, double p99Ms, int triangles, int drawCalls, int particles, int shadowTriangles = 0);

    /// <summary>
    /// Run sets these before a scene is built, and BuildStress alone reads them, so they change
    /// nothing in the showroom or the floor.
    /// </summary>
    static bool noShadows, noParticles;
    static int movers = 400;

    /// <summary>
    /// Returns 0 after a measured run, 2 for an unknown case, and Diff's own 0 or 1 for "diff".
    /// Options are found anywhere, but the case must come first: "--frames 100 stress" starts with
    /// an option, so it runs "all".
    /// </summary>
    public static int Run(string[] args)
    {
        noShadows = args.Contains("--no-shadows");
        noParticles = args.Contains("--no-particles");
        movers = IntArg(args, "--movers", 400);
        if (args.Length >= 3 && args[0] == "diff") return Diff(args[1], args[2]);
        // The default 0 stands for "not given" and leaves the renderer's own cell size in place;
        // the same goes for --cell below.
        int shadowCell = IntArg(args, "--shadow-cell", 0);
        if (shadowCell > 0) RenderWorld.shadowCellSize = shadowCell;
        int cell = IntArg(args, "--cell", 0);
        if (cell > 0) RenderWorld.staticCellSize = cell;
        abName = StrArg(args, "--ab", "");
        // Knob takes the present value as its A side, so this has to follow --shadow-cell and
        // --cell: "--cell 20 --ab cell=40" compares 20 with 40.
        abKnob = abName == "" ? null : Knob(abName);
        if (args.Contains("--night")) ShowroomScene.extras.Add(_ => RenderSettings.ApplyNight());
        string which = args.Length > 0 && !args[0].StartsWith("--") ? args[0] : "all";
        int frames = IntArg(args, "--frames", 600), warmup = IntArg(args, "--warmup", 90), at = IntArg(args, "--at", 120);
        var size = StrArg(args, "--size", "1280x720").Split('x');
        int w = int.Parse(size[0]), h = int.Parse(size[1]);
        string? shot = StrArg(args, "--shot", "");
        if (shot == "") shot = null;

        var results = new List<Result>();
        if (which == "all")
        {
            // one window per process: the windowing library does not reopen reliably in one process.
            // The machine is shared, so the cases take turns over several rounds and each ratio is
            // taken within a round (same load), then the median over rounds is reported.
            int rounds = IntArg(args, "--rounds", 3);
            // The children get the same options, so --frames, --size and --ab hold in each of
            // them; only the word "all" is dropped, as Child puts the case name first.
            var passOn = args.Where(a => a != "all").ToArray();
            var perRound = new List<(Result show, Result stress, Result floor)>();
            // Needs at least one round: with none, Combine has no element to pick and throws.
            for (int r = 0; r < rounds; r++)
            {
                var sh = Child("showroom", passOn);
                var st = Child("stress", passOn);
                // The floor draws its meshes in a shadow pass and again in the main pass, so it
                // gets half the stress scene's draws: 400 become 200 meshes drawn up to twice.
                // These options are appended after the passed-on ones, and IntArg takes the first
                // match, so a --triangles given by the user wins.
                var fl = Child("floor", passOn.Concat(new[] { "--triangles", st.triangles.ToString(), "--draws", (st.drawCalls / 2).ToString(), "--shadow-triangles", st.shadowTriangles.ToString() }).ToArray());
                perRound.Add((sh, st, fl));
                Console.WriteLine(FormattableString.Invariant(
                    $"round {r + 1}: showroom {sh.medianMs:F1}/{sh.p99Ms:F1} ms, stress {st.medianMs:F1}/{st.p99Ms:F1} ms, floor {fl.medianMs:F1}/{fl.p99Ms:F1} ms (median/p99); ratios showroom {sh.medianMs / fl.medianMs:F2}, stress {st.medianMs / fl.medianMs:F2}"));
            }
            // For an even count this takes the upper of the two middle values: 10, 20, 30, 40
            // gives 30.
            double Med(IEnumerable<double> xs) { var a = xs.OrderBy(x => x).ToArray(); return a[a.Length / 2]; }
            // The counts come whole from the round whose median time is the middle one, so they
            // belong together. The two times are then set separately, and the p99 may stem from
            // another round than the median.
            Result Combine(Func<(Result show, Result stress, Result floor), Result> pick) =>
                perRound.Select(pick).OrderBy(x => x.medianMs).ElementAt(perRound.Count / 2) with
                {
                    medianMs = Med(perRound.Select(x => pick(x).medianMs)),
                    p99Ms = Med(perRound.Select(x => pick(x).p99Ms)),
                };
            results.Add(Combine(x => x.show));
            results.Add(Combine(x => x.stress));
            results.Add(Combine(x => x.floor));
            // This differs from dividing the medians printed below. With stress/floor times of
            // 20/10, 60/20 and 30/30 the ratios are 2, 3 and 1, so 2 is reported, while the median
            // times would give 30/20 = 1.5.
            Console.WriteLine(FormattableString.Invariant(
                $"median of per-round ratios: showroom/floor {Med(perRound.Select(x => x.show.medianMs / x.floor.medianMs)):F2} (p99 {Med(perRound.Select(x => x.show.p99Ms / x.floor.p99Ms)):F2}), stress/floor {Med(perRound.Select(x => x.stress.medianMs / x.floor.medianMs)):F2} (p99 {Med(perRound.Select(x => x.stress.p99Ms / x.floor.p99Ms)):F2})"));
        }
        else if (which == "showroom") results.Add(RunScene(ShowroomScene.Name, null, w, h, frames, warmup, shot, at));
        else if (which == "stress") results.Add(RunScene("RenderStress", BuildStress, w, h, frames, warmup, shot, at));
        else if (which == "floor") results.Add(RunFloor(IntArg(args, "--triangles", 100_000), IntArg(args, "--draws", 1), IntArg(args, "--shadow-triangles", -1), w, h, frames, warmup, shot));
        else { Console.Error.WriteLine("render: showroom | stress | floor | all"); return 2; }
        // Written unrounded and in the invariant culture because a parent process running "all"
        // parses it; the table that follows is for reading only.
        foreach (var r in results) Console.WriteLine(FormattableString.Invariant($"RESULT {r.name} {r.medianMs} {r.p99Ms} {r.triangles} {r.drawCalls} {r.particles} {r.shadowTriangles}"));

        Console.WriteLine($"{"case",-12} {"median ms",10} {"p99 ms",10} {"triangles",10} {"draws",7} {"particles",9}");
        foreach (var r in results)
            Console.WriteLine($"{r.name,-12} {r.medianMs,10:F2} {r.p99Ms,10:F2} {r.triangles,10} {r.drawCalls,7} {r.particles,9}");
        var floor = results.FirstOrDefault(r => r.name == "floor");
        if (floor != null && which != "all") // "all" reports the ratios within rounds above
            foreach (var r in results.Where(r => r != floor))
                Console.WriteLine($"ratio {r.name}/floor: median {r.medianMs / floor.medianMs:F2}, p99 {r.p99Ms / floor.p99Ms:F2}");
        return 0;
    }

    /// <summary>Compares two screenshots pixel by pixel (a change to the renderer should not change the picture).</summary>
    static unsafe int Diff(string a, string b)
    {
        // Returns 0 only when sizes and colours agree, otherwise 1. The finally block frees both
        // native images on the early return too.
        var ia = Raylib.LoadImage(a); var ib = Raylib.LoadImage(b);
        try
        {
            if (ia.Width != ib.Width || ia.Height != ib.Height) { Console.WriteLine($"sizes differ: {ia.Width}x{ia.Height} and {ib.Width}x{ib.Height}"); return 1; }
            // Both become four bytes a pixel, so pixel i starts at byte i * 4 whatever format the
            // files had; the pointers must be taken after this, as the conversion replaces the
            // data.
            Raylib.ImageFormat(ref ia, PixelFormat.UncompressedR8G8B8A8); Raylib.ImageFormat(ref ib, PixelFormat.UncompressedR8G8B8A8);
            byte* pa = (byte*)ia.Data, pb = (byte*)ib.Data;
            int n = ia.Width * ia.Height, differing = 0, maxDelta = 0;
            for (int i = 0; i < n; i++)
            {
                int d = 0;
                // Only red, green and blue count, alpha is passed over. A pixel's difference is
                // its largest channel difference: (10, 20, 30) against (12, 20, 25) gives 5.
                for (int k = 0; k < 3; k++) d = Math.Max(d, Math.Abs(pa[i * 4 + k] - pb[i * 4 + k]));
                if (d > 0) differing++;
                maxDelta = Math.Max(maxDelta, d);
            }
            Console.WriteLine($"{differing} of {n} pixels differ, largest difference {maxDelta}/255");
            return differing == 0 ? 0 : 1;
        }
        finally { Raylib.UnloadImage(ia); Raylib.UnloadImage(ib); }
    }

    /// <summary>
    /// Frames per A/B block. The first frame of each block is not counted, which leaves nine: 600
    /// frames make 60 blocks, and so 270 times for each side.
    /// </summary>
    const int AbBlock = 10;
    static string abName = "";
    /// <summary>
    /// Null without --ab; every measured frame then goes into the A list.
    /// </summary>
    static Action<bool>? abKnob;

    /// <summary>What <c>--ab NAME=VALUE</c> switches: the B frames use VALUE, the A frames what was there.</summary>
    static Action<bool> Knob(string setting)
    {
        // A name without "=VALUE" gets 1. Each case below captures the current value once, when
        // the knob is made, so that switching back to A restores exactly that, and marks the
        // static geometry dirty on every switch so the new size is taken up.
        var kv = setting.Split('=');
        float v = kv.Length > 1 ? float.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture) : 1;
        switch (kv[0])
        {
            case "shadow-cell": { float a = RenderWorld.shadowCellSize; return b => { RenderWorld.shadowCellSize = b ? v : a; RenderWorld.MarkStaticDirty(); }; }
            case "light-part": { float a = RenderWorld.lightPartSize; return b => { RenderWorld.lightPartSize = b ? v : a; RenderWorld.MarkStaticDirty(); }; }
            case "cell": { float a = RenderWorld.staticCellSize; return b => { RenderWorld.staticCellSize = b ? v : a; RenderWorld.MarkStaticDirty(); }; }
            default: throw new ArgumentException($"no knob {kv[0]}");
        }
    }

    /// <summary>
    /// Runs one case in its own process and turns the fields of its RESULT line into a Result.
    /// Field 0 is not used, the name is field 1, and a missing shadow triangle count reads as 0.
    /// </summary>
    static Result Child(string which, string[] rest)
    {
        var args = new List<string> { which };
        for (int i = 0; i < rest.Length; i++)
        {
            // The extra step skips the file name as well, which would otherwise be left behind as
            // a stray argument.
            if (rest[i] == "--shot" && which != "showroom") { i++; continue; } // the picture is of the showroom
            args.Add(rest[i]);
        }
        var f = ChildRun.Result("render", args);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return new Result(f[1], double.Parse(f[2], inv), double.Parse(f[3], inv), int.Parse(f[4]), int.Parse(f[5]), int.Parse(f[6]), f.Length > 7 ? int.Parse(f[7]) : 0);
    }

    /// <summary>
    /// The first occurrence counts. A missing option, or one with nothing after it, gives the
    /// default; a value that is no whole number throws.
    /// </summary>
    static int IntArg(string[] a, string name, int def) { int i = Array.IndexOf(a, name); return i >= 0 && i + 1 < a.Length ? int.Parse(a[i + 1]) : def; }
    static string StrArg(string[] a, string name, string def) { int i = Array.IndexOf(a, name); return i >= 0 && i + 1 < a.Length ? a[i + 1] : def; }

    static Result RunScene(string scene, Action<Scene>? builder, int w, int h, int frames, int warmup, string? shot, int shotAt)
    {
        Engine.Start(new RealClock(), EngineSystems.windowed);
        Application.isHeadless = false;
        ContentModules.RegisterAll(typeof(Engine).Assembly, typeof(ShowroomScene).Assembly);
        if (builder != null && !SceneCatalog.Contains(scene)) SceneCatalog.Register(scene, builder);
        var host = new WindowHost(new WindowOptions { width = w, height = h, uncapped = true, title = $"bench {scene}" });
        if (!host.Open()) throw new InvalidOperationException("no window (run under xvfb-run)");
        try
        {
            SceneManager.LoadScene(scene);
            // split each frame: simulation, issuing the draws, and the flush and swap at the end
            var phase = new Stopwatch();
            // Milliseconds summed over the measured frames, turned into averages by the division
            // at the end.
            double simMs = 0, issueMs = 0, presentMs = 0;
            bool measuring = false;
            // The three systems share one stopwatch: each books the time since the last mark and
            // restarts it. The order numbers therefore set the borders between the phases: -2000
            // ends the simulation, 950 ends the issuing of draws, and one past EndDrawingOrder
            // takes in the flush and swap.
            Engine.AddSystem(FramePhase.Render, -2000, () => { if (measuring) simMs += phase.Elapsed.TotalMilliseconds; phase.Restart(); });
            Engine.AddSystem(FramePhase.Render, 950, () => { if (measuring) issueMs += phase.Elapsed.TotalMilliseconds; phase.Restart(); });
            Engine.AddSystem(FramePhase.EndOfFrame, WindowHost.EndDrawingOrder + 1, () => { if (measuring) presentMs += phase.Elapsed.TotalMilliseconds; phase.Restart(); });
            var times = new List<double>(frames);
            var timesB = new List<double>(frames);
            var sw = new Stopwatch();
            int tris = 0, draws = 0, parts = 0, shadowTris = 0;
            bool onB = false, settling = false;
            for (int i = 0; i < warmup + frames; i++)
            {
                // Done before the stopwatch starts, so the host's work between frames is not part
                // of the frame time.
                host.BeforeFrame();
                // Counted from the first warmup frame: with the defaults, frame 120 is 30 frames
                // into the measurement. A number past the last frame takes no picture.
                if (shot != null && i == shotAt) ScreenCapture.CaptureScreenshot(shot);
                // in-process A/B: the two settings take turns in blocks, so both see the same load
                if (abKnob != null && i >= warmup && (i - warmup) % AbBlock == 0)
                {
                    // Even blocks are A, odd ones B: after 90 warmup frames, frames 90 to 99 run
                    // with A and 100 to 109 with B.
                    onB = ((i - warmup) / AbBlock) % 2 == 1;
                    abKnob(onB);
                    settling = true;
                }
                measuring = i >= warmup;
                phase.Restart();
                sw.Restart();
                Engine.RunFrame();
                sw.Stop();
                // The frame right after a switch also pays for rebuilding what the knob marked
                // dirty, so it is left out of both lists.
                if (i >= warmup && !settling) (onB ? timesB : times).Add(sw.Elapsed.TotalMilliseconds);
                settling = false;
                // The peak over all frames, warmup included, with two triangles for each particle;
                // the counts on the next line are simply those of the last frame.
                tris = Math.Max(tris, SceneRenderer.trianglesDrawn + SceneRenderer.particlesDrawn * 2);
                draws = SceneRenderer.drawCalls; parts = SceneRenderer.particlesDrawn; shadowTris = SceneRenderer.shadowTrianglesDrawn;
            }
            times.Sort();
            if (abKnob != null)
            {
                timesB.Sort();
                Console.WriteLine(FormattableString.Invariant(
                    $"A/B {abName}: A {Pct(times, 0.5):F2}/{Pct(times, 0.99):F2} ms, B {Pct(timesB, 0.5):F2}/{Pct(timesB, 0.99):F2} ms (median/p99), B/A median {Pct(timesB, 0.5) / Pct(times, 0.5):F3}, p99 {Pct(timesB, 0.99) / Pct(times, 0.99):F3}"));
            }
            // These sums mix A and B frames and include the ones dropped after a switch, hence the
            // division by frames and not by the number of times kept.
            Console.Error.WriteLine(FormattableString.Invariant($"{scene}: per frame {simMs / frames:F2} ms before drawing, {issueMs / frames:F2} ms issuing draws, {presentMs / frames:F2} ms flush and present; {shadowTris} triangles into the shadow map"));
            // With --ab only the A times go into the result; B appears in the A/B line alone.
            return new Result(scene == ShowroomScene.Name ? "showroom" : "stress", Pct(times, 0.5), Pct(times, 0.99), tris, draws, parts, shadowTris);
        }
        finally
        {
            // Quitting comes before closing, so whatever reacts to it still has a window; both
            // also happen when a frame throws.
            Engine.SendApplicationQuit();
            host.Close();
        }
    }

    /// <summary>
    /// Expects ascending input and picks the nearest index without interpolating: for 600 times, q
    /// 0.99 gives floor(0.99 * 599 + 0.5) = 593. An empty list gives 0.
    /// </summary>
    static double Pct(List<double> sorted, double q) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Floor(q * (sorted.Count - 1) + 0.5))];

    /// <summary>5,000 static boxes in 200 materials, 400 moving objects, 2,000 particles, sun shadows and fog.</summary>
    static void BuildStress(Scene scene)
    {
        RenderSettings.ApplyDay();
        // The fixed seed makes the same scene in every run. The boxes draw from it before the
        // movers, so --movers leaves them unchanged, but one more draw among the boxes would shift
        // everything after it.
        var rng = new Random(1234);
        var sunGo = new GameObject("Sun");
        sunGo.transform.rotation = Quat.Euler(45, -30, 0);
        var sun = sunGo.AddComponent<Light>();
        sun.type = LightType.Directional; sun.shadows = noShadows ? LightShadows.None : LightShadows.Soft; sun.color = new Color(1, 0.95f, 0.88f);

        var ground = new GameObject("Ground");
        MeshRenderer.Attach(ground, MeshBuilder.Plane(400, 400, 4), new Material(new Color(0.45f, 0.5f, 0.42f)), isStatic: true).castShadows = false;

        var mats = Enumerable.Range(0, 200).Select(i => new Material(Color.HSVToRGB(i / 200f, 0.55f, 0.85f)) { name = $"Box {i}" }).ToArray();
        var box = MeshBuilder.Box(Vector3.One);
        for (int i = 0; i < 5000; i++)
        {
            // Lays the boxes out in 50 rows of 100, 3 units apart: x runs from -150 to 147 and z
            // from -20 to 127.
            int gx = i % 100, gz = i / 100;
            var go = new GameObject("Static box");
            float s = 0.6f + (float)rng.NextDouble() * 1.2f;
            go.transform.position = new Vector3((gx - 50) * 3f, s / 2, gz * 3f - 20);
            go.transform.localScale = new Vector3(s, s * (1 + (float)rng.NextDouble()), s);
            go.transform.rotation = Quat.Euler(0, (float)rng.NextDouble() * 90, 0);
            MeshRenderer.Attach(go, box, mats[rng.Next(200)], isStatic: true);
        }
        var dynMesh = MeshBuilder.RoundedBox(new Vector3(0.8f, 0.8f, 0.8f), 0.15f, 1);
        var dynMats = Enumerable.Range(0, 8).Select(i => new Material(Color.HSVToRGB(i / 8f, 0.8f, 1f)) { specular = 0.8f, gloss = 0.8f }).ToArray();
        for (int i = 0; i < movers; i++)
        {
            var go = new GameObject("Mover");
            go.transform.position = new Vector3((float)rng.NextDouble() * 60 - 30, 2.5f, (float)rng.NextDouble() * 60 - 5);
            MeshRenderer.Attach(go, dynMesh, dynMats[i % 8]);
            // A random phase keeps the movers from swinging in step.
            go.AddComponent<BenchMover>().phase = (float)rng.NextDouble() * 10f;
        }
        for (int i = 0; i < (noParticles ? 0 : 4); i++)
        {
            var go = new GameObject("Particles");
            go.transform.position = new Vector3(-12 + i * 8, 0.5f, 12);
            go.transform.rotation = Quat.Euler(-90, 0, 0);
            var ps = go.AddComponent<ParticleSystem>().Apply(i % 2 == 0 ? ParticlePreset.TyreSmoke : ParticlePreset.Fire);
            // 500 particles living 2.5 s need 200 new ones a second; the 20 on top hold each
            // system at its cap, which it reaches after about 2.3 s. Four systems give the 2,000.
            ps.maxParticles = 500; ps.startLifetimeMin = ps.startLifetimeMax = 2.5f; ps.emissionRate = 500 / 2.5f + 20;
        }
        for (int i = 0; i < 8; i++)
        {
            var l = new GameObject("Lamp");
            l.transform.position = new Vector3(-20 + i * 6, 3, 8);
            var light = l.AddComponent<Light>(); light.type = LightType.Point; light.range = 10; light.color = Color.HSVToRGB(i / 8f, 0.6f, 1f);
        }
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 14, -30);
        camGo.transform.LookAt(new Vector3(0, 0, 25));
        var cam = camGo.AddComponent<Varnok.Platform.Rendering.Camera>();
        cam.fieldOfView = 60; cam.farClipPlane = 300;
        // Runs last, so that an extra finds the camera, lights and objects in place.
        foreach (var extra in stressExtras) extra(scene);
    }

    /// <summary>
    /// The floor: a bare raylib loop doing what the game's frame does with nothing of the engine around it. The same
    /// number of triangles in the same number of draw calls, a depth-only shadow pass from the sun into a map of the
    /// level's size, then the main pass with the game's own lit and depth shaders (sun, hemisphere ambient, the
    /// level's shadow taps, fog) under the same multisampling. What it leaves out is the engine: culling, sorting,
    /// batching, materials, the scene graph.
    /// </summary>
    static unsafe Result RunFloor(int triangles, int draws, int shadowTriangles, int w, int h, int frames, int warmup, string? shot = null)
    {
        // the game's shadow pass draws only the casters in the light's box: the floor casts as many triangles
        if (shadowTriangles < 0) shadowTriangles = triangles;
        // At least one, since the mesh size below is divided by it.
        draws = Math.Max(1, draws);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib reads these flags when it creates the window, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags((QualitySettings.antiAliasing >= 2 ? ConfigFlags.Msaa4xHint : 0) | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(w, h, "bench floor");
        try
        {
            var lit = new Gpu.Program(Shaders.LitVertex, Shaders.LitFragment);
            var depth = new Gpu.Program(Shaders.DepthVertex, Shaders.DepthFragment);
            // a field of small upright triangles covering the view, like the stress scene's boxes, cut into the draws
            int side = (int)MathF.Ceiling(MathF.Sqrt(triangles));
            var meshes = new List<GpuMesh>();
            // Rounded up, so the last mesh may be smaller and there may be fewer meshes than
            // draws: 10 triangles in 6 draws give 2 each and 5 meshes.
            int per = (triangles + draws - 1) / draws;
            for (int first = 0; first < triangles; first += per)
            {
                int n = Math.Min(per, triangles - first);
                var v = new Vector3[n * 3]; var nn = new Vector3[n * 3]; var c = new Color[n * 3]; var tri = new int[n * 3];
                for (int k = 0; k < n; k++)
                {
                    int t = first + k;
                    float x = (t % side) / (float)side * 160 - 80, z = (t / side) / (float)side * 120 - 10;
                    v[k * 3] = new Vector3(x, 0.5f, z); v[k * 3 + 1] = new Vector3(x, 1.4f, z + 0.2f); v[k * 3 + 2] = new Vector3(x + 0.9f, 0.5f, z);
                    var normal = Vector3.Normalize(Vector3.Cross(v[k * 3 + 1] - v[k * 3], v[k * 3 + 2] - v[k * 3]));
                    // No vertices are shared between triangles, so each keeps its own flat normal
                    // and the indices just count up.
                    for (int q = 0; q < 3; q++) { nn[k * 3 + q] = normal; c[k * 3 + q] = new Color(0.78f, 0.7f, 0.63f); tri[k * 3 + q] = k * 3 + q; }
                }
                var mesh = new Varnok.Platform.Rendering.Mesh { vertices = v, normals = nn, colors = c, triangles = tri };
                meshes.Add(Gpu.Upload(mesh));
            }

            int size = Math.Clamp(QualitySettings.ShadowResolution(2048), 256, 4096);
            // A texture and not a renderbuffer, because the main pass samples it.
            uint shadowTex = Rlgl.LoadTextureDepth(size, size, false);
            uint fbo = Rlgl.LoadFramebuffer();
            Rlgl.FramebufferAttach(fbo, shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(fbo)) throw new InvalidOperationException("no depth target for the shadow map here");
            Rlgl.DisableFramebuffer();

            // The light's eye stands this far behind the focus, with the depth range from 1 to
            // 180. The shader's depth scale further down is the inverse of that range, 1/179, so
            // the two must change together.
            const float back = 90f;
            var sunRot = Quat.LookRotation(Vector3.Normalize(new Vector3(0.4f, -0.75f, 0.5f)));
            var sunDir = Vector3.Transform(Vector3.UnitZ, sunRot);
            float radius = QualitySettings.ShadowDistance(60f) * 0.6f;
            var focus = new Vector3(0, 0, 20);
            var lightVP = RenderMath.ViewMatrix(focus - sunDir * back, sunRot) * RenderMath.Orthographic(radius, radius, 1f, back * 2f);
            // The same eye and target as the stress scene's camera.
            var eye = new Vector3(0, 14, -30);
            var camRot = Quat.LookRotation(new Vector3(0, 0, 25) - eye);
            var viewProj = RenderMath.ViewMatrix(eye, camRot) * RenderMath.Perspective(60, w / (float)h, 0.3f, QualitySettings.FarPlane(1000f));

            var times = new List<double>(frames);
            var sw = new Stopwatch();
            for (int i = 0; i < warmup + frames; i++)
            {
                sw.Restart();
                Raylib.BeginDrawing();
                // shadow pass: depth only, every draw
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableFramebuffer(fbo);
                Rlgl.Viewport(0, 0, size, size);
                Rlgl.EnableDepthTest(); Rlgl.EnableDepthMask();
                Rlgl.ClearScreenBuffers();
                // The triangles are single and open, so both faces must be drawn in both passes;
                // culling is turned on again after the main pass.
                Rlgl.DisableBackfaceCulling();
                Rlgl.EnableShader(depth.id);
                depth.Set("uLightVP", lightVP);
                depth.Set("uModel", Matrix4x4.Identity);
                // Whole meshes are drawn until the wanted count is covered: with 1,000 a mesh and
                // 2,500 wanted, three are drawn.
                for (int m = 0; m < meshes.Count && m * per < shadowTriangles; m++) Gpu.Draw(meshes[m]);
                Rlgl.DisableFramebuffer();
                // main pass: the lit shader with the sun's shadow, ambient and fog
                Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
                Rlgl.EnableDepthTest();
                Rlgl.EnableShader(lit.id);
                lit.Set("uViewProj", viewProj); lit.Set("uEye", eye); lit.Set("uLightVP", lightVP);
                lit.Set("uModel", Matrix4x4.Identity); lit.Set("uNormalMat", Matrix4x4.Identity);
                lit.Set("uUvST", new Vector4(1, 1, 0, 0));
                // every sampler on its own unit, as the renderer binds them: a 2D and a cube sampler on one unit draw nothing
                lit.Set("uTex", 0); lit.Set("uShadowMap", 1); lit.Set("uCube", 2); lit.Set("uCubeBlur", 3);
                lit.Set("uSunDir", sunDir); lit.Set("uSunDirV", sunDir); lit.Set("uSunColor", new Vector3(1f, 0.95f, 0.88f));
                lit.Set("uAmbSky", new Vector3(0.25f, 0.3f, 0.38f)); lit.Set("uAmbEq", new Vector3(0.2f, 0.2f, 0.22f)); lit.Set("uAmbGround", new Vector3(0.1f, 0.09f, 0.08f));
                var fog = QualitySettings.Fog(FogMode.ExponentialSquared, 0.005f, 30f, 400f);
                lit.Set("uFogParams", new Vector4(3, fog.density, fog.start, fog.end)); lit.Set("uFogOn", 1);
                lit.Set("uFogColor", new Vector3(0.74f, 0.81f, 0.89f)); lit.Set("uFogColorLin", new Vector3(0.52f, 0.63f, 0.77f));
                lit.Set("uColor", new Vector4(1, 1, 1, 1)); lit.Set("uLit", 1); lit.Set("uSpecular", 0.3f); lit.Set("uGloss", 0.4f);
                lit.Set("uShadowOn", 1); lit.Set("uShadowTaps", QualitySettings.shadowTaps); lit.Set("uShadowStrength", 0.9f);
                lit.Set("uShadowTexel", new Vector2(1f / size, 1f / size));
                lit.Set("uShadowDepthScale", 1f / (back * 2f - 1f));
                // One and a half shadow texels in world units: a radius of 36 over 2,048 texels
                // gives 72 / 2048 * 1.5, about 0.053.
                lit.Set("uShadowNormalOffset", 2f * radius / size * 1.5f);
                // Unit 1 is the one uShadowMap was set to; going back to unit 0 keeps later
                // texture calls off the shadow map's unit.
                Rlgl.ActiveTextureSlot(1); Rlgl.EnableTexture(shadowTex); Rlgl.ActiveTextureSlot(0);
                foreach (var m in meshes) Gpu.Draw(m);
                Rlgl.ActiveTextureSlot(1); Rlgl.DisableTexture(); Rlgl.ActiveTextureSlot(0);
                Rlgl.DisableShader();
                Rlgl.EnableBackfaceCulling();
                // Taken on the first measured frame and before EndDrawing, since the back buffer
                // is not dependable after the swap.
                if (shot != null && i == warmup)
                {
                    var img = Raylib.LoadImageFromScreen();
                    Raylib.ExportImage(img, shot);
                    Raylib.UnloadImage(img);
                }
                Raylib.EndDrawing();
                sw.Stop();
                if (i >= warmup) times.Add(sw.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            Rlgl.UnloadFramebuffer(fbo);
            // The shadow pass's share is the same rounding up as in its loop, capped at the number
            // of meshes.
            return new Result("floor", Pct(times, 0.5), Pct(times, 0.99), triangles, meshes.Count + Math.Min(meshes.Count, (shadowTriangles + per - 1) / per), 0, Math.Min(triangles, shadowTriangles));
        }
        finally { Raylib.CloseWindow(); }
    }

    sealed class BenchMover : Behaviour
    {
        public float phase;
        Vector3 origin;
        /// <summary>
        /// The position must be set before Start runs. Update works from this point and not from
        /// the last position, so the swing never drifts.
        /// </summary>
        public override void Start() => origin = transform.position;
        public override void Update()
        {
            float t = Time.time + phase;
            transform.position = origin + new Vector3(MathF.Sin(t) * 2, MathF.Sin(t * 1.7f) * 0.8f, MathF.Cos(t * 0.8f) * 2);
            transform.rotation = Quat.Euler(t * 40, t * 70, 0);
        }
    }
}

/// <summary>
/// Console entry for the renderer harness: <c>dotnet run -c Release --project bench/Varnok.Bench -- render all</c>
/// (under xvfb-run). It adds itself to the harness table when the assembly loads.
/// </summary>
public static class RenderBenchEntry
{
#pragma warning disable CA2255 // the harness table is filled before Main looks at it
    /// <summary>
    /// The language asks for a static, parameterless void method reachable from the whole module,
    /// so this cannot be made private.
    /// </summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void AutoRegister() => Register();
#pragma warning restore CA2255

    public static void Register() => Harnesses.Add("render", RenderBench.Run);
}
