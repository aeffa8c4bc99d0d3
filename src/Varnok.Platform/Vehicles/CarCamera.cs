using Varnok.Platform.Physics;
using System.Numerics;

namespace Varnok.Platform.Vehicles;

public enum CameraMode { TPS = 0, TPSNear = 1, FPS = 2, Orbit = 3, Top = 4, Cinematic = 5 }

/// <summary>
/// The vehicle camera: moves its own object (where the rendering camera sits) after the car in one
/// of several modes, widens the view and pulls back with speed, and keeps out of walls. Disabling it
/// freezes the view. <see cref="fieldOfView"/> is what the rendering camera should use.
/// </summary>
public sealed class CarCamera : Behaviour
{
    public CarController? playerCar;
    public CameraMode cameraMode = CameraMode.TPS;
    // every view in the cycle is one a player can drive with; the cinematic post looks back at the car's face
    public CameraMode[] modeCycle = { CameraMode.TPS, CameraMode.TPSNear, CameraMode.FPS, CameraMode.Orbit, CameraMode.Top };

    public float tpsDistance = 6.5f, tpsHeight = 2.2f, nearDistance = 4.5f, nearHeight = 1.6f;
    public float minFOV = 55f, maxFOV = 72f, speedForMaxFOV = 200f;
    public float followSharpness = 8f, rotationSharpness = 6f;
    /// <summary>Where the bumper view sits in the car's space; measured from the car's meshes when it is left at zero.</summary>
    public Vector3 hoodOffset = Vector3.Zero;
    public float topHeight = 22f, cinematicRadius = 14f;
    /// <summary>Layers the camera is kept out of (the car itself is never in the way).</summary>
    public int collisionLayers = LayerMask.DefaultRaycastLayers;
    public bool useCollision = true;
    public float orbitX, orbitY = 12f;
    public float orbitSensitivity = 0.25f;

    public float fieldOfView { get; private set; } = 60f;

    /// <summary>Raised after every camera move with the pose and view angle (the renderer may hook it).</summary>
    public event Action<CarCamera>? moved;

    Vector3 smoothPos; bool placed;
    Varnok.Platform.Rendering.Camera? renderCamera;
    float cinematicTimer;

    public override void Awake() { VehicleSceneManager.activePlayerCamera ??= this; }
    public override void OnDestroy() { if (VehicleSceneManager.activePlayerCamera == this) VehicleSceneManager.activePlayerCamera = null; }

    /// <summary>Points the camera at another car.</summary>
    public void SetTarget(CarController car) { playerCar = car; placed = false; measuredFor = null; }

    CarController? measuredFor; Vector3 bumperOffset;

