/// <summary>The walking player figure of the garage: the stick (or the arrow keys) walks and turns it.</summary>
public class PlayerAnimation : Behaviour
{
    public Animator? animator;
    public float moveSpeed = 2.2f, rotationRate = 360f, roatationSpeed = 8f;

    public override void Awake() => animator ??= GetComponentInChildren<Animator>();

    public override void Update()
    {
        var a = GarageJoystick.axes;
        if (GameManager.Instance.blockRaycast) a = Vector2.Zero;
        float v = a.Length();
        animator?.SetFloat("Vertical", v);
        if (v < 0.1f) return;
        // the stick is read in the camera's view: up walks away from the camera
        var cam = Varnok.Platform.Rendering.Camera.main;
        var fwd = cam != null ? cam.transform.forward : Vector3.UnitZ;
        fwd.Y = 0;
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        var right = Vector3.Cross(Vector3.UnitY, fwd);
        var dir = Vector3.Normalize(fwd * a.Y + right * a.X);
        transform.position += dir * moveSpeed * Math.Min(1f, v) * Time.deltaTime;
        transform.rotation = Quaternion.Slerp(transform.rotation, Quat.LookRotation(dir), Math.Clamp(Time.deltaTime * roatationSpeed, 0f, 1f));
    }
}
