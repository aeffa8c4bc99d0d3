namespace Varnok.Platform.Host;

public sealed record WindowOptions
{
    public int width { get; init; } = 1280;
    public int height { get; init; } = 720;
    public bool fullscreen { get; init; }
    /// <summary>No vsync, no frame cap.</summary>
    public bool uncapped { get; init; }
    public string title { get; init; } = "Varnok Drive";
}

/// <summary>Runs the shared frame loop in a raylib window.</summary>
public sealed class WindowHost
{
    readonly WindowOptions options;

    public WindowHost(WindowOptions options) => this.options = options;

    /// <summary>Opens the window, runs frames until quit, a close or <paramref name="maxFrames"/> (0 = no bound), and closes it.</summary>
    public int Run(int maxFrames)
    {
        Debug.LogError("the window host is not built yet; run with --headless");
        return 2;
    }
}
