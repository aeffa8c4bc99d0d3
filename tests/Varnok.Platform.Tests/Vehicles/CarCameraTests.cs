/*
 * Checks the chase camera against a simulated car: its place and field of view, walls behind the
 * car, mode changes, freezing and a new target. `Setup` builds the world and the tests then step
 * the host and read the camera's transform.
 */
using System.Numerics;
using Varnok.Platform.Host;
using Varnok.Platform.Vehicles;
using static Varnok.Platform.Tests.Vehicles.VehicleTestWorld;

namespace Varnok.Platform.Tests.Vehicles;

public class CarCameraTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it, which the tests do with `using var
    /// _`.
    /// </summary>
    static (HeadlessHost host, CarController car, CarCamera cam) Setup()
    {
        var host = new HeadlessHost();
        Flat();
        var car = Car("Car", new Vector3(0, 0.2f, 0));
        var cam = new GameObject("Camera").AddComponent<CarCamera>();
        // Made active before the car is registered; no test gives the camera its first target by
        // hand, so registration has to link the two.
        VehicleSceneManager.activePlayerCamera = cam;
        VehicleSceneManager.RegisterPlayerVehicle(car, giveControl: false);
        host.Step(60);
        return (host, car, cam);
    }

    [Fact]
    public void Chases_from_behind_and_widens_the_view_with_speed()
    {
        var (host, car, cam) = Setup();
        using var _ = host;
        Assert.True(cam.transform.position.Z < car.transform.position.Z - 4f, "behind the car");
        Assert.True(cam.transform.position.Y > 1.5f, "above it");
        float slowFov = cam.fieldOfView;
        car.gasInput = 1;
        host.StepSeconds(8);
        Assert.True(cam.fieldOfView > slowFov + 5f, $"view {slowFov:F1} → {cam.fieldOfView:F1}");
        Assert.True(Vector3.Distance(cam.transform.position, car.transform.position) < 15f, "it kept up");
    }

    [Fact]
    public void Stays_on_the_near_side_of_a_wall_behind_the_car()
    {
        var (host, car, cam) = Setup();
        using var _ = host;
        // The near face is at z = -3.25, while the camera normally sits over 4 m back, so it must
        // be pulled in to pass.
        Block("Wall", new Vector3(0, 2, -3.5f), new Vector3(10, 4, 0.5f));
        host.Step(30);
        Assert.True(cam.transform.position.Z > -3.2f, $"camera at z={cam.transform.position.Z:F2}, inside or past the wall");
    }

    [Fact]
    public void Switches_mode_freezes_when_off_and_can_follow_another_car()
    {
        var (host, car, cam) = Setup();
        using var _ = host;
        var first = cam.cameraMode;
        cam.ChangeCamera();
        Assert.NotEqual(first, cam.cameraMode);
        // Fixes the mode, so the distance check at the end doesn't depend on where the switch
        // above landed.
        cam.ChangeCamera(CameraMode.TPS);
        cam.enabled = false;
        var frozen = cam.transform.position;
        car.gasInput = 1;
        host.StepSeconds(2);
        Assert.Equal(frozen, cam.transform.position);
        cam.enabled = true;
        // Parked 40 m to the side, so the camera can be within 12 m of it only by leaving the
        // first car.
        var other = Car("Other", new Vector3(40, 0.2f, 0));
        host.Step(5);
        cam.SetTarget(other);
        host.Step(30);
        Assert.True(Vector3.Distance(cam.transform.position, other.transform.position) < 12f);
    }
}
