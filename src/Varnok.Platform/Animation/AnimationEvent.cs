namespace Varnok.Platform;

/// <summary>A message a clip sends to its object (SendMessage, no receiver required) when playback passes <see cref="time"/>.</summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public string stringParameter = "";
    public float floatParameter;
    public int intParameter;
    public object? objectReferenceParameter;
    /// <summary>Which parameter travels with the message: the object, else the string, else the float, else the int (first that is set).</summary>
    internal object? Argument() =>
        objectReferenceParameter ?? (stringParameter.Length > 0 ? stringParameter : floatParameter != 0f ? floatParameter : intParameter != 0 ? intParameter : null);

    public AnimationEvent() { }
    public AnimationEvent(float time, string functionName) { this.time = time; this.functionName = functionName; }
}
