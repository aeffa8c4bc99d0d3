using System.Diagnostics;
using Varnok.Platform;
using Varnok.Platform.Host;
using Varnok.Platform.Rendering;

namespace Varnok.Bench.Rendering;

/// <summary>
/// What the post stack and the live reflection add to a frame, in the "Paint Showcase" scene under a
/// (virtual) screen: <c>postfx [all|base|post|cube|both] [--frames N] [--warmup N] [--size WxH] [--rounds N] [--cube-size N]</c>.
/// "base" has the reflection frozen and no post stack; "post" adds the garage's post stack, "cube" lets
/// the reflection refresh (two faces a frame), "both" does both. Each case runs in its own process; the
/// cases take turns over rounds and the costs are taken within a round, then the median over rounds.
/// </summary>
public static class PostFxBench
{
    public sealed record Result(string name, double medianMs, double p99Ms);

    static readonly string[] cases = { "base", "post", "cube", "both" };

    public static int Run(string[] args)
    {
        string which = args.Length > 0 && !args[0].StartsWith("--") ? args[0] : "all";
        int frames = IntArg(args, "--frames", 600), warmup = IntArg(args, "--warmup", 120);
        var size = StrArg(args, "--size", "1280x720").Split('x');
        int cubeSize = IntArg(args, "--cube-size", 0);
        if (which != "all")
        {
            if (!cases.Contains(which)) { Console.Error.WriteLine("postfx: all | " + string.Join(" | ", cases)); return 2; }
            var r = RunCase(which, int.Parse(size[0]), int.Parse(size[1]), frames, warmup, cubeSize);
            Console.WriteLine(FormattableString.Invariant($"RESULT {r.name} {r.medianMs} {r.p99Ms}"));
            return 0;
        }
        int rounds = IntArg(args, "--rounds", 3);
        var rest = args.Where(a => a != "all").ToArray();
        var perRound = new List<Dictionary<string, Result>>();
        for (int i = 0; i < rounds; i++)
        {
            var round = cases.ToDictionary(c => c, c => Child(c, rest));
            perRound.Add(round);
            Console.WriteLine($"round {i + 1}: " + string.Join(", ", cases.Select(c => FormattableString.Invariant($"{c} {round[c].medianMs:F2}/{round[c].p99Ms:F2} ms"))));
        }
        double Med(IEnumerable<double> xs) { var a = xs.OrderBy(x => x).ToArray(); return a[a.Length / 2]; }
        Console.WriteLine($"{"case",-6} {"median ms",10} {"p99 ms",10} {"+median ms",11} {"+p99 ms",9} {"ratio",7}");
        foreach (var c in cases)
        {
            double med = Med(perRound.Select(r => r[c].medianMs)), p99 = Med(perRound.Select(r => r[c].p99Ms));
            double dMed = Med(perRound.Select(r => r[c].medianMs - r["base"].medianMs));
            double dP99 = Med(perRound.Select(r => r[c].p99Ms - r["base"].p99Ms));
            double ratio = Med(perRound.Select(r => r[c].medianMs / r["base"].medianMs));
            Console.WriteLine(FormattableString.Invariant($"{c,-6} {med,10:F2} {p99,10:F2} {dMed,11:F2} {dP99,9:F2} {ratio,7:F2}"));
        }
        return 0;
    }

    static Result RunCase(string which, int w, int h, int frames, int warmup, int cubeSize)
    {
        Engine.Reset(new RealClock());
        Application.isHeadless = false;
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "varnok-bench-postfx");
        GameContent.Register();
        var host = new WindowHost(new WindowOptions { width = w, height = h, uncapped = true, title = $"bench postfx {which}" });
        if (!host.Open()) throw new InvalidOperationException("no window (run under xvfb-run)");
        try
        {
            QualitySettings.SetQualityLevel(3);
            SceneManager.LoadScene(PaintShowcaseScene.Name);
            host.BeforeFrame(); Engine.RunFrame();
            var probe = EngineObject.FindObjectOfType<CubemapController>() ?? throw new InvalidOperationException("the showcase has no reflection");
            if (cubeSize > 0) probe.cubemapSize = cubeSize;
            probe.refreshRate = CubemapController.RefreshRate.Medium;
            // the frozen cases still get one full set of faces, so the paint looks the same
            for (int i = 0; i < 4; i++) { host.BeforeFrame(); Engine.RunFrame(); }
            probe.stopUpdate = which is "base" or "post";
            if (which is "post" or "both")
            {
                var cam = Varnok.Platform.Rendering.Camera.main ?? throw new InvalidOperationException("no main camera");
                var volume = cam.gameObject.AddComponent<PostProcessVolume>();
                GaragePostProcess.ApplyLook(volume);
                cam.gameObject.AddComponent<PostProcessLayer>().volume = volume;
            }
            var times = new List<double>(frames);
            var sw = new Stopwatch();
            for (int i = 0; i < warmup + frames; i++)
            {
                host.BeforeFrame();
                sw.Restart();
                Engine.RunFrame();
                sw.Stop();
                if (i >= warmup) times.Add(sw.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            return new Result(which, Pct(times, 0.5), Pct(times, 0.99));
        }
        finally
        {
            Engine.SendApplicationQuit();
            host.Close();
        }
    }

    static Result Child(string which, string[] rest)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in Environment.GetCommandLineArgs().Skip(1).TakeWhile(a => a != "postfx")) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("postfx"); psi.ArgumentList.Add(which);
        foreach (var a in rest) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        Result? res = null;
        string? line;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (!line.StartsWith("RESULT ")) continue;
            var f = line.Split(' ');
            res = new Result(f[1], double.Parse(f[2], inv), double.Parse(f[3], inv));
        }
        p.WaitForExit();
        return res ?? throw new InvalidOperationException($"postfx {which} gave no result (exit {p.ExitCode})");
    }

    static double Pct(List<double> sorted, double q) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Floor(q * (sorted.Count - 1) + 0.5))];
    static int IntArg(string[] a, string name, int def) { int i = Array.IndexOf(a, name); return i >= 0 && i + 1 < a.Length ? int.Parse(a[i + 1]) : def; }
    static string StrArg(string[] a, string name, string def) { int i = Array.IndexOf(a, name); return i >= 0 && i + 1 < a.Length ? a[i + 1] : def; }
}

/// <summary>Adds the post-stack harness to the table when the assembly loads.</summary>
public static class PostFxBenchEntry
{
#pragma warning disable CA2255 // the harness table is filled before Main looks at it
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void AutoRegister() => Harnesses.Add("postfx", PostFxBench.Run);
#pragma warning restore CA2255
}
