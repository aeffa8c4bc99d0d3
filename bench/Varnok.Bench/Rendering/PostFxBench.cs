using System.Diagnostics;
using Varnok.Platform;
using Varnok.Platform.Host;
using Varnok.Platform.Rendering;
using Varnok.Samples;

namespace Varnok.Bench.Rendering;

/// <summary>
/// What the post stack and the live reflection add to a frame, in the "Paint Showcase" scene under a
/// (virtual) screen: <c>postfx [--blocks N] [--block-frames N] [--size WxH] [--cube-size N]</c>.
/// Four cases take turns in short blocks of frames within one window, so that a shared machine's changing
/// load falls on all of them alike: "base" (reflection frozen, no post stack), "post" (the garage's post
/// stack), "cube" (the reflection refreshing two faces a frame), "both". The first frames of each block
/// are dropped (the layer makes its targets again after being switched on).
/// </summary>
public static class PostFxBench
{
    static readonly string[] cases = { "base", "post", "cube", "both" };

    public static int Run(string[] args)
    {
        int blocks = IntArg(args, "--blocks", 12), blockFrames = IntArg(args, "--block-frames", 16), settle = 4;
        var size = StrArg(args, "--size", "1280x720").Split('x');
        int w = int.Parse(size[0]), h = int.Parse(size[1]);
        int cubeSize = IntArg(args, "--cube-size", 0);

        Engine.Start(new RealClock(), EngineSystems.windowed);
        Application.isHeadless = false;
        Application.persistentDataPath = BenchProfile.Fresh("postfx");
        Varnok.Samples.SampleContent.Register();
        var host = new WindowHost(new WindowOptions { width = w, height = h, uncapped = true, title = "bench postfx" });
        if (!host.Open()) { Console.Error.WriteLine("no window (run under xvfb-run)"); return 2; }
        var times = cases.ToDictionary(c => c, _ => new List<double>());
        // per block, the case's median less the base median of the same round: the paired cost
        var deltas = cases.ToDictionary(c => c, _ => new List<double>());
        try
        {
            QualitySettings.SetQualityLevel(3);
            SceneManager.LoadScene(PaintShowcaseScene.Name);
            host.BeforeFrame(); Engine.RunFrame();
            var probe = EngineObject.FindObjectOfType<CubemapController>() ?? throw new InvalidOperationException("the showcase has no reflection");
            if (cubeSize > 0) probe.cubemapSize = cubeSize;
            probe.refreshRate = CubemapController.RefreshRate.Medium;
            var cam = Varnok.Platform.Rendering.Camera.main ?? throw new InvalidOperationException("no main camera");
            var volume = cam.gameObject.AddComponent<PostProcessVolume>();
            GaragePostProcess.ApplyLook(volume);
            var layer = cam.gameObject.AddComponent<PostProcessLayer>();
            layer.volume = volume;
            var sw = new Stopwatch();
            for (int i = 0; i < 30; i++) { host.BeforeFrame(); Engine.RunFrame(); } // warm up: shaders, targets, all faces

            for (int b = 0; b < blocks; b++)
            {
                var medians = new Dictionary<string, double>();
                foreach (var c in cases)
                {
                    layer.enabled = volume.enabled = c is "post" or "both";
                    probe.stopUpdate = c is "base" or "post";
                    var block = new List<double>();
                    for (int i = 0; i < settle + blockFrames; i++)
                    {
                        host.BeforeFrame();
                        sw.Restart();
                        Engine.RunFrame();
                        sw.Stop();
                        if (i >= settle) block.Add(sw.Elapsed.TotalMilliseconds);
                    }
                    times[c].AddRange(block);
                    block.Sort();
                    medians[c] = Pct(block, 0.5);
                }
                foreach (var c in cases) deltas[c].Add(medians[c] - medians["base"]);
                Console.WriteLine($"block {b + 1}: " + string.Join(", ", cases.Select(c => FormattableString.Invariant($"{c} {medians[c]:F2} ms"))));
            }
        }
        finally
        {
            Engine.SendApplicationQuit();
            host.Close();
        }
        var baseSorted = times["base"].OrderBy(x => x).ToList();
        Console.WriteLine($"{w}x{h}, {blocks} blocks of {blockFrames} frames a case");
        Console.WriteLine($"{"case",-6} {"median ms",10} {"p99 ms",10} {"+ms (paired median)",20} {"ratio to base",14}");
        foreach (var c in cases)
        {
            var sorted = times[c].OrderBy(x => x).ToList();
            var d = deltas[c].OrderBy(x => x).ToList();
            Console.WriteLine(FormattableString.Invariant(
                $"{c,-6} {Pct(sorted, 0.5),10:F2} {Pct(sorted, 0.99),10:F2} {Pct(d, 0.5),20:F2} {Pct(sorted, 0.5) / Pct(baseSorted, 0.5),14:F2}"));
        }
        return 0;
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
