/*
 * Adds a script command whose coroutine checks the driving scene's win and lose popups once per
 * frame, ending when either shows and failing the script at the time limit.
 */
using Varnok.Platform.Host;

/// <summary>The scripting channel's online command: "until-race-over [seconds]" waits for either end popup of the race.</summary>
public sealed class OnlineScriptCommands : IContentModule
{
    public int order => 6;

    public void Register()
    {
        if (ScriptRunner.HasCommand("until-race-over")) return;
        ScriptRunner.AddCommand("until-race-over", c => untilRaceOver(c.args.Length > 0 ? c.Seconds(0) : 300), 0, 1);
    }

    static IEnumerator untilRaceOver(float timeout)
    {
        // Real time, so the limit runs on even when game time is scaled or stopped.
        double until = Time.realtimeSinceStartupAsDouble + timeout;
        while (true)
        {
            // Tested before the deadline, so a popup first seen on a late frame still succeeds; a
            // missing scene or popup just means waiting on.
            if (GameManager.Instance.gameScript is GameScript g && ((g.winPopup?.activeSelf ?? false) || (g.losePopup?.activeSelf ?? false))) yield break;
            if (Time.realtimeSinceStartupAsDouble > until) throw new ScriptFailure($"until-race-over: no end popup after {timeout} s");
            yield return null;
        }
    }
}
