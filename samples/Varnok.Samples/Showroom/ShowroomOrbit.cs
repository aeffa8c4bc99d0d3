using System.Numerics;

namespace Varnok.Samples;

/// <summary>Circles a point slowly, looking at it (the showroom's camera).</summary>
internal sealed class ShowroomOrbit : Behaviour
{
    public Vector3 target;
    public float distance = 10f, height = 3f, angle, degreesPerSecond = 5f;
    /// <summary>Metres the view aims left of the target, so the target sits right of the screen's centre.</summary>
    public float sideOffset;

    public override void LateUpdate()
    {
        angle += degreesPerSecond * Time.deltaTime;
        Place();
    }

    public void Place()
    {
        float a = angle * Mathf.Deg2Rad;
        var back = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
        var right = new Vector3(back.Z, 0, -back.X);
        transform.position = target - back * distance + Vector3.UnitY * height - right * sideOffset;
        transform.LookAt(target - right * sideOffset);
    }
}
