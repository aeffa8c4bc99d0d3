namespace Varnok;

/// <summary>The contract arrow: hangs under the car camera and turns toward the current contract's destination.</summary>
public class WaypointerScript : Behaviour
{
    public WayPointerDataScript? wayPointerData;
    public GameObject? arrow;
    public Transform? thisTransform;
    Coroutine? aiming;

    /// <summary>The share of the way to the aim the arrow turns in one 60th of a second (the same look at any frame rate).</summary>
    public const float blendPerTick = 0.5f;

    public override void Awake()
    {
        thisTransform = transform;
        wayPointerData ??= Resources.Load<WayPointerDataScript>(Contracts.ContractsContent.WayPointerDataPath);
        if (wayPointerData != null) wayPointerData.waypointer = this;
        if (arrow != null) arrow.SetActive(false);
    }

    public override void OnDestroy()
    {
        if (wayPointerData != null && ReferenceEquals(wayPointerData.waypointer, this)) wayPointerData.waypointer = null;
    }

    public bool isShown => arrow != null && arrow.activeSelf;

    public void show()
    {
        if (arrow != null) arrow.SetActive(true);
        if (aiming != null) StopCoroutine(aiming);
        aim(1f);
        aiming = StartCoroutine(aimEveryFrame());
    }

    public void hide()
    {
        if (arrow != null) arrow.SetActive(false);
        if (aiming != null) { StopCoroutine(aiming); aiming = null; }
    }

    IEnumerator aimEveryFrame()
    {
        while (true)
        {
            aim(blend(Time.unscaledDeltaTime));
            yield return null;
        }
    }

    /// <summary>How far to turn this frame: half the way per 60th of a second, compounded over the frame's time.</summary>
    public static float blend(float dt) => 1f - MathF.Pow(1f - blendPerTick, MathF.Max(0f, dt) * 60f);

    /// <summary>
    /// The flat arrow's up: turned about its pointing direction toward the lens it hangs in front of, so its
    /// face, not its edge, is seen whichever way it points.
    /// </summary>
    Vector3 faceUp(Vector3 forward)
    {
        var lens = thisTransform!.parent;
        if (lens == null) return Vector3.UnitY;
        var view = thisTransform.position - lens.position;
        var side = Vector3.Cross(forward, view);
        if (side.LengthSquared() < 1e-6f) return Vector3.UnitY;
        var up = Vector3.Normalize(Vector3.Cross(side, forward));
        return Vector3.Dot(up, view) > 0 ? -up : up;
    }

    void aim(float t)
    {
        if (wayPointerData == null || thisTransform == null) return;
        var dir = wayPointerData.target - thisTransform.position;
        if (dir.LengthSquared() < 1e-6f) return;
        var look = Quat.LookRotation(Vector3.Normalize(dir), faceUp(Vector3.Normalize(dir)));
        thisTransform.rotation = Quat.Slerp(thisTransform.rotation, look, t);
    }
}
