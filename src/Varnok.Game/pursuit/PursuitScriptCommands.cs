using Varnok.Platform.Host;

/// <summary>Script commands for pursuits: "until-police-near METRES [SECONDS]" waits (real time, bounded) for a police car that close to the player's car.</summary>
public sealed class PursuitScriptCommands : IContentModule
{
    public void Register() => Install();

    public static void Install()
    {
        if (ScriptRunner.HasCommand("until-police-near")) return;
        ScriptRunner.AddCommand("until-police-near", c => untilNear(c.Float(0), c.args.Length > 1 ? c.Seconds(1) : 60), 1, 2);
    }

    static IEnumerator untilNear(float metres, float timeout)
    {
        double until = Time.realtimeSinceStartupAsDouble + timeout;
        while (true)
        {
            var car = GameManager.Instance.qarv_CarController;
            if (car != null && EngineObject.FindObjectsOfType<PoliceDriver>().Any(p => Vector3.Distance(p.transform.position, car.transform.position) <= metres)) yield break;
            if (Time.realtimeSinceStartupAsDouble > until) throw new ScriptFailure($"until-police-near {metres}: no police car that close after {timeout} s");
            yield return null;
        }
    }
}
