using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Varnok.Platform.Rendering;
using Varnok.Platform.UI;

namespace Varnok.Platform.Host;

/// <summary>A script command failed; the runner reports "script: line N: message" and exits with code 3.</summary>
public sealed class ScriptFailure : Exception
{
    public ScriptFailure(string message) : base(message) { }
}

/// <summary>What a command handler sees: its line, its arguments and helpers to find objects and drive input.</summary>
public sealed class ScriptContext
{
    internal ScriptContext(int line, string command, string[] args, string[] rests)
    {
        this.line = line;
        this.command = command;
        this.args = args;
        this.rests = rests;
    }

    readonly string[] rests;
    public int line { get; }
    public string command { get; }
    public string[] args { get; }

    /// <summary>The raw text of the line after the first <paramref name="skip"/> arguments, unquoted when it is one quoted string.</summary>
    public string Rest(int skip = 0)
    {
        if (skip >= rests.Length) return "";
        var r = rests[skip].Trim();
        if (r.Length >= 2 && r[0] == '"' && r[^1] == '"' && ScriptRunner.Tokenize(r).Count == 1) return ScriptRunner.Tokenize(r)[0].text;
        return r;
    }

    /// <summary>The raw text after the first <paramref name="skip"/> arguments, as written.</summary>
    public string RawRest(int skip = 0) => skip < rests.Length ? rests[skip].Trim() : "";

    public ScriptFailure Fail(string reason) => new(reason);

    public string Arg(int i) => i < args.Length ? args[i] : throw Fail($"{command}: missing argument {i + 1}");

    public float Float(int i)
    {
        if (!float.TryParse(Arg(i), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || float.IsNaN(v) || float.IsInfinity(v))
            throw Fail($"{command}: '{Arg(i)}' is not a number");
        return v;
    }

    public float Seconds(int i)
    {
        float v = Float(i);
        if (v < 0) throw Fail($"{command}: a duration cannot be negative ({v})");
        return v;
    }

    public int Int(int i)
    {
        if (!int.TryParse(Arg(i), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) throw Fail($"{command}: '{Arg(i)}' is not a whole number");
        return v;
    }

    /// <summary>The virtual device the script drives (laid over the window's devices when there is a window).</summary>
    public VirtualInputBackend input => Input.virtualDevice;

    /// <summary>Waits game seconds (stops while the time scale is 0).</summary>
    public static IEnumerator WaitGame(double seconds)
    {
        double end = Time.timeAsDouble + seconds;
        while (Time.timeAsDouble < end - 1e-9) yield return null;
    }

    /// <summary>Waits seconds of frame time that the time scale does not stop (holding keys and the pointer).</summary>
    public static IEnumerator WaitUnscaled(double seconds)
    {
        double end = Time.unscaledTimeAsDouble + seconds;
        do yield return null; while (Time.unscaledTimeAsDouble < end - 1e-9);
    }

    public static IEnumerator WaitReal(double seconds)
    {
        double end = Time.realtimeSinceStartupAsDouble + seconds;
        while (Time.realtimeSinceStartupAsDouble < end - 1e-9) yield return null;
    }

    /// <summary>
    /// The active UI object of that name ("a/b" matches a path of names ending there) that a pointer at
    /// its centre hits, with that centre in screen pixels; fails if there is none or something else is on top.
    /// </summary>
    public (RectTransform rt, Vector2 centre) HitUIObject(string name)
    {
        UISystem.Refresh(force: true);
        var candidates = Engine.AllObjects()
            .Where(go => go.activeInHierarchy && NameMatches(go, name) && go.GetComponent<RectTransform>() != null)
            .Select(go => go.GetComponent<RectTransform>()!).ToList();
        if (candidates.Count == 0) throw Fail($"no active UI object named '{name}'");
        string? seen = null;
        foreach (var rt in candidates)
        {
            var c = rt.screenCenter;
            var hit = UISystem.RaycastTop(c);
            if (hit != null && hit.transform.IsChildOf(rt.transform)) return (rt, c);
            seen ??= hit == null ? "nothing" : $"'{hit.name}'";
        }
        throw Fail($"'{name}' is not what a pointer at its centre hits ({seen} is)");
    }

    internal static bool NameMatches(GameObject go, string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var t = go.transform;
        for (int i = parts.Length - 1; i >= 0; i--)
        {
            if (t == null || t.gameObject.name != parts[i]) return false;
            t = t.parent!;
        }
        return parts.Length > 0;
    }

    /// <summary>The first active object of that name or path, or null.</summary>
    public static GameObject? FindActive(string name) =>
        name.Contains('/') ? Engine.AllObjects().FirstOrDefault(go => go.activeInHierarchy && NameMatches(go, name)) : GameObject.Find(name);
}

/// <summary>
/// Plays the game from a file of commands, one a line (# starts a comment), acting between frames (at the
/// end of each frame). A failing command prints "script: line N: reason" and quits with code 3; a script
/// that runs out of lines quits with 0; an unreadable file quits with 2 before the first frame.
/// Commands take durations in seconds; waits and timeouts that name game time stop with the time scale,
/// holding keys and the pointer counts frame time that does not. Pointer offsets are canvas reference
/// units (1920×1080), +Y up. Later parts add commands with <see cref="AddCommand"/>.
/// </summary>
public sealed class ScriptRunner
{
    /// <summary>Runs one command: return null when done at once, or a routine stepped once per frame until it ends. Throw <see cref="ScriptFailure"/> to fail.</summary>
    public delegate IEnumerator? Command(ScriptContext ctx);

    sealed record CommandEntry(Command handler, int minArgs, int maxArgs);
    sealed record Line(int number, string command, string[] args, string[] rests);

    static readonly Dictionary<string, CommandEntry> commands = new(StringComparer.Ordinal);
    // the scripts the channel steps at the end of every frame (the scripting system of the engine run)
    static readonly List<ScriptRunner> running = new();

    public const int exitFailure = 3;
    public const int exitUnreadable = 2;
    public const int frameOrder = 0;

    readonly List<Line> lines = new();
    readonly string source;
    string? loadError;
    int loadErrorCode;
    int next;
    IEnumerator? current;
    Line? currentLine;

    public bool finished { get; private set; }
    /// <summary>The failure message ("script: line N: ..."), once the script failed.</summary>
    public string? failure { get; private set; }

    static ScriptRunner() => RegisterBuiltIns();

    ScriptRunner(string source) { this.source = source; }

    /// <summary>Adds (or replaces) a command. Arguments are counted when the script loads; -1 means no upper bound.</summary>
    public static void AddCommand(string name, Command handler, int minArgs = 0, int maxArgs = -1)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Any(char.IsWhiteSpace)) throw new ArgumentException("a command name is one word", nameof(name));
        commands[name] = new CommandEntry(handler, minArgs, maxArgs);
    }

