using System.Globalization;
using System.Numerics;
using Varnok.Platform;
using Varnok.Platform.Host;

namespace Varnok.Bench.Net;

/// <summary>
/// How closely a remote copy follows its owner: the owner drives a winding course with speed changes,
/// its pose goes out 15 times a second and arrives after a fixed delay, and the copy takes the game's own
/// following step every physics step, its body carried along by the velocity that step gives it (as the
/// physics would). Reports the distance between copy and owner (median, p99) per delay.
/// dotnet run -c Release --project bench/Varnok.Bench -- net-smooth [--seconds 120]
/// </summary>
public static class RemoteSmoothness
{
    const float physicsStep = 0.02f;
    const float sendEvery = 1f / 15f;

    public static int Run(string[] args)
    {
        float seconds = 120;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--seconds") seconds = float.Parse(args[i + 1], CultureInfo.InvariantCulture);
        using var host = new HeadlessHost();
        Console.WriteLine("delay_ms  median_m  p99_m  max_m");
        foreach (int delayMs in new[] { 0, 50, 150 })
        {
            var errors = measure(delayMs / 1000f, seconds);
            Array.Sort(errors);
            double median = Stats.Percentile(errors, 50), p99 = Stats.Percentile(errors, 99), max = errors[^1];
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,8}  {1,8:F3}  {2,5:F3}  {3,5:F3}", delayMs, median, p99, max));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "RESULT {0} {1:F4} {2:F4}", delayMs, median, p99));
        }
        return 0;
    }

    /// <summary>The owner's pose and velocity at a time: 15–35 m/s on a course that keeps turning one way and the other.</summary>
    static (Vector3 pos, Vector3 vel, Quaternion rot) owner(double t, List<(Vector3 p, float heading)> path)
    {
        int i = Math.Min((int)(t / physicsStep), path.Count - 2);
        float f = (float)(t / physicsStep - i);
        var p = Vector3.Lerp(path[i].p, path[i + 1].p, f);
        var v = (path[i + 1].p - path[i].p) / physicsStep;
        float h = path[i].heading + (path[i + 1].heading - path[i].heading) * f;
        return (p, v, Quaternion.CreateFromAxisAngle(Vector3.UnitY, h));
    }

    static List<(Vector3, float)> course(float seconds)
    {
        var path = new List<(Vector3, float)>();
        var p = Vector3.Zero;
        float heading = 0;
        for (double t = 0; t <= seconds + 1; t += physicsStep)
        {
            path.Add((p, heading));
            float speed = 25 + 10 * MathF.Sin((float)t * 0.4f);
            heading += 0.35f * MathF.Sin((float)t * 0.25f) * physicsStep;
            p += new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading)) * speed * physicsStep;
        }
        return path;
    }

    static double[] measure(float delay, float seconds)
    {
        var path = course(seconds);
        var copy = new GameObject("copy");
        var remote = new GameObject("carrier").AddComponent<RemoteVehicle>();
        var start = owner(0, path);
        copy.transform.position = start.pos;
        remote.correctPlayerPos = start.pos;
        var inFlight = new Queue<(double arrive, Vector3 pos, Vector3 vel, Quaternion rot)>();
        var errors = new List<double>();
        var body = Vector3.Zero;
        double nextSend = 0;
        for (double now = 0; now < seconds; now += physicsStep)
        {
            while (nextSend <= now)
            {
                var (p, v, r) = owner(nextSend, path);
                inFlight.Enqueue((nextSend + delay, p, v, r));
                nextSend += sendEvery;
            }
            while (inFlight.Count > 0 && inFlight.Peek().arrive <= now)
            {
                var m = inFlight.Dequeue();
                remote.correctPlayerPos = m.pos; remote.currentVelocity = m.vel; remote.correctPlayerRot = m.rot;
                // as the stream callback does: arrival time less the message's age on the service clock
                remote.updateTime = (float)now - RemoteVehicle.messageAge(now, m.arrive - delay);
            }
            remote.step(copy.transform, (float)now, physicsStep);
            body = RemoteVehicle.followVelocity(body, remote.currentVelocity, physicsStep);
            copy.transform.position += body * physicsStep;
            if (now > 2) errors.Add(Vector3.Distance(copy.transform.position, owner(now, path).pos));
        }
        EngineObject.Destroy(copy);
        EngineObject.Destroy(remote.gameObject);
        return errors.ToArray();
    }
}
