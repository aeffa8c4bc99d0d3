/*
 * Decides when a car counts as parked in this bay. The trigger events keep isInside and the car's
 * body up to date, and Update measures that body's speed, distance and angle against the bay each
 * frame. Once isParked accepts them, it stops the level clock and reports "finish" to the current
 * rule object. While no usable car is inside, it publishes the bay's position as the goal instead.
 */
using System.Globalization;

/// <summary>A parking bay: the car is parked when it stands still enough, close enough and square enough to the bay.</summary>
public class ParkingPlaceScript : Behaviour
{
    public float distanceError = 1;
    public float angleError = 15;
    public float velocityError = 1;
    public Rigidbody? vehicle;
    public bool isInside;

    public override void Awake() => LevelsManagerScript.instance.goalPosition = transform.position;

    public override void OnTriggerEnter(Collider other)
    {
        if (!CourseRules.isCar(other)) return;
        isInside = true;
        vehicle = other.attachedRigidbody ?? other.GetComponentInParent<Rigidbody>();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!CourseRules.isCar(other)) return;
        // The body stays in vehicle after the car leaves; isInside alone makes Update ignore it.
        isInside = false;
    }

    public override void Update()
    {
        var rules = LevelsManagerScript.instance.currentTypeScript;
        if (!isInside || rules == null || vehicle == null || vehicle.destroyed)
        {
            LevelsManagerScript.instance.goalPosition = transform.position;
            return;
        }
        float velocity = vehicle.velocity.Length();
        float distance = Vector3.Distance(vehicle.position, transform.position);
        float angle = angleBetween(vehicle.transform.forward, transform.forward);
        Debug.LogVerbose(string.Format(CultureInfo.InvariantCulture, "Velocity {0}, Distance {1}, Angle {2}", velocity, distance, angle));
        if (isParked(velocity, distance, angle))
        {
            GameManager.Instance.levelTimerStart = false;
            // Nothing here clears isInside, so the report can repeat on later frames while the car
            // stands parked.
            rules.enterPositionEvent("finish");
        }
    }

    /// <summary>Forwards, backwards or crosswise, each within the angle tolerance.</summary>
    public bool isParked(float velocity, float distance, float angle)
    {
        if (!(velocity < velocityError) || !(distance < distanceError)) return false;
        // Folds the angle into one quarter turn. With a tolerance of 15, 170 degrees leaves 80,
        // which is 10 short of 90 and passes; 45 is too far from both ends and fails.
        float a = angle % 90f;
        return Math.Abs(a) < angleError || Math.Abs(a - 90f) < angleError;
    }

    /// <summary>Angle in degrees, 0 to 180.</summary>
    public static float angleBetween(Vector3 a, Vector3 b)
    {
        float d = a.Length() * b.Length();
        // A vector of almost no length has no direction; returning 0 avoids dividing by zero.
        if (d < 1e-9f) return 0;
        // Rounding can push the quotient just past 1, where Acos would give NaN, hence the clamp.
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * Mathf.Rad2Deg;
    }
}
