using Varnok.Platform.Host;
using Varnok.Platform.Rendering;

/// <summary>
/// Registers the scripting command "tap-driver NAME": a tap where that driver stands on the screen of the
/// character choice, as a finger would pick them.
/// </summary>
public sealed class ChooseCharacterCommand : IContentModule
{
    public int order => 5;

    public void Register()
    {
        if (ScriptRunner.HasCommand("tap-driver")) return;
        ScriptRunner.AddCommand("tap-driver", tap, 1, -1);
    }

    static IEnumerator tap(ScriptContext c)
    {
        var name = c.Rest();
        var choice = EngineObject.FindObjectOfType<ChooseCharacter>() ?? throw c.Fail("no character choice on screen");
        var figure = choice.charArray.FirstOrDefault(t => t != null && t.gameObject.name == name) ?? throw c.Fail($"no driver named '{name}'");
        var cam = Camera.main ?? throw c.Fail("no camera");
        var at = cam.WorldToScreenPoint(figure.position + new Vector3(0, 1.1f, 0));
        if (at.Z <= 0) throw c.Fail($"'{name}' is behind the camera");
        var dev = c.input;
        dev.MoveMouse(new Vector2(at.X, at.Y));
        yield return null;
        dev.SetMouseButton(0, true);
        yield return null;
        dev.SetMouseButton(0, false);
        yield return null;
    }
}
