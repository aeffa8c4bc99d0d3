using Varnok.Platform.Rendering;

/// <summary>
/// The character-choice camera: a one-finger swipe drags the row of figures along under the finger; on
/// release the camera glides on and slows down, within <see cref="rectLimitMinMax"/>.
/// </summary>
public class camermovement : Behaviour
{
    public Camera? camera;
    public float[] rectLimitMinMax = { -6f, 6f };
    public float[] rectLimitHyp = { 0f, 0f };
    public float moveSpeed = 1f;
    public bool isCanReact = true;
    public Vector3[] lastTouchPositions = new Vector3[2];
    public Transform? cameraTransform;
    public static Vector3 deltaTouchPosition;
    public float previousDistance, pinchDeltaAmount;
    public int currentZoomIndex = 1, mycurrentZoomIndex = 1;
    public bool block;
    public Vector3 currentDeltaTouchPosition;

    /// <summary>
    /// How far in front of the camera a touch is taken into the world: the distance to the row of figures.
    /// At the near plane a whole-screen swipe is only a few millimetres of world.
    /// </summary>
    public float touchDepth = 5f;

    /// <summary>World movement per unit of finger movement at <see cref="touchDepth"/>; 1 keeps the row under the finger.</summary>
    public float dragGain = 1f;

    // The finger's last point on the screen: the world point it maps to moves with the camera itself,
    // so the drag is measured between two screen points taken through the camera as it is now.
    Vector2 lastTouchScreen;

    internal static void ResetStatics() => deltaTouchPosition = Vector3.Zero;

    public override void Awake()
    {
        cameraTransform ??= transform;
        camera ??= GetComponentInChildren<Camera>();
    }

    Vector3 world(Vector2 screen)
    {
        var cam = camera != null ? camera : Camera.main;
        return cam != null ? cam.ScreenToWorldPoint(new Vector3(screen, touchDepth)) : new Vector3(screen, 0);
    }

    public override void Update()
    {
        if (!isCanReact || cameraTransform == null) return;
        currentDeltaTouchPosition = Vector3.Zero;
        if (Input.touchCount == 1 && Input.GetTouch(0).phase == TouchPhase.Began)
        {
            // catching the row stops its glide
            deltaTouchPosition = Vector3.Zero;
            lastTouchScreen = Input.GetTouch(0).position;
            lastTouchPositions[0] = world(lastTouchScreen);
            return;
        }
        if (Input.touchCount == 1 && Input.GetTouch(0).phase is TouchPhase.Moved or TouchPhase.Stationary)
        {
            var t = Input.GetTouch(0);
            var screen = t.phase == TouchPhase.Stationary ? lastTouchScreen : t.position;
            var now = world(screen);
            var d = now - world(lastTouchScreen);
            currentDeltaTouchPosition = -d * dragGain;
            lastTouchScreen = screen;
            lastTouchPositions[0] = now;
            deltaTouchPosition = Vector3.Lerp(deltaTouchPosition, currentDeltaTouchPosition, Math.Clamp(Time.deltaTime * moveSpeed, 0f, 1f));
        }
        else deltaTouchPosition = Vector3.Lerp(deltaTouchPosition, Vector3.Zero, Math.Clamp(Time.deltaTime, 0f, 1f));

        deltaTouchPosition.Y = 0;
        var p = cameraTransform.position;
        float x = SceneManager.GetActiveScene().name == "ChooseCharacter" ? 1.999998f : p.X;
        float lo = rectLimitMinMax[0], hi = rectLimitMinMax[1];
        float z = p.Z + deltaTouchPosition.Z;
        // the limit holds after the move; a glide that reaches it ends there instead of pressing on
        if (z <= lo || z >= hi)
        {
            z = Math.Clamp(z, lo, hi);
            deltaTouchPosition.Z = 0;
        }
        cameraTransform.position = new Vector3(x + deltaTouchPosition.X, p.Y, z);
    }
}
