/// <summary>Orbits its camera around a point with the mouse; the wheel zooms.</summary>
public class ShowcaseOrbit : Behaviour
{
    public Vector3 target;
    public float distance = 7f, yaw = -140f, pitch = 14f;

    public override void OnEnable() => place();

    public override void Update()
    {
        yaw += Input.GetAxis("Mouse X") * 4f;
        // The limits stop the camera from tipping over the top or dropping far below the target;
        // yaw has no limit.
        pitch = Math.Clamp(pitch - Input.GetAxis("Mouse Y") * 4f, -5f, 60f);
        distance = Math.Clamp(distance - Input.GetAxis("Mouse ScrollWheel") * 2f, 3f, 15f);
        place();
    }

    /// <summary>
    /// Steps back from the target along the view direction, so the target stays centred. With yaw
    /// and pitch 0 and distance 7, the camera sits at target minus (0, 0, 7).
    /// </summary>
    public void place()
    {
        var rot = Quat.Euler(pitch, yaw, 0);
        transform.position = target - Vector3.Transform(Vector3.UnitZ, rot) * distance;
        transform.rotation = rot;
    }
}