    /// <summary>
    /// Just ahead of the front bumper at bonnet height: nothing of the car's own body can sit between the eye and
    /// the road there, whatever shape the car's bonnet has.
    /// </summary>
    Vector3 bumperView(CarController car)
    {
        if (hoodOffset != Vector3.Zero) return hoodOffset;
        if (ReferenceEquals(measuredFor, car)) return bumperOffset;
        measuredFor = car;
        var toLocal = Matrix4x4.Invert(car.transform.localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
        float minY = float.MaxValue, maxY = float.MinValue, maxZ = float.MinValue;
        foreach (var r in car.GetComponentsInChildren<Varnok.Platform.Rendering.MeshRenderer>())
        {
            if (r.GetComponentInParent<WheelCollider>() != null || r.gameObject.name.Contains("Wheel")) continue;
            var b = r.bounds;
            for (int i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) == 0 ? b.min.X : b.max.X, (i & 2) == 0 ? b.min.Y : b.max.Y, (i & 4) == 0 ? b.min.Z : b.max.Z);
                var l = Vector3.Transform(c, toLocal);
                minY = Math.Min(minY, l.Y); maxY = Math.Max(maxY, l.Y); maxZ = Math.Max(maxZ, l.Z);
            }
        }
        bumperOffset = maxZ > float.MinValue ? new Vector3(0, minY + 0.55f * (maxY - minY), maxZ + 0.15f) : new Vector3(0, 1.0f, 2.4f);
        return bumperOffset;
    }

    public void ChangeCamera()
    {
        int i = Array.IndexOf(modeCycle, cameraMode);
        cameraMode = modeCycle[(i + 1) % modeCycle.Length];
        placed = false;
    }

    public void ChangeCamera(CameraMode mode) { cameraMode = mode; placed = false; }

    /// <summary>Mouse or touch drag in orbit mode (pixels).</summary>
    public void Orbit(float dx, float dy)
    {
        orbitX += dx * orbitSensitivity;
        orbitY = Math.Clamp(orbitY - dy * orbitSensitivity, -10f, 80f);
    }

    public override void Update()
    {
        if (DrivingInput.WentDown(DrivingKey.Camera)) ChangeCamera();
        if (cameraMode == CameraMode.Orbit && (Input.GetMouseButton(1) || Input.GetMouseButton(2)))
        {
            var d = Input.mousePositionDelta;
            Orbit(d.X, d.Y);
        }
    }

    public override void LateUpdate()
    {
        var car = playerCar ?? VehicleSceneManager.activePlayerVehicle;
        if (car == null || car.destroyed) return;
        var rb = car.rigid;
        var pos = rb != null ? rb.interpolatedPosition : car.transform.position;
        var rot = rb != null ? rb.interpolatedRotation : car.transform.rotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var flatFwd = new Vector3(fwd.X, 0, fwd.Z);
        flatFwd = flatFwd.LengthSquared() > 1e-6f ? Vector3.Normalize(flatFwd) : Vector3.UnitZ;
        float dt = Time.deltaTime;
        float spd = car.speed;
        float k01 = Math.Clamp(spd / speedForMaxFOV, 0, 1);
        float targetFov = minFOV + (maxFOV - minFOV) * k01;

        Vector3 want, look;
        bool snap = false;
        switch (cameraMode)
        {
            case CameraMode.TPSNear:
                want = pos - flatFwd * (nearDistance + 1f * k01) + Vector3.UnitY * nearHeight;
                look = pos + Vector3.UnitY * 0.8f + flatFwd * 2f;
                break;
            case CameraMode.FPS:
                want = pos + Vector3.Transform(bumperView(car), rot);
                look = want + fwd * 10f;
                snap = true;
                break;
            case CameraMode.Orbit:
            {
                // the orbit turns about the car's heading, so an untouched orbit starts behind the car
                float heading = MathF.Atan2(flatFwd.X, flatFwd.Z);
                var q = Quaternion.CreateFromYawPitchRoll(heading + orbitX * Mathf.Deg2Rad, orbitY * Mathf.Deg2Rad, 0);
                want = pos - Vector3.Transform(Vector3.UnitZ, q) * tpsDistance + Vector3.UnitY * 0.8f;
                look = pos + Vector3.UnitY * 0.8f;
                break;
            }
            case CameraMode.Top:
                want = pos + Vector3.UnitY * (topHeight + 6f * k01) - flatFwd * 2f;
                look = pos;
                targetFov = minFOV;
                break;
            case CameraMode.Cinematic:
            {
                cinematicTimer += dt;
                // a fixed post by the road that hops ahead when the car gets far
                if (!placed || Vector3.Distance(smoothPos, pos) > cinematicRadius * 2.2f)
                {
                    var side = Vector3.Cross(Vector3.UnitY, flatFwd);
                    smoothPos = pos + flatFwd * cinematicRadius + side * 5f * (cinematicTimer % 2 < 1 ? 1 : -1) + Vector3.UnitY * 1.5f;
                    placed = true;
                }
                want = smoothPos;
                look = pos + Vector3.UnitY * 0.6f;
                snap = true;
                targetFov = minFOV - 10f;
                break;
            }
            default:
                want = pos - flatFwd * (tpsDistance + 2.5f * k01) + Vector3.UnitY * (tpsHeight + 0.4f * k01);
                look = pos + Vector3.UnitY * 1.0f + flatFwd * 3f;
                break;
        }

        if (useCollision && cameraMode != CameraMode.FPS)
        {
            var from = pos + Vector3.UnitY * 1.0f;
            var d = want - from;
            float len = d.Length();
            if (len > 0.01f && Varnok.Platform.Physics.Physics.RaycastInternal(from, d, out var hit, len, collisionLayers, QueryTriggerInteraction.Ignore, rb))
                want = from + d / len * Math.Max(0.3f, hit.distance - 0.3f);
        }

        // the first placement also takes the view's direction at once: turning from wherever the scene left the
        // camera showed walls, the ground or an upside-down city for the first frames of a drive
        bool first = !placed;
        if (first || snap) { smoothPos = want; placed = true; }
        else smoothPos = Vector3.Lerp(smoothPos, want, 1 - MathF.Exp(-followSharpness * dt));
        var lookRot = Quat.LookRotation(look - smoothPos, Vector3.UnitY);
        var curRot = transform.rotation;
        var newRot = snap || first ? lookRot : Quaternion.Slerp(curRot, lookRot, 1 - MathF.Exp(-rotationSharpness * dt));
        fieldOfView += (targetFov - fieldOfView) * (1 - MathF.Exp(-3f * dt));
        transform.SetPositionAndRotation(smoothPos, newRot);
        if (renderCamera == null) renderCamera = GetComponent<Varnok.Platform.Rendering.Camera>();
        if (renderCamera != null) renderCamera.fieldOfView = fieldOfView;
        moved?.Invoke(this);
    }
}
