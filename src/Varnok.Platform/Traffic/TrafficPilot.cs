using System.Numerics;
using Varnok.Platform.Vehicles;

namespace Varnok.Platform.Traffic;

/// <summary>
/// Drives the player's car through the traffic for testers: holds a fast pace, picks the lane with the
/// longest clear road ahead, moves over only when the lane beside is clear, and brakes when boxed in.
/// Steers by heading (the input names a heading off +Z), which also reads sensibly as a wheel angle.
/// </summary>
public sealed class TrafficPilot : Behaviour
{
    public TrafficRun run = null!;
    public float cruiseKmh = 135f;
    /// <summary>How far off the lane's middle the car keeps (m, + right): passes close to the next lane's cars for near misses.</summary>
    public float laneOffset;
    public int targetLane = -1;
    float laneHold;

    public override void OnEnable()
    {
        var car = run?.car;
        if (car != null) car.externalController = true;
    }

    public override void OnDisable()
    {
        var car = run?.car;
        if (car != null && run!.state == TrafficRunState.Running) car.externalController = false;
    }

    bool Usable(int lane) => !(run.traffic.oncomingLeft && run.layout.IsLeftCarriageway(lane));

    /// <summary>Clear road ahead in a lane (m) and the speed of what closes it (m/s).</summary>
    (float gap, float speed) Clear(int lane, float z, float from = 0f)
    {
        float x = run.layout.LaneX(lane), best = 400f, spd = 99f;
        foreach (var c in run.traffic.cars)
        {
            float cx = c.wrecked ? c.transform.position.X : c.x;
            bool inLane = MathF.Abs(cx - x) < c.halfWidth + 1.3f || (c.changingLane && (c.lane == lane || c.fromLane == lane));
            if (!inLane) continue;
            float d = c.transform.position.Z - z - c.length / 2 - 2.3f;
            if (d < from || d >= best) continue;
            best = d; spd = c.wrecked || c.dir < 0 ? 0 : c.speed;
        }
        return (best, spd);
    }

    bool SideClear(int lane, float z)
    {
        float x = run.layout.LaneX(lane);
        foreach (var c in run.traffic.cars)
        {
            float cx = c.wrecked ? c.transform.position.X : c.x;
            if (MathF.Abs(cx - x) > c.halfWidth + 1.6f && !(c.changingLane && c.lane == lane)) continue;
            float rel = c.transform.position.Z - z;
            if (rel > -9f - c.length / 2 && rel < 14f + c.length / 2) return false;
        }
        return true;
    }

    public override void FixedUpdate()
    {
        var car = run?.car;
        if (car == null || run!.state != TrafficRunState.Running) return;
        car.externalController = true;
        var p = car.transform.position;
        float v = Math.Max(0, car.forwardSpeed);
        int here = run.layout.LaneAt(p.X);
        if (targetLane < 0 || !Usable(targetLane)) targetLane = Usable(here) ? here : run.layout.lanesPerSide;
        laneHold -= Time.fixedDeltaTime;

        var (gapHere, spdHere) = Clear(targetLane, p.Z);
        float needed = 60f + v * 2.5f;
        if (gapHere < needed && laneHold <= 0 && MathF.Abs(p.X - run.layout.LaneX(targetLane)) < 1.2f)
        {
            int bestLane = targetLane; float bestGap = gapHere;
            foreach (int l in new[] { targetLane - 1, targetLane + 1 })
            {
                if (l < 0 || l >= run.layout.laneCount || !Usable(l) || !run.layout.Neighbours(targetLane, l)) continue;
                var (g, _) = Clear(l, p.Z);
                if (g > bestGap + 15f && SideClear(l, p.Z)) { bestGap = g; bestLane = l; }
            }
            if (bestLane != targetLane) { targetLane = bestLane; laneHold = 1.2f; }
        }

        // the path now: the lane we are in and, while moving over, the lane we go to
        var (g1, s1) = Clear(targetLane, p.Z);
        var (g2, s2) = here != targetLane ? Clear(here, p.Z) : (g1, s1);
        float gap = Math.Min(g1, g2 < 12f ? g2 : 400f), lead = g1 <= gap ? s1 : s2;
        float cruise = cruiseKmh / 3.6f;
        if (run.mode == TrafficMode.SpeedBomb) cruise = Math.Max(cruise, (run.speedFloor + 20f) / 3.6f);
        // the speed from which the car can still stop behind the leader at 6 m/s²
        float safe = MathF.Sqrt(Math.Max(0, lead * lead + 2 * 6f * Math.Max(0, gap - 8f)));
        float want = Math.Min(cruise, safe);

        car.gasInput = Math.Clamp((want - v) / 4f, 0, 1);
        car.brakeInput = Math.Clamp((v - want) / 3f, 0, 1);
        car.handbrakeInput = 0; car.boostInput = 0;
        float dx = run.layout.LaneX(targetLane) + laneOffset - p.X;
        float look = Math.Max(14f, v * 1.1f);
        float heading = Math.Clamp(MathF.Atan2(dx, look) * Mathf.Rad2Deg, -12f, 12f);
        car.steerInput = Math.Clamp(heading / Math.Max(1f, car.steerAngle), -1, 1);
    }
}
