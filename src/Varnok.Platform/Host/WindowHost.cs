using Color = Varnok.Platform.Color;
using System.Numerics;
using Raylib_cs;
using Varnok.Platform.Rendering;

namespace Varnok.Platform.Host;

public sealed record WindowOptions
{
    public int width { get; init; } = 1280;
    public int height { get; init; } = 720;
    public bool fullscreen { get; init; }
    /// <summary>No vsync, no frame cap.</summary>
    public bool uncapped { get; init; }
    public string title { get; init; } = "Varnok Drive";
    /// <summary>Keep the window hidden (benchmarks and pixel tests under a virtual screen still draw).</summary>
    public bool hidden { get; init; }
    /// <summary>
    /// Paced run: the engine reads this clock, and each drawn frame advances it by one frame step (1/60 s, or
    /// 1/<see cref="Application.targetFrameRate"/>), so a busy machine plays slower instead of stepping coarser.
    /// Scripted runs use it: a mission's clock and its car then slow down together and the run stays the same.
    /// </summary>
    public VirtualClock? pacedClock { get; init; }
}

/// <summary>
/// Runs the shared frame loop in a raylib window: resizable, 4× MSAA, vsync unless uncapped, F11
/// for fullscreen. The render phase is: BeginDrawing (order −1000), the 3D renderer (0), the UI
/// canvases (100), screenshots (900); EndDrawing comes last of all, at the end of the
/// end-of-frame phase (after routines waiting for the end of the frame and the scripting channel).
/// Opened onto a running engine, it adds the systems of <see cref="EngineSystems.windowed"/> the run lacks.
/// </summary>
public sealed class WindowHost
{
    /// <summary>Order of EndDrawing in <see cref="FramePhase.EndOfFrame"/>: after every other end-of-frame system.</summary>
    public const int EndDrawingOrder = 1_000_000;

    readonly WindowOptions options;

    /// <summary>
    /// Keeps the native window (and its GL context) open across Close and Open within one process. Test
    /// assemblies that open a window per test set it: tearing a GL window down and making a new one in the
    /// same process now and then crashes inside the driver's set-up. The game opens one window and never needs it.
    /// </summary>
    public static bool reuseWindow { get; set; }

    public WindowHost(WindowOptions options) => this.options = options;

    /// <summary>Opens the window, runs frames until quit, a close or <paramref name="maxFrames"/> (0 = no bound), and closes it.</summary>
    public int Run(int maxFrames)
    {
        if (!Open()) return 2;
        var wall = new RealClock(); // the pace report compares game time with real time
        double gameStart = Time.unscaledTimeAsDouble;
        int framesStart = Time.frameCount;
        try
        {
            return FrameRunner.Run(options.pacedClock is { } clock ? (Action)(() =>
            {
                clock.Advance(FrameStep);
                BeforeFrame();
                // now and then, so that a run stopped from outside still tells how far behind it was
                int done = Time.frameCount - framesStart;
                if (done > 0 && done % ProgressFrames == 0)
                    Debug.Log(PaceReport(done, Time.unscaledTimeAsDouble - gameStart, wall.Now));
            }) : BeforeFrame, maxFrames, () => Raylib.WindowShouldClose());
        }
        finally
        {
            if (options.pacedClock != null)
                Debug.Log(PaceReport(Time.frameCount - framesStart, Time.unscaledTimeAsDouble - gameStart, wall.Now));
            Close();
        }
    }

    /// <summary>A paced run reports its pace every this many frames, and when it ends.</summary>
    public const int ProgressFrames = 600;

    /// <summary>Seconds of game time a paced frame advances.</summary>
    public static double FrameStep => 1.0 / (Application.targetFrameRate > 0 ? Application.targetFrameRate : 60);

