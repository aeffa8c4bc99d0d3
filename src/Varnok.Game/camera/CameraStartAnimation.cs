namespace Varnok.Camera;

/// <summary>
/// Intro fly-through of the arena and online maps: the camera visits the map's camera points one by one and
/// ends at the start position, until the local player's car turns up.
/// </summary>
public class CameraStartAnimation : Behaviour
{
    public float speed = 10;
    public Transform? startPositionTransform, cameraStartPositionTransform, thisTransform, target;
    /// <summary>Child of the camera-point holder being flown to; −1 while heading for the start position.</summary>
    public int currentTargetIndex;

    public override void Start()
    {
        var gm = GameManager.Instance;
        if (gm.gameType != Enums.GameType.Arena && gm.gameType != Enums.GameType.Online)
        {
            Destroy(this);
            return;
        }
        StartCoroutine(setUp(gm.additiveSceneManager));
    }

    IEnumerator setUp(AdditiveSceneManager? loader)
    {
        if (loader == null) yield break;
        while (!loader.canStart) yield return null;
        var holder = GameObject.FindWithTag("CameraStartPosition");
        var start = GameObject.FindWithTag("StartPosition");
        if (holder == null || start == null) yield break;
        cameraStartPositionTransform = holder.transform;
        startPositionTransform = start.transform;
        thisTransform ??= transform;
        thisTransform.SetParent(cameraStartPositionTransform.parent);
        thisTransform.position = cameraStartPositionTransform.position;
        currentTargetIndex = 0;
        nextTarget();
        thisTransform.LookAt(target!);
    }

    void nextTarget()
    {
        var holder = cameraStartPositionTransform!;
        if (currentTargetIndex < holder.childCount) target = holder.GetChild(currentTargetIndex);
        else
        {
            target = startPositionTransform;
            currentTargetIndex = -1;
        }
    }

    public override void Update()
    {
        if (target == null || thisTransform == null) return;
        var gm = GameManager.Instance;
        if (gm.localVehicle != null)
        {
            // the race waits for its second driver; the arena starts with whoever is there
            if (gm.gameType != Enums.GameType.Arena) GameMenuManager.instance?.waitingForPLayers?.SetActive(true);
            Destroy(this);
            return;
        }
        float dt = Time.deltaTime;
        var to = target.position - thisTransform.position;
        if (to.LengthSquared() > 0) thisTransform.position += Vector3.Normalize(to) * dt * speed * 10;
        to = target.position - thisTransform.position;
        if (to.LengthSquared() > 0)
            thisTransform.forward = rotateTowards(thisTransform.forward, Vector3.Normalize(to), speed * dt);
        if (Vector3.Distance(thisTransform.position, target.position) < 5)
        {
            if (currentTargetIndex == -1)
            {
                target = null;
                Destroy(this);
                return;
            }
            currentTargetIndex++;
            nextTarget();
        }
    }

    /// <summary>Turns one direction toward another by at most <paramref name="maxRadians"/>.</summary>
    public static Vector3 rotateTowards(Vector3 from, Vector3 to, float maxRadians)
    {
        from = Vector3.Normalize(from); to = Vector3.Normalize(to);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(from, to), -1f, 1f));
        if (angle <= maxRadians || angle < 1e-6f) return to;
        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-12f)
            axis = Vector3.Cross(from, MathF.Abs(from.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        return Vector3.Normalize(Vector3.Transform(from, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxRadians)));
    }
}
