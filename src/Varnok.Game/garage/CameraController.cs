using Varnok.Platform.Rendering;

/// <summary>
/// The garage camera: circles the current car slowly, follows drags of the orbit area within the vertical
/// limits, jumps to the close wheel view, and turns a press and release on a car marker (layer 9, name
/// ending "customize") into a tap under the marker's name.
/// </summary>
public class CameraController : Behaviour
{
    static CameraController? _instance;
    static CameraController() => Engine.OnReset += () => { _instance = null; canRotateCamera = true; };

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

    public bool IsDefault { get => isDefault; set => isDefault = value; }

    public override void Awake()
    {
        _instance = this;
        isDefault = true;
        defaultStartPosition = transform.localPosition;
        defaultStartRotation = transform.localRotation;
        if (wheelCamera != null) { cameraOnWheelPosition = wheelCamera.position; cameraOnWheelRotation = wheelCamera.rotation; }
        // the first drag continues from the pose the camera starts in
        var f = Vector3.Transform(Vector3.UnitZ, defaultStartRotation);
        input = new Vector2(MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg, MathF.Asin(Math.Clamp(-f.Y, -1f, 1f)) * -Mathf.Rad2Deg);
    }

    public void setCameraToDefaultPosition()
    {
        transform.localPosition = defaultStartPosition;
        transform.localRotation = defaultStartRotation;
        isDefault = true;
    }

    public void setCameraToWheelPosition()
    {
        transform.localPosition = cameraOnWheelPosition;
        transform.localRotation = cameraOnWheelRotation;
        canRotateCamera = false;
        isDefault = false;
    }

    public override void Update()
    {
        if (isDefault && canRotateCamera && target != null)
            transform.RotateAround(target.position, Vector3.UnitY, Time.deltaTime * 20f);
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
        transform.localRotation = rotation;
        transform.localPosition = target.position - Vector3.Transform(Vector3.UnitZ, rotation) * distance;
    }
}
