namespace Varnok.Platform.Host;

/// <summary>Plays the game from a file of commands, acting between frames (the scripting channel).</summary>
public sealed class ScriptRunner
{
    public static ScriptRunner Load(string file) => throw new NotSupportedException("the scripting channel is not built yet");

    /// <summary>Hooks the runner into the frame loop.</summary>
    public void Install() { }
}
