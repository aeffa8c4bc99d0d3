using Varnok.Platform;

namespace Varnok.Game.Tests;

/// <summary>
/// Kills the preference store at each commit point of one player action in turn (just before and just after
/// each commit reaches the file, the way a killed process leaves it) and checks that the profile read back
/// afterwards is the one from before the action or the one from after it, never a mix.
/// </summary>
public static class CommitCrash
{
    public sealed class SimulatedCrash : Exception;

    public static Dictionary<string, (PrefKind kind, object value)> Snapshot()
    {
        var b = PlayerPrefs.Backend;
        return b.Keys.ToDictionary(k => k, k => { b.TryGet(k, out var kind, out var v); return (kind, v); });
    }

    static void Restore(Dictionary<string, (PrefKind kind, object value)> state) => PlayerPrefs.Batch(() =>
    {
        PlayerPrefs.DeleteAll();
        foreach (var (k, (kind, v)) in state) PlayerPrefs.Backend.Set(k, kind, v);
    });

    /// <summary>
    /// <paramref name="setUp"/> brings a freshly started game to where the action can be taken (from the same
    /// stored state it must reach the same one every time); <paramref name="restart"/> starts the game again on the same profile folder.
    /// Returns how many commit points the action has.
    /// </summary>
    public static int EveryPoint(Action setUp, Action act, Action restart)
    {
        var initial = Snapshot();
        setUp();
        var before = Snapshot();
        act();
        restart();
        var after = Snapshot();
        Assert.NotEqual(before, after);
        var changed = before.Keys.Union(after.Keys).Where(k => !before.TryGetValue(k, out var x) || !after.TryGetValue(k, out var y) || !x.Equals(y)).Order().ToArray();

        bool sawBefore = false, sawAfter = false;
        for (int point = 1; ; point++)
        {
            Assert.True(point < 100, "the action never ended");
            Restore(initial);
            restart();
            setUp();
            Assert.Equal(before, Snapshot());
            var store = Assert.IsType<SqlitePrefsBackend>(PlayerPrefs.Backend);
            int reached = 0;
            bool crashed = false;
            store.commitHook = _ =>
            {
                if (++reached != point) return;
                crashed = true;
                store.Crash();
                throw new SimulatedCrash();
            };
            // the engine catches what a script's frame throws; the flag says whether the crash came
            try { act(); }
            catch (SimulatedCrash) { }
            store.commitHook = null;
            if (!crashed)
            {
                Assert.True(sawBefore && sawAfter, "the crashes never left the profile on both sides of the action");
                return point - 1;
            }
            restart();
            var now = Snapshot();
            bool isBefore = now.SequenceEqual(before) || Same(now, before), isAfter = Same(now, after);
            Assert.True(isBefore || isAfter,
                $"killed at commit point {point}: the profile is half-way: " +
                string.Join(", ", changed.Select(k => $"{k} = {Show(now, k)} (before {Show(before, k)}, after {Show(after, k)})")));
            sawBefore |= isBefore;
            sawAfter |= isAfter;
        }
    }

    static bool Same(Dictionary<string, (PrefKind kind, object value)> a, Dictionary<string, (PrefKind kind, object value)> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v.Equals(kv.Value));

    static string Show(Dictionary<string, (PrefKind kind, object value)> s, string k) => s.TryGetValue(k, out var v) ? $"{v.value}" : "none";
}
