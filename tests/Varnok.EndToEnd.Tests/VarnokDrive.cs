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

    public static string Dll
    {
        get
        {
            var here = Path.Combine(AppContext.BaseDirectory, "varnok-drive.dll");
            if (File.Exists(here)) return here;
            // the App's own output folder, same configuration and framework as this assembly
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            string tfm = dir.Name, config = dir.Parent!.Name;
            var repo = dir.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
            var app = Path.Combine(repo, "src", "Varnok.App", "bin", config, tfm, "varnok-drive.dll");
            if (File.Exists(app)) return app;
            throw new FileNotFoundException("varnok-drive.dll is not built; build the solution first", here);
        }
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
    /// runs are paced (one frame step of game time per drawn frame), so a busy machine cannot make them fail.</param>
    public static Process Start(string? workingDirectory, bool windowed, params string[] args)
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
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (windowed && !args.Contains("--paced")) psi.ArgumentList.Add("--paced");
        // never the player's real profile, whatever a test forgets to pass
        psi.Environment["XDG_DATA_HOME"] = dataHome.Value;
        return Process.Start(psi)!;
    }

    public static Result Run(params string[] args) => Run(TimeSpan.FromSeconds(90), args);

    public static Result Run(TimeSpan timeout, params string[] args) => Run(timeout, null, false, args);

    /// <param name="timeout">Wall time the run may take on an idle machine; stretched by <see cref="Slowness.factor"/>.</param>
    public static Result Run(TimeSpan timeout, string? workingDirectory, bool windowed, params string[] args)
    {
        timeout = Slowness.Scale(timeout);
        using var p = Start(workingDirectory, windowed, args);
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"varnok-drive {string.Join(' ', args)} did not end within {timeout:g} ({Slowness.Describe()})\n"
                + string.Join('\n', Locked(stderr).Split('\n').TakeLast(20)));
        }
        p.WaitForExit(); // flushes the asynchronous readers
        return new Result(p.ExitCode, stdout.ToString(), stderr.ToString());
    }

    static string Locked(StringBuilder b) { lock (b) return b.ToString(); }
}
