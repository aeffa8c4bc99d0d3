/*
 * Turns a curve's property text into a channel, a member name and an axis, so that Pose can pick
 * accessors without handling the text again. Parse is the way to get an instance, and it throws
 * for a property it cannot match.
 */
using System.Numerics;

namespace Varnok.Platform;

/// <summary>
/// Position, Euler and Scale go straight through the Transform; the others use accessors looked up
/// by member name.
/// </summary>
internal enum Channel { Position, Euler, Scale, Float, Vector2, Vector3, Vector4, Color }

/// <summary>One curve of a clip and the property it drives, parsed once.</summary>
internal sealed class CurveBinding
{
    /// <summary>
    /// Empty means the root object itself.
    /// </summary>
    public readonly string path;
    public readonly Type type;
    public readonly string property;
    public readonly AnimationCurve curve;
    public readonly Channel channel;
    public readonly string member;
    /// <summary>
    /// Component index from 0 to 3, or -1 for a plain float.
    /// </summary>
    public readonly int axis;

    CurveBinding(string path, Type type, string property, AnimationCurve curve, Channel channel, string member, int axis)
    {
        this.path = path; this.type = type; this.property = property; this.curve = curve;
        this.channel = channel; this.member = member; this.axis = axis;
    }

    public static CurveBinding Parse(string path, Type type, string property, AnimationCurve curve)
    {
        int dot = property.LastIndexOf('.');
        string head = dot < 0 ? property : property[..dot];
        string tail = dot < 0 ? "" : property[(dot + 1)..];
        // Both letter sets map to the same index, so "color.r" and "color.x" each give head
        // "color" and axis 0.
        int axis = tail switch { "x" or "r" => 0, "y" or "g" => 1, "z" or "b" => 2, "w" or "a" => 3, _ => -1 };

        if (typeof(Transform).IsAssignableFrom(type) && head is "localPosition" or "localEulerAngles" or "localScale")
        {
            if (axis < 0 || axis > 2) throw new ArgumentException($"'{property}' needs an axis .x, .y or .z");
            var ch = head switch { "localPosition" => Channel.Position, "localEulerAngles" => Channel.Euler, _ => Channel.Scale };
            return new CurveBinding(path, type, property, curve, ch, head, axis);
        }
        // Tries the whole text, undivided, as a float before any axis is considered.
        if (MemberAccess.Has<float>(type, property)) return new CurveBinding(path, type, property, curve, Channel.Float, property, -1);
        if (axis >= 0)
        {
            if (MemberAccess.Has<Color>(type, head)) return new CurveBinding(path, type, property, curve, Channel.Color, head, axis);
            // The axis bounds keep a component off types that lack it: ".z" skips Vector2, and
            // ".w" skips Vector3 as well.
            if (axis < 2 && MemberAccess.Has<Vector2>(type, head)) return new CurveBinding(path, type, property, curve, Channel.Vector2, head, axis);
            if (axis < 3 && MemberAccess.Has<Vector3>(type, head)) return new CurveBinding(path, type, property, curve, Channel.Vector3, head, axis);
            if (MemberAccess.Has<Vector4>(type, head)) return new CurveBinding(path, type, property, curve, Channel.Vector4, head, axis);
        }
        throw new ArgumentException($"{type.Name} has no animatable property '{property}'");
    }
}
