/*
 * Runs either as a parent or as a child process, and the first argument decides which. As parent,
 * each round starts two children, one with UI batching off and one with it on, and keeps their
 * figures as a pair for the summary. A child opens the window, builds the scene, times its frames
 * and prints one RESULT line, which the parent parses back into numbers. The two sides agree only
 * through argument order and field order, so both must change together. The engine, input device
 * and batching switch are static state, so one process measures one mode.
 */
using System.Diagnostics;
using System.Numerics;
using Varnok.Platform;
using Varnok.Platform.Host;
using Varnok.Platform.Rendering;
using Varnok.Platform.UI;

namespace Varnok.Bench.UI;

/// <summary>
/// The UI drawn in a window, each texture on its own against atlas pages:
/// <c>ui-window [widgets|icons] [--frames N] [--warmup N] [--rounds R] [--size WxH]</c> (under xvfb-run).
/// "widgets" is the headless bench's 300 widgets; "icons" a panel of 160 cards, each its own texture, with an icon on each. One window per
/// process, the two modes alternate within each round (same load) and the ratio is taken per round.
/// </summary>
public static class UIWindowBench
{
    /// <summary>
    /// Times are in milliseconds over the measured frames; drawCalls is the count read after the
    /// child's last frame, not an average.
    /// </summary>
    public sealed record Result(string mode, double medianMs, double p99Ms, double uiMedianMs, int drawCalls);

    public static int Run(string[] args)
    {
        // Dropping the marker leaves scene, mode and then the options, the order Child indexes.
        if (args.Length > 0 && args[0] == "child") return Child(args[1..]);
        string scene = args.Length > 0 && !args[0].StartsWith("--") ? args[0] : "widgets";
        int rounds = IntArg(args, "--rounds", 5);
        // Spawn puts the scene in front itself, so it is taken out here. The options go through
        // untouched; Child does not look up --rounds.
        var pass = args.Where(a => a != scene).ToArray();
        var pairs = new List<(Result off, Result on)>();
        for (int r = 0; r < rounds; r++)
        {
            // alternate which goes first so a trend in the machine's load falls on both
            Result off, on;
            if (r % 2 == 0) { off = Spawn(scene, "off", pass); on = Spawn(scene, "on", pass); }
            else { on = Spawn(scene, "on", pass); off = Spawn(scene, "off", pass); }
            pairs.Add((off, on));
            Console.WriteLine(FormattableString.Invariant(
                $"round {r + 1}: own textures {off.medianMs:F2}/{off.p99Ms:F2} ms (ui {off.uiMedianMs:F2}, {off.drawCalls} draws), atlas {on.medianMs:F2}/{on.p99Ms:F2} ms (ui {on.uiMedianMs:F2}, {on.drawCalls} draws); median ratio {on.medianMs / off.medianMs:F2}"));
        }
        // Takes the upper middle on an even count: 5 rounds give a[2], and 4 rounds also give
        // a[2], the third smallest. It needs at least one value, so --rounds must be 1 or more.
        double Med(IEnumerable<double> xs) { var a = xs.OrderBy(x => x).ToArray(); return a[a.Length / 2]; }
        // Each figure is a median across rounds of the children's own medians or p99s, while the
        // draw counts come from the first round alone.
        Console.WriteLine(FormattableString.Invariant(
            $"{scene}: frame median {Med(pairs.Select(p => p.off.medianMs)):F2} -> {Med(pairs.Select(p => p.on.medianMs)):F2} ms, p99 {Med(pairs.Select(p => p.off.p99Ms)):F2} -> {Med(pairs.Select(p => p.on.p99Ms)):F2} ms, ui draw {Med(pairs.Select(p => p.off.uiMedianMs)):F2} -> {Med(pairs.Select(p => p.on.uiMedianMs)):F2} ms, draws {pairs[0].off.drawCalls} -> {pairs[0].on.drawCalls}"));
        // Below 1 means the atlas was faster. Dividing inside each round first cancels load shared
        // by that pair, so these can differ from the quotients of the medians printed above.
        Console.WriteLine(FormattableString.Invariant(
            $"median of per-round ratios atlas/own: frame median {Med(pairs.Select(p => p.on.medianMs / p.off.medianMs)):F2}, p99 {Med(pairs.Select(p => p.on.p99Ms / p.off.p99Ms)):F2}, ui draw {Med(pairs.Select(p => p.on.uiMedianMs / p.off.uiMedianMs)):F2}"));
        return 0;
    }

