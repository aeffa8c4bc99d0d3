using Varnok.Platform.Vehicles;

/// <summary>One body cross-section: depth along the car, half width, underside and top height, squareness.</summary>
public readonly record struct BodySection(float z, float halfWidth, float bottom, float top, float squareness = 5f, float topWidth = 0.92f);

/// <summary>A lamp on the body: centre, size and tilt (degrees about X, positive leans the top back).</summary>
public readonly record struct Lamp(float x, float y, float z, float width, float height, float depth = 0.08f, float tilt = 0f, bool round = false);

public enum WingStyle { None, Lip, Ducktail, Wing, BigWing, SwanNeck }

/// <summary>
/// Everything that makes one model: its proportions, body sections, glasshouse, lamps, details and its
/// driving numbers. The body is lofted through the sections, the glasshouse is a tapered prism through
/// the side profile; the template builder turns a model into objects.
/// </summary>
public sealed class CarModel
{
    public string name = "";
    public float wheelbase = 2.7f, track = 1.6f, wheelCentreZ;
    /// <summary>Physical and visible wheel radius of the factory wheel.</summary>
    public float wheelRadius = 0.34f;
    public BodySection[] body = Array.Empty<BodySection>();
    /// <summary>Side profile of the glasshouse in (z, y), any winding; empty for an open car.</summary>
    public Vector2[] cabin = Array.Empty<Vector2>();
    public float cabinHalfWidth = 0.7f, cabinTopHalfWidth = 0.58f;
    /// <summary>Roof panel in body colour over the glasshouse: from z, to z (0, 0 = none).</summary>
    public float roofFrom, roofTo;
    public bool roadster;
    public Lamp[] headLamps = Array.Empty<Lamp>(), tailLamps = Array.Empty<Lamp>();
    /// <summary>Grille or intake boxes in trim (centre, size).</summary>
    public (Vector3 c, Vector3 s)[] grilles = Array.Empty<(Vector3, Vector3)>();
    public (Vector3 c, Vector3 s)[] chromeParts = Array.Empty<(Vector3, Vector3)>();
    public (Vector3 c, Vector3 s)[] carbonParts = Array.Empty<(Vector3, Vector3)>();
    public (Vector3 c, Vector3 s)[] paintParts = Array.Empty<(Vector3, Vector3)>();
    /// <summary>Stripes along the top (half-width of each of two stripes, 0 = none) and their colour.</summary>
    public float stripeWidth;
    public Color stripeColor = new(0.95f, 0.95f, 0.95f);
    public WingStyle wing;
    public float wingZ, wingY, wingSpan = 1.6f, wingChord = 0.3f;
    public int exhausts = 2;
    public bool centreExhaust;
    public float exhaustY = 0.3f;
    public Color bodyColor = Color.white, glassColor = new(0f, 0f, 0f, 90f / 255f), caliperColor = new(1f, 23f / 255f, 23f / 255f);
    public Color diskColor = new(0.74f, 0.75f, 0.78f);

    // ---- driving ----
    public float mass = 1500, torque = 400, maxRPM = 7000, maxSpeed = 240, brake = 2600, grip = 1f, downforce = 0.2f, dragArea = 0.7f;
    public WheelType drive = WheelType.RWD;
    public float[] gears = { 3.4f, 2.2f, 1.55f, 1.2f, 0.98f, 0.82f };
    public float finalRatio = 3.4f;
    public float cogHeight = 0.45f;
    public float suspension = 0.22f, spring = 42000, damper = 4200;

    /// <summary>Default disk and tyre fitted to the template.</summary>
    public int disk = 1, tyre = 1;
    /// <summary>Wheel-parent geometry from the car record (root scale at its top, holder scale).</summary>
    public float rootScale = 1f, holderScale = 1f;

    public float length => body.Length == 0 ? 4 : body[^1].z - body[0].z;
    public float halfWidth => body.Length == 0 ? 0.9f : body.Max(s => s.halfWidth);
    public float height => Math.Max(body.Length == 0 ? 1 : body.Max(s => s.top), cabin.Length == 0 ? 0 : cabin.Max(p => p.Y));
}
