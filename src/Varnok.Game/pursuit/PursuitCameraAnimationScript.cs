/// <summary>
/// The pursuit's opening shot: the camera looks at the first police car during the start countdown, then
/// sweeps to behind the player's car, hands over to the vehicle camera and starts the pursuit clock.
/// </summary>
public class PursuitCameraAnimationScript : Behaviour
{
    public Varnok.Platform.Rendering.Camera? cam;
    public Transform? target;
    public Vector3 destinationPos;
    /// <summary>The player's car the sweep ends on.</summary>
    public Transform? car;

    public const float SweepSeconds = 0.8f;

    public void init(Transform target, Vector3 destination)
    {
        this.target = target;
        destinationPos = destination;
        gameObject.SetActive(true);
        // a front three-quarter view, so the light bar and the livery are what the countdown shows
        var f = target.forward; f.Y = 0;
        f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
        var right = new Vector3(f.Z, 0, -f.X);
        transform.position = target.position + f * 7.5f - right * 4f + new Vector3(0, 1.6f, 0);
        transform.rotation = lookAt(transform.position, target.position + new Vector3(0, 0.8f, 0)) ?? target.rotation;
    }

    static Quaternion? lookAt(Vector3 from, Vector3 to)
    {
        var d = to - from;
        return d.LengthSquared() < 1e-6f ? null : Quat.LookRotation(Vector3.Normalize(d));
    }

    /// <summary>Where the sweep ends: behind and above the car, the way the vehicle camera will sit.</summary>
    public Vector3 endPosition()
    {
        if (car == null) return destinationPos;
        var back = car.forward; back.Y = 0;
        back = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : Vector3.UnitZ;
        return car.position - back * 6.5f + new Vector3(0, 2.2f, 0);
    }

    public void playAnimation() => StartCoroutine(sweep());

    /// <summary>The whole position moves (eased, over a low arc) while the camera keeps turning to the car, so it ends looking at it.</summary>
    public IEnumerator sweep()
    {
        var from = transform.position;
        var end = endPosition();
        for (float t = 0; t < SweepSeconds; t += Time.deltaTime)
        {
            float k = t / SweepSeconds;
            float e = k * k * (3f - 2f * k);
            transform.position = Vector3.Lerp(from, end, e) + new Vector3(0, 3f * MathF.Sin(MathF.PI * e), 0);
            aimAtCar();
            yield return null;
        }
        transform.position = end;
        aimAtCar();
        release();
    }

    void aimAtCar()
    {
        if (car != null && lookAt(transform.position, car.position + new Vector3(0, 0.8f, 0)) is { } q) transform.rotation = q;
    }

    void release()
    {
        PursuitModeSetup.startRun(GameManager.Instance.gameScript as GameScript);
        Destroy(gameObject);
    }
}
