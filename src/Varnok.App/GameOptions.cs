/*
 * Turns the command line into one immutable GameOptions record. Symbols declares an Option object
 * per switch together with its parsing and validation; AddTo hangs these objects on a command, and
 * after parsing Read looks the values up through the same objects and fills the record. AddTo and
 * Read must therefore be called on the same Symbols instance. Bad input becomes an error on the
 * parse result, which Program.Main checks before it lets an action run. A new switch needs four
 * edits: a record property, a Symbols field, a line in AddTo and a line in Read.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Varnok.App;

/// <summary>What the player asked for on the command line.</summary>
public sealed record GameOptions
{
    /// <summary>
    /// Used by the property initialisers, by Read when --size is absent and by ParseSize after an
    /// error. The help text of --size spells out 1280x720 itself, so change it along with these.
    /// </summary>
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    public string? profile { get; init; }
    public bool headless { get; init; }
    public string? scene { get; init; }
    public int frames { get; init; }
    /// <summary>
    /// Null means the switch was not given, which keeps it apart from an explicit --seed 0.
    /// </summary>
    public int? seed { get; init; }
    public string? script { get; init; }
    /// <summary>
    /// The initialiser gives a record built without Read a usable size; Read overwrites it every
    /// time.
    /// </summary>
    public int width { get; init; } = DefaultWidth;
    public int height { get; init; } = DefaultHeight;
    public bool fullscreen { get; init; }
    public bool uncapped { get; init; }
    public bool paced { get; init; }
    public bool noAds { get; init; }
    public bool verbose { get; init; }
    public string? drive { get; init; }
    public string? car { get; init; }
    /// <summary>
    /// Null when --level is absent. The default of 0 named in the help text is not applied here, so
    /// whoever reads the record has to apply it.
    /// </summary>
    public int? level { get; init; }
    public string? map { get; init; }
    public bool realtime { get; init; }
    public string? pursuit { get; init; }
    public string? mode { get; init; }
    public string? quality { get; init; }
    /// <summary>
    /// Null when --fps is absent; the 60 in the help text is not filled in by Read. A given value
    /// lies between 10 and 240.
    /// </summary>
    public int? fps { get; init; }

    /// <summary>
    /// The option objects serve as lookup keys as well as definitions, which is why they are kept
    /// in fields. Each option is checked on its own: --level without --drive still parses and fills
    /// the record.
    /// </summary>
    public sealed class Symbols
    {
        public readonly Option<string?> profile = new("--profile") { Description = "Profile folder (preferences, logs, screenshots). Default: the user's data folder.", HelpName = "DIR" };
        public readonly Option<bool> headless = new("--headless") { Description = "Run without a window on a virtual clock." };
        public readonly Option<string?> scene = new("--scene") { Description = "Start in this scene instead of the first one.", HelpName = "NAME" };
        /// <summary>
        /// The type is plain int, so an absent switch and --frames 0 both read as 0 and mean the
        /// same. Negative numbers are rejected by the range.
        /// </summary>
        public readonly Option<int> frames = new("--frames") { Description = "Run this many frames, then exit (0 = until quit).", HelpName = "N", CustomParser = r => WholeNumber(r, "--frames", 0, int.MaxValue) };
        public readonly Option<int?> seed = new("--seed") { Description = "Seed of the gameplay randomness.", HelpName = "N", CustomParser = r => WholeNumber(r, "--seed", int.MinValue, int.MaxValue) };
        public readonly Option<string?> script = new("--script") { Description = "Play from a file of commands (one a line).", HelpName = "FILE" };
        /// <summary>
        /// An absent option of this tuple type would read as (0, 0), not as the default size, so
        /// Read tests for its presence first.
        /// </summary>
        public readonly Option<(int w, int h)> size = new("--size")
        {
            Description = "Window size WxH (default 1280x720).",
            HelpName = "WxH",
            CustomParser = ParseSize,
        };
        public readonly Option<bool> fullscreen = new("--fullscreen") { Description = "Start in fullscreen (F11 toggles)." };
        public readonly Option<bool> uncapped = new("--uncapped") { Description = "No vsync and no frame cap." };
        public readonly Option<bool> paced = new("--paced") { Description = "Game time advances one frame step per drawn frame: a busy machine plays slower, never coarser (scripted and test runs)." };
        public readonly Option<bool> noAds = new("--no-ads") { Description = "No advertisement is ever ready." };
        public readonly Option<bool> verbose = new("--verbose") { Description = "Also log the debug lines (per-frame measurements) to the console and the log file." };
        public readonly Option<bool> realtime = new("--realtime") { Description = "With --headless: pace the virtual frames to the wall clock (for online play against other copies)." };
        public readonly Option<string?> drive = new("--drive") { Description = "Testers' quick start: set the session up as the garage would and drive at once (Local, Levels, Online, Pursuit, Arena or Traffic).", HelpName = "MODE" };
        public readonly Option<string?> car = new("--car") { Description = "With --drive: the car (default: the selected car; for Levels the first car).", HelpName = "NAME" };
        public readonly Option<int?> level = new("--level") { Description = "With --drive Levels: the level index of the car (default 0).", HelpName = "N", CustomParser = r => WholeNumber(r, "--level", 0, int.MaxValue) };
        public readonly Option<string?> pursuit = new("--pursuit") { Description = "With --drive Pursuit: the difficulty, Easy, Normal or Hard (default Easy).", HelpName = "DIFFICULTY" };
        public readonly Option<string?> map = new("--map") { Description = "With --drive: the map (default: the stored map; for Levels the level's map; for Traffic \"Highway Day\").", HelpName = "NAME" };
        public readonly Option<int?> fps = new("--fps") { Description = "Frame rate cap (default 60); with --paced, each drawn frame advances 1/N s of game time.", HelpName = "N", CustomParser = r => WholeNumber(r, "--fps", 10, 240) };
        public readonly Option<string?> quality = new("--quality") { Description = "The graphics level, Low, Medium or High, stored as the settings page stores it.", HelpName = "LEVEL" };
        public readonly Option<string?> mode = new("--mode") { Description = "With --drive Traffic: the sub-mode, OneWay, TwoWay, TimeAttack or SpeedBomb (default: chosen on the start panel).", HelpName = "MODE" };

        /// <summary>
        /// Restricts the options that take a fixed set of words. A word outside its list becomes a
        /// parse error, so the record holds either null or a listed word. The lists repeat the
        /// words in the help texts above, and the two must be changed together.
        /// </summary>
        public Symbols()
        {
            drive.AcceptOnlyFromAmong("Local", "Levels", "Online", "Pursuit", "Arena", "Traffic");
            pursuit.AcceptOnlyFromAmong("Easy", "Normal", "Hard");
            mode.AcceptOnlyFromAmong("OneWay", "TwoWay", "TimeAttack", "SpeedBomb");
            quality.AcceptOnlyFromAmong("Low", "Medium", "High");
            // Rejects a value that is present but blank, such as --profile "  ". The token count
            // is tested first so that this message appears only when a value was actually typed.
            profile.Validators.Add(r =>
            {
                if (r.Tokens.Count > 0 && string.IsNullOrWhiteSpace(r.GetValueOrDefault<string?>())) r.AddError("--profile wants a folder");
            });
        }

        /// <summary>
        /// Can be called for several commands with the same instance; Program does so for the root
        /// command and for play. An option missing from this list would be reported as unknown when
        /// typed.
        /// </summary>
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
            c.Options.Add(paced);
            c.Options.Add(noAds);
            c.Options.Add(verbose);
            c.Options.Add(drive);
            c.Options.Add(car);
            c.Options.Add(level);
            c.Options.Add(map);
            c.Options.Add(realtime);
            c.Options.Add(pursuit);
            c.Options.Add(mode);
            c.Options.Add(quality);
            c.Options.Add(fps);
        }

        /// <summary>
        /// Expects a parse without errors, because after an error the parsers hand back filler
        /// values. Text switches that were not given come out as null and flags as false.
        /// </summary>
        public GameOptions Read(ParseResult r)
        {
            // With --size 800x600 the result has a token and the parsed pair is used; without the
            // switch GetResult gives null, the pattern fails and the default size is taken.
            var (w, h) = r.GetResult(size) is { Tokens.Count: > 0 } ? r.GetValue(size) : (DefaultWidth, DefaultHeight);
            return new GameOptions
            {
                width = w,
                height = h,
                fullscreen = r.GetValue(fullscreen),
                uncapped = r.GetValue(uncapped),
                paced = r.GetValue(paced),
                noAds = r.GetValue(noAds),
                verbose = r.GetValue(verbose),
                drive = r.GetValue(drive),
                car = r.GetValue(car),
                level = r.GetValue(level),
                map = r.GetValue(map),
                realtime = r.GetValue(realtime),
                pursuit = r.GetValue(pursuit),
                mode = r.GetValue(mode),
                quality = r.GetValue(quality),
                fps = r.GetValue(fps),
                script = r.GetValue(script),
                profile = r.GetValue(profile),
                headless = r.GetValue(headless),
                scene = r.GetValue(scene),
                frames = r.GetValue(frames),
                seed = r.GetValue(seed),
            };
        }

        /// <summary>One whole number in a range, or one line that says what was wanted (never an exception).</summary>
        internal static int WholeNumber(ArgumentResult r, string option, int min, int max)
        {
            // A missing token is treated as empty text, which fails to parse below and so ends in
            // the error message instead of an index exception.
            var s = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            // Only digits with an optional leading sign pass: no spaces, separators or decimals,
            // whatever the system's language. The range is checked on the long before the cast, so
            // the cast can't wrap: 3000000000 for --frames exceeds 2147483647 and is refused.
            if (long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) && v >= min && v <= max) return (int)v;
            // A lower limit of int.MinValue marks an option without a meaningful range, as --seed
            // is, and the message then leaves the limits out. For --fps 5 it says that a number
            // from 10 to 240 is wanted.
            r.AddError(min == int.MinValue
                ? $"{option} wants a whole number (got '{s}')"
                : $"{option} wants a whole number from {min} to {max} (got '{s}')");
            // Filler to satisfy the return type; it may even lie outside the range, as for --fps.
            // The recorded error is what counts.
            return 0;
        }

        /// <summary>
        /// Inclusive limits, shared by the check in TryParseSize and the message in ParseSize.
        /// MaxSide applies to width and height alike.
        /// </summary>
        internal const int MinWidth = 320, MinHeight = 200, MaxSide = 16384;

        static (int, int) ParseSize(ArgumentResult r)
        {
            var s = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (TryParseSize(s, out int w, out int h)) return (w, h);
            r.AddError($"--size wants WxH between {MinWidth}x{MinHeight} and {MaxSide}x{MaxSide}, for example 1280x720 (got '{s}')");
            // The error is already recorded, so this pair only satisfies the return type.
            return (DefaultWidth, DefaultHeight);
        }

        /// <summary>
        /// The out values mean something only when the result is true: "100x100" returns false with
        /// both set to 100, and "800x" returns false with 800 and 0.
        /// </summary>
        internal static bool TryParseSize(string s, out int w, out int h)
        {
            // Both must be assigned here because the chain of conditions below can stop before
            // either TryParse has run.
            w = h = 0;
            // Lower-casing lets 1280X720 through, and Trim removes outer blanks only.
            // "1280x720x32" splits into three parts and is refused.
            var parts = s.Trim().ToLowerInvariant().Split('x');
            // NumberStyles.None admits digits alone, so a sign or an inner blank as in "1280 x
            // 720" fails, and so does a number too large for an int.
            return parts.Length == 2
                && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
                && w >= MinWidth && h >= MinHeight && w <= MaxSide && h <= MaxSide;
        }
    }
}
