/*
 * Adds four script commands for highway runs to ScriptRunner: two wait for a distance or a
 * near-miss count, one sets the autopilot's laneOffset, and one logs a one-line summary. They work
 * on TrafficRun.current, read afresh at each check, so a wait may start before there is a run. The
 * waits are iterators that yield null between checks; they finish when the target is reached and
 * throw ScriptFailure when the run ends or time runs out first.
 */
using System.Collections;
using System.Globalization;
using Varnok.Platform.Host;

namespace Varnok.Platform.Traffic;

/// <summary>Script commands for highway runs: wait for a distance, and report the run.</summary>
public static class TrafficScriptCommands
{
    public static void Install()
    {
        // One name stands for the whole set, since the commands are registered together; a second
        // call changes nothing.
        if (ScriptRunner.HasCommand("until-traffic-distance")) return;
        // fails when the run ends (a crash, the clock) before the distance
        ScriptRunner.AddCommand("until-traffic-distance", c => UntilDistance(c, c.Float(0), c.args.Length > 1 ? c.Seconds(1) : 300), 1, 2);
        ScriptRunner.AddCommand("until-traffic-near-misses", c => UntilNearMisses(c.Int(0), c.args.Length > 1 ? c.Seconds(1) : 120), 1, 2);
        ScriptRunner.AddCommand("traffic-pilot-offset", c =>
        {
            // A missing run, car or TrafficPilot all end in this same script error.
            var pilot = TrafficRun.current?.car?.GetComponent<TrafficPilot>() ?? throw c.Fail("traffic-pilot-offset: no highway autopilot (autopilot on first)");
            pilot.laneOffset = c.Float(0);
            return null;
        }, 1, 1);
        ScriptRunner.AddCommand("traffic-report", c => { Debug.Log(Report()); return null; }, 0, 0);
    }

    public static string Report()
    {
        var r = TrafficRun.current;
        if (r == null) return "traffic: no run";
        return string.Format(CultureInfo.InvariantCulture, "traffic: state {0} mode {1} distance {2:0} m score {3:0} near misses {4} origin shifts {5} segments {6} cars {7}",
            r.state, r.mode, r.distance, r.score, r.nearMisses, r.originShifts, r.streamer.segmentCount, r.traffic.cars.Count);
    }

    /// <summary>
    /// The count is tested first, so a run that crashes with enough near misses still passes. With
    /// no run the loop goes on to the timeout, even for a count of 0.
    /// </summary>
    static IEnumerator UntilNearMisses(int count, float timeout)
    {
        double end = Time.realtimeSinceStartupAsDouble + timeout;
        while (TrafficRun.current is not { } r || r.nearMisses < count)
        {
            if (TrafficRun.current is { state: TrafficRunState.Crashing or TrafficRunState.Over } ended)
                throw new ScriptFailure($"until-traffic-near-misses {count}: the run ended ({ended.endReason}) after {ended.nearMisses}");
            if (Time.realtimeSinceStartupAsDouble > end) throw new ScriptFailure($"until-traffic-near-misses {count}: {TrafficRun.current?.nearMisses ?? 0} after {timeout} s");
            yield return null;
        }
    }

    static IEnumerator UntilDistance(ScriptContext c, float metres, float timeout)
    {
        // Real time, so slowed or stopped game time does not stretch the timeout. An iterator body
        // runs from its first step, so the clock starts there.
        double end = Time.realtimeSinceStartupAsDouble + timeout;
        while (true)
        {
            var r = TrafficRun.current;
            if (r != null && r.distance >= metres) yield break;
            if (r != null && r.state is TrafficRunState.Crashing or TrafficRunState.Over)
                throw new ScriptFailure($"until-traffic-distance {metres}: the run ended ({r.endReason}) at {r.distance:0} m");
            if (Time.realtimeSinceStartupAsDouble > end) throw new ScriptFailure($"until-traffic-distance {metres}: {(r == null ? "no run" : $"{r.distance:0} m")} after {timeout} s");
            yield return null;
        }
    }
}
