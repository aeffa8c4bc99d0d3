using System.Diagnostics;

namespace Varnok.Platform.Tests.Storage;

/// <summary>
/// The test assembly started again as a plain program (<c>dotnet Varnok.Platform.Tests.dll</c>) with a role
/// chosen by an environment variable, for tests that need a second process to kill or to compete with.
/// </summary>
public static class ChildProcess
{
    public const string RoleVariable = "VARNOK_TEST_CHILD";

    public static int Main(string[] args) => Environment.GetEnvironmentVariable(RoleVariable) switch
    {
        PrefsWriterChild.Role => PrefsWriterChild.Run(args),
        PrefsBatchChild.Role => PrefsBatchChild.Run(args),
        null or "" => 0,
        var other => Fail($"unknown child role '{other}'"),
    };

    static int Fail(string why) { Console.Error.WriteLine(why); return 2; }

    public static Process Start(string role, params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment[RoleVariable] = role;
        return Process.Start(psi) ?? throw new InvalidOperationException("could not start the child process");
    }
}
