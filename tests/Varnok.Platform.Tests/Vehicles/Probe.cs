/*
 * Measures a car's rest height, its sprint to 100 and its braking distance, and prints them as a
 * log. It steps the host by hand, sampling speed, revs, gear and tyre slip every few frames. It
 * ends in Assert.Fail on purpose, because the failure message is what carries the log to the test
 * output, so a red result here is not a regression.
 */
using System.Numerics;
using Varnok.Platform.Host;
using Varnok.Platform.Physics;
using Varnok.Platform.Vehicles;
namespace Varnok.Platform.Tests.Vehicles;
public class Probe
{
    [Fact]
    public void Drive()
    {
        using var host = new HeadlessHost();
        var g = new GameObject("Ground"); g.transform.position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(2000, 1, 2000);
        var car = CarBuilder.Build("Car", new Vector3(0, 0.3f, 0), Quaternion.Identity);
        car.externalController = true;
        var log = new List<string>();
        host.StepSeconds(2);
        log.Add($"rest y={car.transform.position.Y:F3} comp={car.allWheelColliders[0].wheelCollider.suspensionCompression:F3} sprung={car.allWheelColliders[0].wheelCollider.sprungMass:F0} rb={car.allWheelColliders[2].wheelCollider.sprungMass:F0}");
        car.gasInput = 1;
        float t0 = Time.time; float t100 = -1;
        for (int i = 0; i < 60 * 20; i++)
        {
            host.Step();
            if (i % 30 == 0) log.Add($"t={Time.time - t0:F1} v={car.speed:F1} rpm={car.engineRPM:F0} g={car.gear} clutch={car.clutchInput:F2} slipR={car.RearLeftWheelCollider!.wheelCollider.lastSlipRatio:F2} y={car.transform.position.Y:F2} pitch={car.transform.eulerAngles.X:F1}");
            // A value of -1 stays in the log when 100 is not reached within 1200 frames.
            if (t100 < 0 && car.speed >= 100) { t100 = Time.time - t0; break; }
        }
        log.Add($"0-100 {t100:F2}");
        car.gasInput = 0; car.brakeInput = 1;
        // Despite its name, x0 holds the Z position, the direction of travel; t0 restarts so that
        // braking is timed on its own.
        float x0 = car.transform.position.Z; t0 = Time.time;
        // Stops at 0.5 rather than zero, with 600 frames as the upper limit.
        for (int i = 0; i < 60 * 10 && car.speed > 0.5f; i++)
        {
            host.Step();
            if (i % 15 == 0) log.Add($"b t={Time.time - t0:F1} v={car.speed:F1} k={car.FrontLeftWheelCollider!.wheelCollider.lastSlipRatio:F2} kr={car.RearLeftWheelCollider!.wheelCollider.lastSlipRatio:F2} rpmw={car.FrontLeftWheelCollider!.wheelCollider.rpm:F0}");
        }
        log.Add($"stop dist {car.transform.position.Z - x0:F1} in {Time.time - t0:F2}");
        Assert.Fail(string.Join("\n", log));
    }
}
