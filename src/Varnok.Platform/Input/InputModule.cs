namespace Varnok.Platform;

/// <summary>Starts input polling with the game's content, so the first frame already reads the devices.</summary>
public sealed class InputModule : IContentModule
{
    public int order => -100;
    public void Register() => Input.EnsureInstalled();
}
