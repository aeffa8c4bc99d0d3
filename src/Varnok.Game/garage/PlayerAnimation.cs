/// <summary>
/// The walking player figure of the garage: "Vertical" walks it forward and back, "Horizontal" steps it
/// sideways and turns it. The on-screen stick and the keys both feed the two axes. Walls, benches and cars
/// stop it; it slides along them.
/// </summary>
public class PlayerAnimation : Behaviour
{
    public Animator? animator;
    /// <summary>Walking speed in units per second.</summary>
    public float moveSpeed = 2.4f;
    public float rotationRate = 1f, roatationSpeed = 110f;
    public float bodyRadius = 0.3f;
    public int blockingLayers = ~((1 << GameLayers.Circle) | (1 << GameLayers.Customize) | (1 << GameLayers.Character) | (1 << GameLayers.Terrain));
    Animation? legacy;
    bool walking;

    const float skin = 0.02f;
    static readonly float[] probeHeights = { 0.45f, 1.25f };

    public override void Awake()
    {
        animator ??= GetComponentInChildren<Animator>();
        legacy = GetComponentInChildren<Animation>();
    }

    /// <summary>The stronger of the stick and the keys, per axis; nothing while a garage page has the input.</summary>
    public static Vector2 axes()
    {
        if (GameManager.Instance.blockRaycast) return Vector2.Zero;
        var stick = GarageJoystick.axes;
        float h = Input.GetAxis("Horizontal"), v = Input.GetAxis("Vertical");
        return new Vector2(MathF.Abs(stick.X) > MathF.Abs(h) ? stick.X : h, MathF.Abs(stick.Y) > MathF.Abs(v) ? stick.Y : v);
    }

    public override void Update()
    {
        var a = axes();
        float h = a.X, v = a.Y;
        animator?.SetFloat("Vertical", MathF.Abs(v));
        animator?.SetFloat("Horizontal", h);
        if (animator == null) playLegacy(MathF.Abs(v) > 0.1f || MathF.Abs(h) > 0.1f);
        if (v == 0f && h == 0f) return;
        // per second, so the walk is the same at any frame rate
        var step = (transform.forward * v + transform.right * h) * moveSpeed * Time.deltaTime;
        step.Y = 0;
        transform.position = slide(transform.position, step);
        transform.Rotate(0, h * rotationRate * roatationSpeed * Time.deltaTime, 0);
    }

    void playLegacy(bool moving)
    {
        if (legacy == null || moving == walking) return;
        walking = moving;
        var clip = moving ? "Walk" : "Idle";
        if (legacy.GetClip(clip) != null) legacy.CrossFade(clip, 0.2f);
    }

    /// <summary>Moves by <paramref name="step"/> as far as nothing solid is in the way, then along what stopped it.</summary>
    Vector3 slide(Vector3 from, Vector3 step)
    {
        for (int i = 0; i < 3 && step.LengthSquared() > 1e-10f; i++)
        {
            float len = step.Length();
            var dir = step / len;
            if (!blocked(from, dir, len + skin, out var hit)) return from + step;
            float free = MathF.Max(0f, hit.distance - skin);
            from += dir * free;
            var n = hit.normal; n.Y = 0;
            if (n.LengthSquared() < 1e-6f) break;
            n = Vector3.Normalize(n);
            var rest = step - dir * free;
            step = rest - n * Vector3.Dot(rest, n);
        }
        return from;
    }

    bool blocked(Vector3 from, Vector3 dir, float dist, out RaycastHit nearest)
    {
        nearest = default;
        bool any = false;
        foreach (var y in probeHeights)
        {
            if (!Physics.SphereCast(from + new Vector3(0, y, 0), bodyRadius, dir, out var hit, dist, blockingLayers, QueryTriggerInteraction.Ignore)) continue;
            if (hit.collider != null && hit.collider.attachedRigidbody?.gameObject == gameObject) continue;
            if (!any || hit.distance < nearest.distance) { nearest = hit; any = true; }
        }
        return any;
    }
}
