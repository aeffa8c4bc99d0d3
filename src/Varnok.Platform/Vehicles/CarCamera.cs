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
    public CameraMode[] modeCycle = { CameraMode.TPS, CameraMode.TPSNear, CameraMode.FPS, CameraMode.Orbit, CameraMode.Top, CameraMode.Cinematic };

    public float tpsDistance = 6.5f, tpsHeight = 2.2f, nearDistance = 4.5f, nearHeight = 1.6f;
    public float minFOV = 55f, maxFOV = 72f, speedForMaxFOV = 200f;
    public float followSharpness = 8f, rotationSharpness = 6f;
    public Vector3 hoodOffset = new(0, 1.2f, 0.4f);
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
    public void SetTarget(CarController car) { playerCar = car; placed = false; }

    /// <summary>Moves the camera's smoothed state with the world (a floating origin shifted everything by <paramref name="delta"/>).</summary>
    public void Shift(Vector3 delta) { smoothPos += delta; transform.position += delta; }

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
                want = pos + Vector3.Transform(hoodOffset, rot);
                look = want + fwd * 10f;
                snap = true;
                break;
            case CameraMode.Orbit:
            {
                var q = Quaternion.CreateFromYawPitchRoll(orbitX * Mathf.Deg2Rad, orbitY * Mathf.Deg2Rad, 0);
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

        if (!placed || snap) { smoothPos = want; placed = true; }
        else smoothPos = Vector3.Lerp(smoothPos, want, 1 - MathF.Exp(-followSharpness * dt));
        var lookRot = Quat.LookRotation(look - smoothPos, Vector3.UnitY);
        var curRot = transform.rotation;
        var newRot = snap ? lookRot : Quaternion.Slerp(curRot, lookRot, 1 - MathF.Exp(-rotationSharpness * dt));
        fieldOfView += (targetFov - fieldOfView) * (1 - MathF.Exp(-3f * dt));
        transform.SetPositionAndRotation(smoothPos, newRot);
        if (renderCamera == null) renderCamera = GetComponent<Varnok.Platform.Rendering.Camera>();
        if (renderCamera != null) renderCamera.fieldOfView = fieldOfView;
        moved?.Invoke(this);
    }
}
