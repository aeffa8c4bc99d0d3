using System.CommandLine;

namespace Varnok.App;

/// <summary>What the player asked for on the command line.</summary>
public sealed record GameOptions
{
    public string? profile { get; init; }
    public bool headless { get; init; }
    public string? scene { get; init; }
    public int frames { get; init; }
    public int? seed { get; init; }
    public string? script { get; init; }
    public int width { get; init; } = 1280;
    public int height { get; init; } = 720;
    public bool fullscreen { get; init; }
    public bool uncapped { get; init; }

    public sealed class Symbols
    {
        public readonly Option<string?> profile = new("--profile") { Description = "Profile folder (preferences, logs, screenshots). Default: the user's data folder." };
        public readonly Option<bool> headless = new("--headless") { Description = "Run without a window on a virtual clock." };
        public readonly Option<string?> scene = new("--scene") { Description = "Start in this scene instead of the first one." };
        public readonly Option<int> frames = new("--frames") { Description = "Run this many frames, then exit (0 = until quit)." };
        public readonly Option<int?> seed = new("--seed") { Description = "Seed of the gameplay randomness." };
        public readonly Option<string?> script = new("--script") { Description = "Play from a file of commands (one a line)." };
        public readonly Option<string?> size = new("--size") { Description = "Window size WxH (default 1280x720)." };
        public readonly Option<bool> fullscreen = new("--fullscreen") { Description = "Start in fullscreen (F11 toggles)." };
        public readonly Option<bool> uncapped = new("--uncapped") { Description = "No vsync and no frame cap." };

        public void AddTo(Command c)
        {
            c.Options.Add(profile);
            c.Options.Add(headless);
            c.Options.Add(scene);
            c.Options.Add(frames);
            c.Options.Add(seed);
            c.Options.Add(script);
            c.Options.Add(size);
            c.Options.Add(fullscreen);
            c.Options.Add(uncapped);
        }

        public GameOptions Read(ParseResult r)
        {
            var (w, h) = ParseSize(r.GetValue(size));
            return new GameOptions
            {
            width = w,
            height = h,
            fullscreen = r.GetValue(fullscreen),
            uncapped = r.GetValue(uncapped),
            script = r.GetValue(script),
            profile = r.GetValue(profile),
            headless = r.GetValue(headless),
            scene = r.GetValue(scene),
            frames = r.GetValue(frames),
            seed = r.GetValue(seed),
            };
        }

        static (int, int) ParseSize(string? s)
        {
            if (string.IsNullOrEmpty(s)) return (1280, 720);
            var parts = s.ToLowerInvariant().Split('x');
            if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w >= 320 && h >= 200 && w <= 16384 && h <= 16384)
                return (w, h);
            throw new ArgumentException($"--size wants WxH, for example 1280x720 (got '{s}')");
        }
    }
}
