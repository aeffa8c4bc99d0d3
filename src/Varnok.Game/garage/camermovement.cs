using Varnok.Platform.Rendering;

/// <summary>The character-choice camera: a one-finger swipe glides it along the row of figures, slowing down after release.</summary>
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

    static camermovement() => Engine.OnReset += () => deltaTouchPosition = Vector3.Zero;

    public override void Awake()
    {
        cameraTransform ??= transform;
        camera ??= GetComponentInChildren<Camera>();
    }

    Vector3 world(Vector2 screen)
    {
        var cam = camera ?? Camera.main;
        return cam != null ? cam.ScreenToWorldPoint(new Vector3(screen, 0)) : new Vector3(screen, 0);
    }

    public override void Update()
    {
        if (!isCanReact || cameraTransform == null) return;
        currentDeltaTouchPosition = Vector3.Zero;
        if (Input.touchCount == 1 && Input.GetTouch(0).phase == TouchPhase.Began)
        {
            deltaTouchPosition = Vector3.Zero;
            lastTouchPositions[0] = world(Input.GetTouch(0).position);
            return;
        }
        if (Input.touchCount == 1 && Input.GetTouch(0).phase is TouchPhase.Moved or TouchPhase.Stationary)
        {
            var t = Input.GetTouch(0);
            var now = t.phase == TouchPhase.Stationary ? lastTouchPositions[0] : world(t.position);
            var d = now - lastTouchPositions[0];
            currentDeltaTouchPosition = -d * 10f;
            lastTouchPositions[0] = now;
            deltaTouchPosition = Vector3.Lerp(deltaTouchPosition, currentDeltaTouchPosition, Math.Clamp(Time.deltaTime * moveSpeed, 0f, 1f));
        }
        else deltaTouchPosition = Vector3.Lerp(deltaTouchPosition, Vector3.Zero, Math.Clamp(Time.deltaTime, 0f, 1f));

        var delta = new Vector3(deltaTouchPosition.X, 0, deltaTouchPosition.Z);
        var p = cameraTransform.position;
        float x = SceneManager.GetActiveScene().name == "ChooseCharacter" ? 1.999998f : p.X;
        cameraTransform.position = new Vector3(x, p.Y, Math.Clamp(p.Z, rectLimitMinMax[0], rectLimitMinMax[1])) + delta;
    }
}