    static Result Spawn(string scene, string mode, string[] rest)
    {
        // The fields follow the printed RESULT line: f[1] is the mode label, f[2] to f[4] the
        // times and f[5] the draw count. Parsing is invariant because the child prints with a
        // decimal point in any locale.
        var f = ChildRun.Result("ui-window", new[] { "child", scene, mode }.Concat(rest));
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return new Result(f[1], double.Parse(f[2], inv), double.Parse(f[3], inv), double.Parse(f[4], inv), int.Parse(f[5]));
    }

    static int Child(string[] args)
    {
        string scene = args[0];
        bool batched = args[1] == "on";
        int frames = IntArg(args, "--frames", 600), warmup = IntArg(args, "--warmup", 90);
        var size = StrArg(args, "--size", "1280x720").Split('x');
        Engine.Start(new RealClock(), EngineSystems.windowed);
        Application.isHeadless = false;
        UIBatching.enabled = batched;
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Varnok.Platform.Rendering.Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.1f, 0.1f, 0.12f, 1f);
        var host = new WindowHost(new WindowOptions { width = int.Parse(size[0]), height = int.Parse(size[1]), uncapped = true, title = "bench ui" });
        if (!host.Open()) throw new InvalidOperationException("no window (run under xvfb-run)");
        try
        {
            Text? counter = scene == "icons" ? BuildIcons() : BuildWidgets();
            var ui = new Stopwatch();
            double uiMs = 0;
            var uiTimes = new List<double>(frames);
            // These two systems bracket the UI's own render order, so the time between them covers
            // the UI draw; uiMs is overwritten each frame and must be read after RunFrame.
            Engine.AddSystem(FramePhase.Render, UISystem.renderOrder - 1, () => ui.Restart());
            Engine.AddSystem(FramePhase.Render, UISystem.renderOrder + 1, () => uiMs = ui.Elapsed.TotalMilliseconds);
            var times = new List<double>(frames);
            var sw = new Stopwatch();
            int draws = 0;
            for (int i = 0; i < warmup + frames; i++)
            {
                // The sweep wraps within 1280x720 whatever --size says: frame 200 puts the pointer
                // at (120, 600).
                Input.virtualDevice.MoveMouse(new Vector2(i * 7 % 1280, i * 3 % 720));
                if (counter != null) counter.text = i.ToString();
                host.BeforeFrame();
                // Restarting after BeforeFrame keeps the host's work there, and the input and text
                // changes, out of the frame time.
                sw.Restart();
                Engine.RunFrame();
                sw.Stop();
                if (i >= warmup) { times.Add(sw.Elapsed.TotalMilliseconds); uiTimes.Add(uiMs); }
                draws = UIBatching.drawCalls;
            }
            // Pct indexes by rank and needs ascending order. The lists are sorted separately, so
            // equal positions no longer belong to the same frame.
            times.Sort(); uiTimes.Sort();
            Console.WriteLine(FormattableString.Invariant($"RESULT {(batched ? "atlas" : "own")} {Pct(times, 0.5)} {Pct(times, 0.99)} {Pct(uiTimes, 0.5)} {draws}"));
            return 0;
        }
        finally
        {
            // The quit notice goes out while the window is still open, and both calls run even
            // when a frame throws.
            Engine.SendApplicationQuit();
            host.Close();
        }
    }

    /// <summary>The headless UI bench's layout: buttons, labels, panels and sliders in a grid, 300 widgets, and a changing counter.</summary>
    static Text BuildWidgets()
    {
        var canvas = UIFactory.Canvas("Bench");
        var grid = UIFactory.Rect("Grid", canvas.transform, new Vector2(1900, 1060));
        var g = grid.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(150, 60);
        g.spacing = new Vector2(6, 6);
        int made = 0;
        // Four steps add 2 + 1 + 1 + 4 = 8, so 37 rounds of the switch reach 296; a button, a
        // label and a panel then land exactly on 300, with 151 grid cells made.
        for (int i = 0; made < 300; i++)
        {
            switch (i % 4)
            {
                case 0: UIFactory.Button("B" + i, grid.transform, "Button " + i); made += 2; break;
                case 1: UIFactory.Text("T" + i, grid.transform, $"<b>Label</b> <color=#FFC940>{i}</color>", 22); made += 1; break;
                case 2: UIFactory.Panel("P" + i, grid.transform, new Vector2(10, 10)); made += 1; break;
                default: UIFactory.Slider("S" + i, grid.transform, 150, 0, 1, 0.5f); made += 4; break;
            }
        }
        return UIFactory.Text("Counter", canvas.transform, "0", 40);
    }

    /// <summary>A garage-like list: 160 icons, each its own little texture, on a panel.</summary>
    static Text BuildIcons()
    {
        var canvas = UIFactory.Canvas("Icons");
        UIFactory.Panel("Back", canvas.transform, new Vector2(1880, 1040));
        var grid = UIFactory.Rect("Grid", canvas.transform, new Vector2(1800, 1000));
        var g = grid.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(96, 96);
        g.spacing = new Vector2(12, 12);
        var icons = Enum.GetValues<UIIcon>();
        for (int i = 0; i < 160; i++)
        {
            // a distinct texture per icon, as the cars' and maps' icons are
            var p = new SpritePainter(64, 64, "icon" + i);
            // Hue runs from 0 to 159/160, stopping short of 1, which would repeat the first card's
            // red.
            p.RoundedRect(new Rect(2, 2, 60, 60), 12, Color.HSVToRGB(i / 160f, 0.5f, 0.9f));
            var card = UIFactory.Image("I" + i, grid.transform, new Vector2(96, 96), p.ToSprite());
            // The icon list wraps around, so cards share icon sprites although their backgrounds
            // differ.
            UIFactory.Image("Icon", card.transform, new Vector2(64, 64), UISprites.Icon(icons[i % icons.Length]), Color.white);
        }
        return UIFactory.Text("Counter", canvas.transform, "0", 40);
    }

    /// <summary>
    /// Nearest rank, with halves rounded up: for 600 samples q 0.5 gives index 300 and q 0.99 gives
    /// 593. An empty list yields 0.
    /// </summary>
    static double Pct(List<double> sorted, double q) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Floor(q * (sorted.Count - 1) + 0.5))];
    /// <summary>
    /// The first match wins. A missing name, or one with nothing after it, gives the default, while
    /// a value that is not an integer throws.
    /// </summary>
    static int IntArg(string[] a, string name, int def) { int i = Array.IndexOf(a, name); return i >= 0 && i + 1 < a.Length ? int.Parse(a[i + 1]) : def; }
    static string StrArg(string[] a, string name, string def) { int i = Array.IndexOf(a, name); return i >= 0 && i + 1 < a.Length ? a[i + 1] : def; }
}

/// <summary>Console entry: <c>dotnet run -c Release --project bench/Varnok.Bench -- ui-window</c>; adds itself when the assembly loads.</summary>
public static class UIWindowBenchEntry
{
#pragma warning disable CA2255 // the harness table is filled before Main looks at it
    /// <summary>
    /// A module initializer runs without anyone calling it. The name must equal the one Spawn
    /// passes to ChildRun.Result.
    /// </summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void AutoRegister() => Harnesses.Add("ui-window", UIWindowBench.Run);
#pragma warning restore CA2255
}
