using System.Diagnostics;
using System.Text;
using Varnok.Testing;

namespace Varnok.EndToEnd.Tests;

/// <summary>Runs the built executable (<c>dotnet varnok-drive.dll</c>, the copy the build placed beside this assembly).</summary>
public static class VarnokDrive
{
    public sealed record Result(int exitCode, string stdout, string stderr)
    {
        /// <summary>The line a paced (windowed) run ends with: frames, game time and how far behind real time it ran.</summary>
        public string? pace => stderr.Split('\n').LastOrDefault(l => l.StartsWith("paced run:", StringComparison.Ordinal))?.TrimEnd();

        /// <summary>For a failed assertion: the exit code, how busy the machine was and the ends of both outputs.</summary>
        public string Describe(int lines = 30)
        {
            string tail(string t) => string.Join('\n', t.Split('\n').Where(l => !l.StartsWith("Velocity", StringComparison.Ordinal)).TakeLast(lines));
            return $"exit {exitCode}; {pace ?? "not a paced run"}; {Slowness.Describe()}\n{tail(stderr)}\n{tail(stdout)}";
        }
    }

    public static string Dll => Built("varnok-drive.dll", Path.Combine("src", "Varnok.App"));

    /// <summary>The showcase scenes' own executable.</summary>
    public static string SamplesDll => Built("varnok-samples.dll", Path.Combine("samples", "Varnok.Samples"));

    static string Built(string file, string project)
    {
        var here = Path.Combine(AppContext.BaseDirectory, file);
        if (File.Exists(here)) return here;
        // the project's own output folder, same configuration and framework as this assembly
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        string tfm = dir.Name, config = dir.Parent!.Name;
        var repo = dir.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        var built = Path.Combine(repo, project, "bin", config, tfm, file);
        if (File.Exists(built)) return built;
        throw new FileNotFoundException($"{file} is not built; build the solution first", here);
    }

    public static Process Start(params string[] args) => Start(null, false, args);

    /// <summary>The X display a windowed run can use: the one set, or a virtual one through xvfb-run.</summary>
    public static bool displayAvailable => Display.present || Display.xvfbRun != null;

    // the data folder a run falls back to, one per test run: never the player's, never another run's
    static readonly Lazy<string> dataHome = new(() =>
    {
        var dir = Directory.CreateTempSubdirectory("varnok-e2e-data-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(dir, true); } catch (IOException) { } };
        return dir;
    });

    /// <param name="workingDirectory">Where relative paths of the run (screenshots) land; the test's own folder when null.</param>
    /// <param name="windowed">With a window: on the display that is set, else on a virtual screen of xvfb-run. Windowed
    /// runs are paced (one frame step of game time per drawn frame), so a busy machine cannot make them fail, and draw at
    /// the low level and 30 frames a second unless the arguments say otherwise.</param>
    public static Process Start(string? workingDirectory, bool windowed, params string[] args) => Start(Dll, workingDirectory, windowed, args);

    public static Process Start(string dll, string? workingDirectory, bool windowed, string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        bool wrap = windowed && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = new ProcessStartInfo(wrap ? Display.xvfbRun ?? "xvfb-run" : dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingDirectory != null) psi.WorkingDirectory = workingDirectory;
        if (wrap)
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", dotnet }) psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (windowed && !args.Contains("--paced")) psi.ArgumentList.Add("--paced");
        // software GL pays every pixel on the CPU: a windowed test draws at the low level and half the frames
        // for the same game time (each drawn frame a 1/30 s step, still one or two whole physics steps)
        if (windowed && !args.Contains("--quality")) { psi.ArgumentList.Add("--quality"); psi.ArgumentList.Add("Low"); }
        if (windowed && !args.Contains("--fps")) { psi.ArgumentList.Add("--fps"); psi.ArgumentList.Add("30"); }
        // never the player's real profile, whatever a test forgets to pass
        psi.Environment["XDG_DATA_HOME"] = dataHome.Value;
        return Process.Start(psi)!;
    }

    public static Result Run(params string[] args) => Run(TimeSpan.FromSeconds(90), args);

    public static Result Run(TimeSpan timeout, params string[] args) => Run(timeout, null, false, args);

    /// <param name="timeout">
    /// How long the run may go on without writing a line, on an idle machine (stretched by <see cref="Slowness"/>,
    /// measured at the start and again when it runs out). A paced run writes its pace every
    /// <see cref="Varnok.Platform.Host.WindowHost.ProgressFrames"/> frames, so a busy machine only makes it slower,
    /// while a run that hangs still ends here; how long a run may play is bounded in game time by its script.
    /// </param>
    public static Result Run(TimeSpan timeout, string? workingDirectory, bool windowed, params string[] args) =>
        RunDll(Dll, timeout, workingDirectory, windowed, args);

    public static Result RunDll(string dll, TimeSpan timeout, string? workingDirectory, bool windowed, params string[] args)
    {
        using var p = Start(dll, workingDirectory, windowed, args);
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        var quiet = Stopwatch.StartNew();
        void Line(StringBuilder to, string? line)
        {
            if (line == null) return;
            lock (to) to.AppendLine(line);
            lock (quiet) quiet.Restart();
        }
        p.OutputDataReceived += (_, e) => Line(stdout, e.Data);
        p.ErrorDataReceived += (_, e) => Line(stderr, e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var allowed = Slowness.Scale(timeout);
        while (!p.WaitForExit(TimeSpan.FromSeconds(1)))
        {
            TimeSpan silent;
            lock (quiet) silent = quiet.Elapsed;
            if (silent < allowed) continue;
            var now = timeout * Slowness.Measure();
            if (now > allowed) { allowed = now; continue; } // the machine got busier since the start
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            var err = Locked(stderr);
            var pace = new Result(-1, "", err).pace ?? "no pace reported";
            throw new TimeoutException($"{Path.GetFileNameWithoutExtension(dll)} {string.Join(' ', args)} wrote nothing for {allowed:g}; {pace}; {Slowness.Describe()}\n"
                + string.Join('\n', err.Split('\n').TakeLast(20)));
        }
        p.WaitForExit(); // flushes the asynchronous readers
        return new Result(p.ExitCode, stdout.ToString(), stderr.ToString());
    }

    static string Locked(StringBuilder b) { lock (b) return b.ToString(); }
}
