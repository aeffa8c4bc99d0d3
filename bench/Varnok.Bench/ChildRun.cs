using System.Diagnostics;

namespace Varnok.Bench;

/// <summary>
/// Runs this bench again as a child process for one measurement (a fresh window and engine each time),
/// with the parent's options, and hands back the fields of the child's last "RESULT" line.
/// </summary>
static class ChildRun
{
    public static string[] Result(string command, IEnumerable<string> args)
    {
        var exe = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
        // started as "dotnet Varnok.Bench.dll", the host needs the assembly again
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(ChildRun).Assembly.Location);
        foreach (var a in Environment.GetCommandLineArgs().Skip(1).TakeWhile(a => a != command)) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(command);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string[]? last = null;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
            if (line.StartsWith("RESULT ", StringComparison.Ordinal)) last = line.Split(' ');
        p.WaitForExit();
        return last ?? throw new InvalidOperationException($"{command} {string.Join(' ', args)} gave no result (exit {p.ExitCode})");
    }
}
