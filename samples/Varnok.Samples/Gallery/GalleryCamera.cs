/*
 * Turns a list of stops filled by the scene builders into camera motion: Go only picks the index,
 * Update glides towards that stop each frame, and Snap jumps there at once.
 */
namespace Varnok.Samples;

/// <summary>The gallery's camera: glides to one exhibit at a time; left and right arrows step through them.</summary>
public sealed class GalleryCamera : Behaviour
{
    public readonly List<(string name, Vector3 target, float distance, float yaw, float pitch)> stops = new();
    public int index;
    public float smooth = 4f;
    public static GalleryCamera? current;

    public override void Awake() => current = this;

    public override void Start() => Snap();

    public void Snap()
    {
        if (stops.Count == 0) return;
        var (p, r) = Pose(stops[index]);
        transform.SetPositionAndRotation(p, r);
    }

    /// <summary>
    /// Steps back from the target against the view direction, so the target stays in the middle of
    /// the picture at any yaw and pitch.
    /// </summary>
    static (Vector3, Quaternion) Pose((string name, Vector3 target, float distance, float yaw, float pitch) s)
    {
        var rot = Quat.Euler(s.pitch, s.yaw, 0);
        var pos = s.target - Vector3.Transform(Vector3.UnitZ, rot) * s.distance;
        return (pos, rot);
    }

    public void Go(int i)
    {
        if (stops.Count == 0) return;
        // The remainder of a negative number is negative in C#, hence the second step: with 10
        // stops, -1 becomes 9 and 10 becomes 0.
        index = ((i % stops.Count) + stops.Count) % stops.Count;
    }

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.RightArrow)) Go(index + 1);
        if (Input.GetKeyDown(KeyCode.LeftArrow)) Go(index - 1);
        if (stops.Count == 0) return;
        var (p, r) = Pose(stops[index]);
        // The exponential makes the glide equally fast at any frame rate; at 60 frames per second
        // and smooth 4 each frame covers about 6.4 percent of the way left.
        float a = 1f - MathF.Exp(-smooth * Time.unscaledDeltaTime);
        transform.SetPositionAndRotation(Vector3.Lerp(transform.position, p, a), Quaternion.Slerp(transform.rotation, r, a));
    }
}