    /// <summary>The line a paced run ends with: how far behind real time it ran (tests read it from the output).</summary>
    public static string PaceReport(int frames, double gameSeconds, double wallSeconds)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        double slower = gameSeconds > 0 ? wallSeconds / gameSeconds : 1;
        return string.Format(inv, "paced run: {0} frames, {1:0.0} s of game time in {2:0.0} s of real time ({3:0.00}x real time{4})",
            frames, gameSeconds, wallSeconds, slower, slower > 1.05 ? $", {wallSeconds - gameSeconds:0.0} s behind" : "");
    }

    /// <summary>Opens the window onto the engine run, adding the window's systems it lacks (tests and benchmarks step frames themselves).</summary>
    public bool Open()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is null or "" && Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is null or "")
        {
            Debug.LogError("no display to open a window on (run under xvfb-run, or use --headless)");
            return false;
        }
        var flags = ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow;
        if (!options.uncapped) flags |= ConfigFlags.VSyncHint;
        if (options.hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (reuseWindow && Raylib.IsWindowReady())
        {
            Raylib.SetWindowSize(Math.Max(320, options.width), Math.Max(240, options.height));
            Raylib.PollInputEvents(); // let the new size reach the framebuffer before the first frame
        }
        else
        {
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(Math.Max(320, options.width), Math.Max(240, options.height), options.title);
        }
        if (!Raylib.IsWindowReady())
        {
            Debug.LogError("the window could not be opened");
            return false;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Esc belongs to the game (pause), not to the window
        ApplyFrameCap();
        if (options.fullscreen)
        {
            ToggleFullscreen();
            windowedWidth = Math.Max(320, options.width); windowedHeight = Math.Max(240, options.height);
        }
        Application.isHeadless = false;
        Gpu.NewContext();
        Gpu.available = true;
        ScreenCapture.available = true;
        SyncScreen();
        Engine.Use(EngineSystems.windowed);
        AudioSystem.OpenDevice(); // now rather than at the first sound
        return true;
    }

    /// <summary>The window host's system: BeginDrawing, captures and EndDrawing around the renderer, while a window is open.</summary>
    internal static void InstallDrawing()
    {
        Engine.AddSystem(FramePhase.Render, BeginDrawingOrder, () =>
        {
            if (!Gpu.available) return;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            FrameReader.drawing = true;
        }, "begin drawing");
        Engine.AddSystem(FramePhase.Render, 900, () => { if (Gpu.available) ScreenCapture.Process(); }, "screenshots");
        // the frame is shown at the very end, so that routines waiting for the end of the frame
        // (reading the screen into a texture) still see it in the back buffer
        Engine.AddSystem(FramePhase.EndOfFrame, EndDrawingOrder, () =>
        {
            if (!FrameReader.drawing) return;
            FrameReader.drawing = false;
            Raylib.EndDrawing();
        }, "end drawing");
    }

    public const int BeginDrawingOrder = -1000;

    int appliedCap = int.MinValue;

    /// <summary>
    /// Vsync paces a real display; a virtual screen has none, so capped runs also hold the frame
    /// rate to <see cref="Application.targetFrameRate"/> (60 when unset) instead of spinning.
    /// </summary>
    void ApplyFrameCap()
    {
        int cap = options.uncapped ? 0 : (Application.targetFrameRate > 0 ? Application.targetFrameRate : 60);
        if (cap == appliedCap) return;
        appliedCap = cap;
        Raylib.SetTargetFPS(cap);
    }

    /// <summary>Runs once before each frame: window size, F11, fullscreen requests, frame cap.</summary>
    public void BeforeFrame()
    {
        ApplyFrameCap();
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
        if (Screen.fullScreenRequest is { } want)
        {
            Screen.fullScreenRequest = null;
            if (want != Raylib.IsWindowFullscreen()) ToggleFullscreen();
        }
        SyncScreen();
    }

    static void SyncScreen()
    {
        Screen.SetVirtualSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Screen._fullScreen = Raylib.IsWindowFullscreen();
    }

    int windowedWidth, windowedHeight;

    void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            // fullscreen at the monitor's own resolution; remember the window to come back to
            windowedWidth = Raylib.GetScreenWidth(); windowedHeight = Raylib.GetScreenHeight();
            int monitor = Raylib.GetCurrentMonitor();
            int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
            if (mw > 0 && mh > 0) Raylib.SetWindowSize(mw, mh);
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            if (windowedWidth > 0) Raylib.SetWindowSize(windowedWidth, windowedHeight);
        }
    }

    public void Close()
    {
        SceneRenderer.Shutdown();
        ReleaseSceneGpu();
        FrameReader.Reset();
        Gpu.available = false;
        ScreenCapture.available = false;
        AudioSystem.Shutdown();
        if (Raylib.IsWindowReady() && !reuseWindow) Raylib.CloseWindow();
    }

    static void ReleaseSceneGpu()
    {
        // GL names die with the context; forget them so a later window uploads afresh
        foreach (var r in Engine.AllObjects().SelectMany(g => g.GetComponents<MeshRenderer>()))
        {
            r.mesh?.ReleaseGpu();
            if (r.material?.mainTexture is { } t) t.Release();
        }
        RenderWorld.ReleaseGpu();
    }
}