    public static bool HasCommand(string name) => commands.ContainsKey(name);
    public static IEnumerable<string> commandNames => commands.Keys.OrderBy(k => k, StringComparer.Ordinal);

    /// <summary>Reads a script file. Problems (a missing file, an unknown command) are reported when it is installed.</summary>
    public static ScriptRunner Load(string file)
    {
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var r = new ScriptRunner(file) { loadError = $"script: cannot read '{file}': {e.Message}", loadErrorCode = exitUnreadable };
            return r;
        }
        return Parse(text, file);
    }

    /// <summary>A script from text (tests, tools).</summary>
    public static ScriptRunner Parse(string text, string name = "script")
    {
        var r = new ScriptRunner(name);
        var all = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < all.Length; i++)
        {
            var raw = StripComment(all[i]).Trim();
            if (raw.Length == 0) continue;
            var toks = Tokenize(raw);
            if (toks.Count == 0) continue;
            var cmd = toks[0].text;
            var args = toks.Skip(1).Select(t => t.text).ToArray();
            var rests = toks.Select(t => raw[Math.Min(raw.Length, t.end)..]).ToArray();
            if (!commands.TryGetValue(cmd, out var entry))
            {
                r.loadError ??= $"script: line {i + 1}: unknown command '{cmd}'";
                r.loadErrorCode = exitFailure;
                continue;
            }
            if (args.Length < entry.minArgs || (entry.maxArgs >= 0 && args.Length > entry.maxArgs))
            {
                string want = entry.maxArgs < 0 ? $"at least {entry.minArgs}" : entry.minArgs == entry.maxArgs ? $"{entry.minArgs}" : $"{entry.minArgs} to {entry.maxArgs}";
                r.loadError ??= $"script: line {i + 1}: {cmd} takes {want} argument(s), got {args.Length}";
                r.loadErrorCode = exitFailure;
                continue;
            }
            r.lines.Add(new Line(i + 1, cmd, args, rests));
        }
        return r;
    }

    static string StripComment(string line)
    {
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            if (line[i] == '"' && (i == 0 || line[i - 1] != '\\')) quoted = !quoted;
            else if (line[i] == '#' && !quoted) return line[..i];
        }
        return line;
    }

    /// <summary>Splits a line into words; "double quotes" group words and allow \" \\ \n \t \b inside.</summary>
    internal static List<(string text, int end)> Tokenize(string s)
    {
        var list = new List<(string, int)>();
        int i = 0;
        while (i < s.Length)
        {
            while (i < s.Length && char.IsWhiteSpace(s[i])) i++;
            if (i >= s.Length) break;
            var sb = new StringBuilder();
            if (s[i] == '"')
            {
                i++;
                while (i < s.Length && s[i] != '"')
                {
                    if (s[i] == '\\' && i + 1 < s.Length)
                    {
                        i++;
                        sb.Append(s[i] switch { 'n' => '\n', 't' => '\t', 'b' => '\b', _ => s[i] });
                    }
                    else sb.Append(s[i]);
                    i++;
                }
                i++;
            }
            else
            {
                while (i < s.Length && !char.IsWhiteSpace(s[i])) sb.Append(s[i++]);
            }
            list.Add((sb.ToString(), Math.Min(i, s.Length)));
        }
        return list;
    }

    /// <summary>Hands the script to the scripting channel, which steps it at the end of every frame.</summary>
    public void Start()
    {
        if (loadError != null)
        {
            Report(loadError, loadErrorCode);
            return;
        }
        if (!Engine.Has(EngineSystems.scripting)) Debug.LogWarning("script: this engine run has no scripting channel; the script does not run");
        if (!running.Contains(this)) running.Add(this);
    }

    /// <summary>Steps every running script (the scripting channel's step).</summary>
    internal static void StepAll()
    {
        foreach (var r in running.ToArray()) r.Step();
    }

    internal static void ResetRunning() => running.Clear();

    void Report(string message, int code)
    {
        failure = message;
        finished = true;
        Console.Error.WriteLine(message);
        Application.Quit(code);
    }

    void Fail(string reason)
    {
        current = null;
        Report($"script: line {currentLine?.number ?? 0}: {reason}", exitFailure);
        running.Remove(this);
    }

    /// <summary>Runs commands until one needs another frame (called at the end of every frame).</summary>
    public void Step()
    {
        if (finished) return;
        for (int guard = 0; guard < 100000; guard++)
        {
            if (current != null)
            {
                bool more;
                try { more = current.MoveNext(); }
                catch (ScriptFailure f) { Fail(f.Message); return; }
                catch (Exception e) { Fail($"{currentLine?.command}: {e.Message}"); return; }
                if (more) return;
                current = null;
            }
            if (Application.quitRequested) { finished = true; running.Remove(this); return; }
            if (next >= lines.Count)
            {
                finished = true;
                running.Remove(this);
                Application.Quit(0);
                return;
            }
            currentLine = lines[next++];
            var ctx = new ScriptContext(currentLine.number, currentLine.command, currentLine.args, currentLine.rests);
            try { current = commands[currentLine.command].handler(ctx); }
            catch (ScriptFailure f) { Fail(f.Message); return; }
            catch (Exception e) { Fail($"{currentLine.command}: {e.Message}"); return; }
        }
    }

    // ---- the built-in commands ----

    static void RegisterBuiltIns()
    {
        AddCommand("wait", c => ScriptContext.WaitGame(c.Seconds(0)), 1, 1);
        AddCommand("wait-real", c => ScriptContext.WaitReal(c.Seconds(0)), 1, 1);
        AddCommand("until-scene", UntilScene, 1, 2);
        AddCommand("until-active", UntilActive, 1, 2);
        AddCommand("click", c => Press(c, c.Arg(0), 0), 1, 1);
        AddCommand("press", c => Press(c, c.Arg(0), c.Seconds(1)), 2, 2);
        AddCommand("key", HoldKey, 2, 2);
        AddCommand("type", TypeText, 1, -1);
        AddCommand("drag", Drag, 4, 4);
        AddCommand("screenshot", Screenshot, 1, 1);
        AddCommand("expect-text", ExpectText, 1, -1);
        AddCommand("expect-active", c => ScriptContext.FindActive(c.Arg(0)) != null ? null : throw c.Fail($"'{c.Arg(0)}' is not active"), 1, 1);
        AddCommand("set-pref", SetPref, 3, -1);
        AddCommand("expect-pref", ExpectPref, 3, -1);
        AddCommand("log", c => { Debug.Log(c.Rest()); return null; }, 0, -1);
        AddCommand("quit", c => { Application.Quit(c.args.Length > 0 ? c.Int(0) : 0); return null; }, 0, 1);
    }

    const float defaultTimeout = 30f;

    static IEnumerator UntilScene(ScriptContext c)
    {
        var name = c.Arg(0);
        float timeout = c.args.Length > 1 ? c.Seconds(1) : defaultTimeout;
        double end = Time.realtimeSinceStartupAsDouble + timeout;
        while (true)
        {
            var s = SceneManager.GetActiveScene();
            if (s.name == name && s.isLoaded) yield break;
            if (Time.realtimeSinceStartupAsDouble >= end) throw c.Fail($"scene '{name}' was not active within {timeout:0.##} s (active: '{s.name}')");
            yield return null;
        }
    }

    static IEnumerator UntilActive(ScriptContext c)
    {
        var name = c.Arg(0);
        float timeout = c.args.Length > 1 ? c.Seconds(1) : defaultTimeout;
        double end = Time.realtimeSinceStartupAsDouble + timeout;
        while (ScriptContext.FindActive(name) == null)
        {
            if (Time.realtimeSinceStartupAsDouble >= end) throw c.Fail($"'{name}' was not active within {timeout:0.##} s");
            yield return null;
        }
    }

    /// <summary>Pointer down at the object's centre, held for <paramref name="hold"/> seconds (at least one frame), then up.</summary>
    static IEnumerator Press(ScriptContext c, string name, float hold)
    {
        var settle = Settled(name);
        while (settle.MoveNext()) yield return null;
        var (_, centre) = c.HitUIObject(name);
        var dev = c.input;
        dev.MoveMouse(centre);
        dev.SetMouseButton(0, true);
        var wait = ScriptContext.WaitUnscaled(hold);
        while (wait.MoveNext()) yield return null;
        dev.SetMouseButton(0, false);
        yield return null; // the release is seen in the next frame
    }

    /// <summary>
    /// Waits while the named control is still moving (a page sliding in, a button growing), so it is
    /// pressed where it comes to rest, as a player would; gives up after two seconds of frames.
    /// </summary>
    static IEnumerator Settled(string name)
    {
        Vector2? last = null;
        for (int frame = 0; frame < 120; frame++)
        {
            UISystem.Refresh(force: true);
            var rt = Engine.AllObjects().Where(go => go.activeInHierarchy && ScriptContext.NameMatches(go, name))
                .Select(go => go.GetComponent<RectTransform>()).FirstOrDefault(r => r != null);
            if (rt == null) yield break; // the press reports what is missing
            var at = rt.screenCenter;
            if (last is { } l && Vector2.DistanceSquared(l, at) < 0.25f) yield break;
            last = at;
            yield return null;
        }
    }

    static IEnumerator HoldKey(ScriptContext c)
    {
        var key = Input.ParseKey(c.Arg(0)) ?? throw c.Fail($"unknown key '{c.Arg(0)}'");
        float hold = c.Seconds(1);
        var dev = c.input;
        dev.SetKey(key, true);
        try
        {
            var wait = ScriptContext.WaitUnscaled(hold);
            while (wait.MoveNext()) yield return null;
        }
        finally { dev.SetKey(key, false); }
        yield return null;
    }

    static IEnumerator TypeText(ScriptContext c)
    {
        // escapes work unquoted too: \n is Enter, \b a backspace
        var raw = c.RawRest();
        var text = raw.StartsWith('"') ? c.Rest() : raw.Replace("\\n", "\n").Replace("\\b", "\b").Replace("\\t", "\t");
        c.input.Type(text);
        yield return null;
    }

    static IEnumerator Drag(ScriptContext c)
    {
        var settle = Settled(c.Arg(0));
        while (settle.MoveNext()) yield return null;
        var (rt, start) = c.HitUIObject(c.Arg(0));
        float dx = c.Float(1), dy = c.Float(2), seconds = c.Seconds(3);
        float scale = rt.gameObject.GetComponentInParent<Canvas>(true)?.scaleFactor ?? 1f;
        var delta = new Vector2(dx, dy) * scale;
        var dev = c.input;
        dev.MoveMouse(start);
        dev.SetMouseButton(0, true);
        yield return null;
        double t0 = Time.unscaledTimeAsDouble;
        while (true)
        {
            float k = seconds <= 0 ? 1f : (float)Math.Clamp((Time.unscaledTimeAsDouble - t0) / seconds, 0, 1);
            dev.MoveMouse(start + delta * k);
            if (k >= 1f) break;
            yield return null;
        }
        yield return null; // the last move is seen
        dev.SetMouseButton(0, false);
        yield return null;
    }

    static IEnumerator Screenshot(ScriptContext c)
    {
        var path = Path.GetFullPath(c.Rest());
        if (Application.isHeadless || !ScreenCapture.available) throw c.Fail("screenshot needs a window (running headless)");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (File.Exists(path)) File.Delete(path);
        if (!ScreenCapture.CaptureScreenshot(path)) throw c.Fail("screenshot: the window cannot be captured");
        for (int i = 0; i < 120; i++)
        {
            yield return null;
            if (File.Exists(path)) yield break;
        }
        throw c.Fail($"screenshot '{path}' was not written");
    }

    static IEnumerator? ExpectText(ScriptContext c)
    {
        var name = c.Arg(0);
        var expected = c.Rest(1);
        var go = ScriptContext.FindActive(name) ?? throw c.Fail($"'{name}' is not active");
        string? actual = go.GetComponent<Text>()?.text ?? go.GetComponent<InputField>()?.text ?? go.GetComponentInChildren<Text>()?.text;
        if (actual == null) throw c.Fail($"'{name}' shows no text");
        if (actual == expected || RichText.StripTags(actual) == expected) return null;
        throw c.Fail($"text of '{name}' is \"{actual}\", expected \"{expected}\"");
    }

    static IEnumerator? SetPref(ScriptContext c)
    {
        var kind = c.Arg(0); var key = c.Arg(1);
        switch (kind)
        {
            case "int": PlayerPrefs.SetInt(key, c.Int(2)); break;
            case "float": PlayerPrefs.SetFloat(key, c.Float(2)); break;
            case "string": PlayerPrefs.SetString(key, c.Rest(2)); break;
            default: throw c.Fail($"set-pref: the kind is int, float or string, not '{kind}'");
        }
        return null;
    }

    static IEnumerator? ExpectPref(ScriptContext c)
    {
        var kind = c.Arg(0); var key = c.Arg(1);
        if (!PlayerPrefs.Backend.TryGet(key, out var stored, out var value)) throw c.Fail($"no preference '{key}'");
        var want = kind switch { "int" => PrefKind.Int, "float" => PrefKind.Float, "string" => PrefKind.String, _ => throw c.Fail($"expect-pref: the kind is int, float or string, not '{kind}'") };
        if (stored != want) throw c.Fail($"preference '{key}' is stored as {stored.ToString().ToLowerInvariant()}, not {kind}");
        switch (want)
        {
            case PrefKind.Int:
            {
                int e = c.Int(2), a = PlayerPrefs.GetInt(key);
                if (a != e) throw c.Fail($"preference '{key}' is {a}, expected {e}");
                break;
            }
            case PrefKind.Float:
            {
                float e = c.Float(2), a = PlayerPrefs.GetFloat(key);
                if (MathF.Abs(a - e) > 1e-4f * MathF.Max(1f, MathF.Abs(e))) throw c.Fail($"preference '{key}' is {a.ToString(CultureInfo.InvariantCulture)}, expected {e.ToString(CultureInfo.InvariantCulture)}");
                break;
            }
            default:
            {
                string e = c.Rest(2), a = PlayerPrefs.GetString(key);
                if (a != e) throw c.Fail($"preference '{key}' is \"{a}\", expected \"{e}\"");
                break;
            }
        }
        return null;
    }
}
