using Varnok.Platform.Rendering;

/// <summary>
/// The garage camera: circles the current car slowly, follows drags of the orbit area within the vertical
/// limits, jumps to the close wheel view, and turns a press and release on a car marker (layer 9, name
/// ending "customize") into a tap under the marker's name. A car parked by a wall is watched from the
/// room side, swaying to and fro instead of circling; the camera never leaves the room.
/// </summary>
public class CameraController : Behaviour
{
    static CameraController? _instance;
    internal static void ResetStatics() { _instance = null; canRotateCamera = true; }

    public static CameraController? Instance
    {
        get
        {
            if (_instance == null) _instance = FindObjectOfType<CameraController>();
            return _instance;
        }
    }

    public Transform? wheelCamera, bodyCamera, target;
    public float speed = 8f;
    public float distance = 3f;
    public float[] topButtom = { -35f, 15f };
    public Vector3 defaultStartPosition, cameraOnWheelPosition;
    public Quaternion defaultStartRotation = Quaternion.Identity, cameraOnWheelRotation = Quaternion.Identity;
    public bool isDefault = true;
    public Behaviour? postProcessVolume, postProcessLayer;
    public Vector2 input;
    public string customizeMenuName = "NONE";
    public bool touchScreen;
    public static bool canRotateCamera = true;
    Coroutine? resumeRoutine;

    /// <summary>The display spot. A target standing elsewhere (a parked car) is watched from its own views on the room side.</summary>
    public Transform? home;
    /// <summary>The room the camera stays inside (a car parked near a wall is watched from closer).</summary>
    public Vector3 roomMin = new(float.NegativeInfinity), roomMax = new(float.PositiveInfinity);
    // the pose the orbit works on; the transform shows it pulled inside the room
    Vector3 freePosition, shownPosition;
    float orbitDirection = 1f;
    Quaternion freeRotation = Quaternion.Identity, shownRotation = Quaternion.Identity;

    public bool IsDefault { get => isDefault; set => isDefault = value; }

    public override void Awake()
    {
        _instance = this;
        isDefault = true;
        defaultStartPosition = transform.localPosition;
        defaultStartRotation = transform.localRotation;
        if (wheelCamera != null) { cameraOnWheelPosition = wheelCamera.position; cameraOnWheelRotation = wheelCamera.rotation; }
        freePosition = shownPosition = defaultStartPosition; freeRotation = shownRotation = defaultStartRotation;
        // the first drag continues from the pose the camera starts in
        var f = Vector3.Transform(Vector3.UnitZ, defaultStartRotation);
        input = new Vector2(MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg, MathF.Asin(Math.Clamp(-f.Y, -1f, 1f)) * -Mathf.Rad2Deg);
    }

    public void setCameraToDefaultPosition()
    {
        if (away) { awayAngle = awayStartAngle; orbitDirection = 1f; place(awayView(awayAngle)); }
        else place(defaultStartPosition, defaultStartRotation);
        isDefault = true;
    }

    public void setCameraToWheelPosition()
    {
        var (p, r) = away ? awayWheelView() : (cameraOnWheelPosition, cameraOnWheelRotation);
        place(p, r);
        canRotateCamera = false;
        isDefault = false;
    }

    /// <summary>The view of a car parked away from the display spot: from the room side, within a sweep about its nose.</summary>
    public float awayDistance = 6.2f, awayHeight = 2.3f, awaySweep = 20f, awayStartAngle = 15f;
    float awayAngle;

    bool away => home != null && target != null && Vector3.DistanceSquared(home.position, target.position) >= 0.25f;

    (Vector3, Quaternion) awayView(float angle)
    {
        var f = target!.forward; f.Y = 0;
        f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
        var dir = Vector3.Transform(f, Quat.Euler(0, angle, 0));
        var pos = target.position + dir * awayDistance + new Vector3(0, awayHeight, 0);
        var look = target.position + new Vector3(0, 0.6f, 0);
        return (pos, Quat.LookRotation(Vector3.Normalize(look - pos)));
    }

    void place((Vector3 pos, Quaternion rot) pose) => place(pose.pos, pose.rot);

    /// <summary>
    /// The close view of a parked car's front left wheel: from ahead of the wheel rather than beside it, where
    /// the next bay's car may stand.
    /// </summary>
    (Vector3, Quaternion) awayWheelView()
    {
        var t = target!;
        var wheel = t.GetComponent<CarTemplateParts>()?.wheelColliders[2]?.transform.position ?? t.TransformPoint(new Vector3(-0.85f, 0.35f, 1.35f));
        // near and well ahead: the next bay's nose stays behind the camera's shoulder
        var outward = Vector3.Normalize(t.TransformDirection(new Vector3(-0.6f, 0, 0.8f)));
        var pos = wheel + outward * 1.7f + new Vector3(0, 0.4f, 0);
        return (pos, Quat.LookRotation(Vector3.Normalize(wheel - pos)));
    }

