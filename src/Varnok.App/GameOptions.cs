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

    public sealed class Symbols
    {
        public readonly Option<string?> profile = new("--profile") { Description = "Profile folder (preferences, logs, screenshots). Default: the user's data folder." };
        public readonly Option<bool> headless = new("--headless") { Description = "Run without a window on a virtual clock." };
        public readonly Option<string?> scene = new("--scene") { Description = "Start in this scene instead of the first one." };
        public readonly Option<int> frames = new("--frames") { Description = "Run this many frames, then exit (0 = until quit)." };
        public readonly Option<int?> seed = new("--seed") { Description = "Seed of the gameplay randomness." };

        public void AddTo(Command c)
        {
            c.Options.Add(profile);
            c.Options.Add(headless);
            c.Options.Add(scene);
            c.Options.Add(frames);
            c.Options.Add(seed);
        }

        public GameOptions Read(ParseResult r) => new()
        {
            profile = r.GetValue(profile),
            headless = r.GetValue(headless),
            scene = r.GetValue(scene),
            frames = r.GetValue(frames),
            seed = r.GetValue(seed),
        };
    }
}
