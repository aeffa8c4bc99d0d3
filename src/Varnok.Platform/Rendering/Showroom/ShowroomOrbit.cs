/*
 * Advances an angle in LateUpdate and rebuilds the position from it, so Place alone applies edited
 * fields without advancing.
 */
using System.Numerics;

namespace Varnok.Platform.Rendering;

/// <summary>Circles a point slowly, looking at it (the showroom's camera).</summary>
internal sealed class ShowroomOrbit : Behaviour
{
    public Vector3 target;
    public float distance = 10f, height = 3f, angle, degreesPerSecond = 5f;

    public override void LateUpdate()
    {
        angle += degreesPerSecond * Time.deltaTime;
        Place();
    }

    public void Place()
    {
        float a = angle * Mathf.Deg2Rad;
        // Angle 0 gives an offset of (0, height, -distance); 90 gives (-distance, height, 0).
        transform.position = target + new Vector3(MathF.Sin(a) * -distance, height, MathF.Cos(a) * -distance);
        transform.LookAt(target);
    }
}