    void place(Vector3 pos, Quaternion rot)
    {
        freePosition = pos; freeRotation = rot;
        transform.localRotation = shownRotation = rot;
        transform.localPosition = shownPosition = insideRoom(pos, rot);
    }

    /// <summary>Someone else moved the camera (a page's own camera move): the orbit goes on from there.</summary>
    void adoptOutsideMove()
    {
        if (transform.localPosition == shownPosition && transform.localRotation == shownRotation) return;
        freePosition = shownPosition = transform.localPosition;
        freeRotation = shownRotation = transform.localRotation;
    }

    /// <summary>How far a point is outside the room, summed over the axes.</summary>
    float outside(Vector3 p) =>
        MathF.Max(0, roomMin.X - p.X) + MathF.Max(0, p.X - roomMax.X) + MathF.Max(0, roomMin.Y - p.Y) + MathF.Max(0, p.Y - roomMax.Y)
        + MathF.Max(0, roomMin.Z - p.Z) + MathF.Max(0, p.Z - roomMax.Z);

    /// <summary>Moves the camera forward along its view until it is inside the room (never closer than 3 units to the target).</summary>
    Vector3 insideRoom(Vector3 pos, Quaternion rot)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rot);
        float need = 0f;
        for (int a = 0; a < 3; a++)
        {
            float p = a == 0 ? pos.X : a == 1 ? pos.Y : pos.Z, d = a == 0 ? f.X : a == 1 ? f.Y : f.Z;
            float lo = a == 0 ? roomMin.X : a == 1 ? roomMin.Y : roomMin.Z, hi = a == 0 ? roomMax.X : a == 1 ? roomMax.Y : roomMax.Z;
            if (p < lo && d > 1e-4f) need = MathF.Max(need, (lo - p) / d);
            else if (p > hi && d < -1e-4f) need = MathF.Max(need, (hi - p) / d);
        }
        if (need <= 0f) return pos;
        if (target != null) need = MathF.Min(need, MathF.Max(0f, Vector3.Dot(target.position - pos, f) - 3f));
        return pos + f * need;
    }

    public override void Update()
    {
        adoptOutsideMove();
        if (isDefault && canRotateCamera && target != null)
        {
            float step = orbitDirection * Time.deltaTime * 20f;
            if (away)
            {
                // a parked car is watched over the side that faces the room, to and fro
                if (MathF.Abs(awayAngle + step) > awaySweep) orbitDirection = -orbitDirection;
                else { awayAngle += step; place(awayView(awayAngle)); }
            }
            else
            {
                var turn = Quat.AngleAxis(step, Vector3.UnitY);
                var next = target.position + Vector3.Transform(freePosition - target.position, turn);
                if (outside(next) > outside(freePosition) + 1e-4f) orbitDirection = -orbitDirection;
                else place(next, Quaternion.Normalize(turn * freeRotation));
            }
        }
        if (InputManager.getTouchBool("OrbitCameraSlide"))
        {
            touchScreen = true;
            if (resumeRoutine != null) StopCoroutine(resumeRoutine);
            resumeRoutine = StartCoroutine(resumeOrbit());
            isDefault = false;
            orbitByDrag();
            touchScreen = false;
        }
        if (GameManager.Instance.blockRaycast) return;
        if (Input.GetMouseButtonDown(0))
            customizeMenuName = markerUnderPointer() ?? customizeMenuName;
        if (Input.GetMouseButtonUp(0))
        {
            var hit = markerUnderPointer();
            if (hit != null && hit == customizeMenuName) InputManager.registerTouch(hit);
            else customizeMenuName = "NONE";
        }
    }

    IEnumerator resumeOrbit()
    {
        yield return new WaitForSeconds(2f);
        if (!touchScreen) { canRotateCamera = true; isDefault = true; }
    }

    static string? markerUnderPointer()
    {
        var cam = Camera.main;
        if (cam == null) return null;
        var ray = cam.ScreenPointToRay(Input.mousePosition);
        if (Physics.Raycast(ray.origin, ray.direction, out var hit, 200f, 1 << GameLayers.Customize, QueryTriggerInteraction.Collide)
            && hit.collider != null && hit.collider.gameObject.name.EndsWith("customize", StringComparison.Ordinal))
            return hit.collider.gameObject.name;
        return null;
    }

    void orbitByDrag()
    {
        if (Input.touchCount < 1 || target == null) return;
        var t = Input.GetTouch(0);
        if (t.phase != TouchPhase.Moved) return;
        input += new Vector2(Input.GetAxis("Mouse X") * speed, Input.GetAxis("Mouse Y") * speed);
        input.Y = Math.Clamp(input.Y, topButtom[0], topButtom[1]);
        var rotation = Quat.Euler(-input.Y, input.X, 0);
        place(target.position - Vector3.Transform(Vector3.UnitZ, rotation) * (away ? awayDistance : distance), rotation);
    }
}
