using System.Diagnostics;
using System.Text;

namespace Varnok.EndToEnd.Tests;

/// <summary>Runs the built executable (<c>dotnet varnok-drive.dll</c>, the copy the build placed beside this assembly).</summary>
public static class VarnokDrive
{
    public sealed record Result(int exitCode, string stdout, string stderr);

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

    public static Process Start(params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // never the player's real profile, whatever a test forgets to pass
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "varnok-e2e-data");
        return Process.Start(psi)!;
    }

    public static Result Run(params string[] args) => Run(TimeSpan.FromSeconds(90), args);

    public static Result Run(TimeSpan timeout, params string[] args)
    {
        using var p = Start(args);
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            p.Kill();
            p.WaitForExit();
            throw new TimeoutException($"varnok-drive {string.Join(' ', args)} did not end within {timeout}");
        }
        p.WaitForExit(); // flushes the asynchronous readers
        return new Result(p.ExitCode, stdout.ToString(), stderr.ToString());
    }
}
