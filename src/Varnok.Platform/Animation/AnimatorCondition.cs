/*
 * Holds one test of a transition; bool and trigger tests ignore `threshold`.
 */
namespace Varnok.Platform;

public sealed class AnimatorCondition
{
    public AnimatorConditionMode mode;
    public string parameter = "";
    public float threshold;
}
