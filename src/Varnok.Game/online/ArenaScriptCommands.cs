using Varnok.Net;
using Varnok.Platform.Host;
using Varnok.Platform.Vehicles;

/// <summary>
/// The scripting channel's arena commands, for testers and screenshots: "arena-hit bot|peer|me DAMAGE" sends
/// one ram's damage through the room service as a real hit (ours on the bot or on the first other player,
/// the bot's on us: the latter only the master may claim); "until-arena-over [seconds]" waits for the result popup; "until-sparks [seconds]" for the next
/// ram that throws sparks; "until-arena-players N [seconds]" for N players in the room; "arena-look bot|me" holds the camera on that car
/// from beside the own one ("map-camera drive" gives the chase camera back).
/// </summary>
public sealed class ArenaScriptCommands : IContentModule
{
    public int order => 6;

    public void Register()
    {
        if (ScriptRunner.HasCommand("arena-hit")) return;
        ScriptRunner.AddCommand("arena-hit", c => hit(c.Arg(0), c.Float(1)), 2, 2);
        ScriptRunner.AddCommand("until-arena-over", c => untilOver(c.args.Length > 0 ? c.Seconds(0) : 300), 0, 1);
        ScriptRunner.AddCommand("arena-look", c => look(c.Arg(0)), 1, 1);
        ScriptRunner.AddCommand("until-arena-players", c => untilPlayers(c.Int(0), c.args.Length > 1 ? c.Seconds(1) : 120), 1, 2);
        ScriptRunner.AddCommand("until-sparks", c => untilSparks(c.args.Length > 0 ? c.Seconds(0) : 60), 0, 1);
    }

    static IEnumerator hit(string who, float damage)
    {
        if (!OnlineService.exists || !OnlineService.client.InRoom) throw new ScriptFailure("arena-hit: not in an arena room");
        var me = OnlineService.client.LocalPlayer.ActorNumber;
        var (view, striker) = who switch
        {
            "bot" => (ArenaManager.Instance?.robotPV, me),
            "peer" => (EngineObject.FindObjectsOfType<RemoteVehicle>().FirstOrDefault(r => !r.isBot && !r.isDestroyed)?.nexoView, me),
            "me" => (GameManager.Instance.playerRefference?.nexoView, 0),
            _ => throw new ScriptFailure($"arena-hit: '{who}' is not bot, peer or me"),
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

    static IEnumerator untilSparks(float timeout)
    {
        double until = Time.realtimeSinceStartupAsDouble + timeout;
        while (!EngineObject.FindObjectsOfType<EffectBurst>().Any(b => b.gameObject.name.StartsWith("ArenaSparks", StringComparison.Ordinal)))
        {
            if (Time.realtimeSinceStartupAsDouble > until) throw new ScriptFailure($"until-sparks: no ram threw sparks in {timeout} s");
            yield return null;
        }
    }

    static IEnumerator untilPlayers(int count, float timeout)
    {
        double until = Time.realtimeSinceStartupAsDouble + timeout;
        while ((OnlineService.exists ? OnlineService.client.CurrentRoom?.PlayerCount ?? 0 : 0) < count)
        {
            if (Time.realtimeSinceStartupAsDouble > until) throw new ScriptFailure($"until-arena-players: fewer than {count} players after {timeout} s");
            yield return null;
        }
    }

    static IEnumerator look(string who)
    {
        var own = GameManager.Instance.localVehicle;
        var car = who switch
        {
            "bot" => (ArenaManager.Instance?.robotPV?.Tag as NetworkCarrier)?.GetComponent<VehicleBehaviour>()?.synchronisableObject,
            "me" => own,
            _ => throw new ScriptFailure($"arena-look: '{who}' is not bot or me"),
        };
        if (car == null) throw new ScriptFailure($"arena-look: no car for {who}");
        var cam = GameObject.FindWithTag("MainCamera") ?? throw new ScriptFailure("arena-look: no camera");
        var chase = cam.GetComponent<CarCamera>();
        if (chase != null) chase.enabled = false;
        var at = car.transform.position;
        // from the own car's side of it, so both are in the picture
        var dir = own != null && own != car ? at - own.transform.position : car.transform.forward;
        dir.Y = 0;
        dir = dir.LengthSquared() > 0.01f ? Vector3.Normalize(dir) : Vector3.UnitZ;
        cam.transform.position = at - dir * 10f + Vector3.UnitY * 4f;
        cam.transform.LookAt(at + Vector3.UnitY * 0.8f);
        yield break;
    }
}
