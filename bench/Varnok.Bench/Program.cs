using BenchmarkDotNet.Running;

namespace Varnok.Bench;

/// <summary>BenchmarkDotNet suites (dotnet run -c Release --project bench/Varnok.Bench -- --filter '*') and the frame-time harnesses (-- frames ...).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && Harnesses.TryRun(args, out int code)) return code;
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
