using Varnok.Platform;
using Varnok.Platform.Host;

namespace Varnok.Bench.Physics;

/// <summary>
/// The step bench's crowd left running: <c>spinprobe [cars] [seconds]</c> circles the cars on the bench terrain and
/// reports the first non-finite wheel or body warning, or that there was none, and whether every car is still on the
/// terrain with its wheels down (a bench whose cars drove off or rolled over measures a different world).
/// </summary>
public static class SpinProbe
{
    public static int Run(string[] args)
    {
        int cars = args.Length > 0 ? int.Parse(args[0]) : 32;
        double seconds = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 120;
        var host = new HeadlessHost(rethrow: false) { frameTime = 0.02 };
        string? first = null;
        int count = 0;
        void Log(LogLevel l, string m) { if (m.Contains("non-finite") || m.Contains("blew up")) { first ??= m; count++; } }
        Debug.logged += Log;
        var list = VehicleBenchWorld.Build(cars);
        host.Step(50);
        foreach (var c in list) { c.gasInput = 0.45f; c.steerInput = 0.35f; }
        int steps = (int)(seconds / 0.02);
        int at = -1;
        for (int i = 0; i < steps; i++) { host.Step(1); if (first != null && at < 0) at = i; }
        Debug.logged -= Log;
        var (off, lowest, highest) = VehicleBenchWorld.OnTerrain(list.Select(c => (c.transform.position, c.transform.up)));
        Console.WriteLine($"{cars} cars after {seconds:F0} s: {off} off the terrain or not upright; heights {lowest:F2}..{highest:F2} m");
        Console.WriteLine(first == null
            ? $"{cars} cars, {seconds:F0} s: no non-finite wheel or body state"
            : $"{cars} cars: first at {at * 0.02:F1} s ({count} in all): {first}");
        return first == null && off == 0 ? 0 : 1;
    }
}
