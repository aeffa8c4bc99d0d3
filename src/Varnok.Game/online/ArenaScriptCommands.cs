using Varnok.Net;
using Varnok.Platform.Host;

/// <summary>
/// The scripting channel's arena commands, for testers and screenshots: "arena-hit bot|me DAMAGE" sends one
/// ram's damage through the room service as a real hit (ours on the bot, the bot's on us: the latter only
/// the master may claim); "until-arena-over [seconds]" waits for the result popup.
/// </summary>
public sealed class ArenaScriptCommands : IContentModule
{
    public int order => 6;

    public void Register()
    {
        if (ScriptRunner.HasCommand("arena-hit")) return;
        ScriptRunner.AddCommand("arena-hit", c => hit(c.Arg(0), c.Float(1)), 2, 2);
        ScriptRunner.AddCommand("until-arena-over", c => untilOver(c.args.Length > 0 ? c.Seconds(0) : 300), 0, 1);
    }

    static IEnumerator hit(string who, float damage)
    {
        if (!OnlineService.exists || !OnlineService.client.InRoom) throw new ScriptFailure("arena-hit: not in an arena room");
        var me = OnlineService.client.LocalPlayer.ActorNumber;
        var (view, striker) = who switch
        {
            "bot" => (ArenaManager.Instance?.robotPV, me),
            "me" => (GameManager.Instance.playerRefference?.nexoView, 0),
            _ => throw new ScriptFailure($"arena-hit: '{who}' is not bot or me"),
        };
        if (view == null || view.IsDestroyed) throw new ScriptFailure($"arena-hit: no car for {who}");
        view.RPC("receiveDamageRPC", RpcTarget.All, damage, striker);
        yield break;
    }

    static IEnumerator untilOver(float timeout)
    {
        double until = Time.realtimeSinceStartupAsDouble + timeout;
        while (!((GameManager.Instance.gameScript as GameScript)?.winLosePopUp?.activeInHierarchy ?? false))
        {
            if (Time.realtimeSinceStartupAsDouble > until) throw new ScriptFailure($"until-arena-over: no result popup after {timeout} s");
            yield return null;
        }
    }
}
