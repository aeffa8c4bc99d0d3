/// <summary>Registers the "autopilot" scripting command before any script is read.</summary>
public sealed class AutopilotCommand : IContentModule
{
    public int order => 5;
    public void Register() => Autopilot.Install();
}
