/*
 * Plays the sample test track from start to finish with scripted keys in place of a keyboard, once
 * over the ramps and once as a car being chased. The scene has to be registered before it is
 * loaded by name, and the player and AI cars are then looked up through VehicleSceneManager.
 * DrivingInput.keys is static, so each test clears it in a finally block to keep its key presses
 * out of later tests.
 */
using System.Numerics;
using Varnok.Platform.Host;
using Varnok.Platform.Vehicles;
using Varnok.Samples;

namespace Varnok.Platform.Tests.Vehicles;

public class TestTrackSceneTests
{
    [Fact]
    public void Driving_the_straight_jumps_all_three_ramps_lands_and_the_AI_gives_chase()
    {
        using var host = new HeadlessHost();
        new TestTrackScene().Register();
        host.LoadScene(TestTrackScene.Name);
        var keys = new ScriptedKeys();
        DrivingInput.keys = keys;
        try
        {
            var car = VehicleSceneManager.activePlayerVehicle!;
            var bots = VehicleSceneManager.allVehicles.Where(c => c.GetComponent<AICarController>() != null).ToArray();
            Assert.Equal(2, bots.Length);
            // Positions are copied before any stepping, so the distance driven is measured from
            // where the scene placed the cars.
            var botStart = bots.Select(b => b.transform.position).ToArray();
            host.StepSeconds(1);
            keys.Press(DrivingKey.Gas);
            float maxY = 0, minUp = 1;
            int airborneFrames = 0;
            for (int i = 0; i < 60 * 16; i++)
            {
                host.Step();
                maxY = Math.Max(maxY, car.transform.position.Y);
                // The dot product is the cosine of the tilt: 1 is level, and the 0.7 limit below
                // allows about 45 degrees in mid-jump.
                minUp = Math.Min(minUp, Vector3.Dot(car.transform.up, Vector3.UnitY));
                // Counts frames with all wheels off the ground, summed over the whole run rather
                // than for one jump.
                if (car.allWheelColliders.All(w => !w.isGrounded)) airborneFrames++;
            }
            Assert.True(car.transform.position.Z > 240, $"got to z={car.transform.position.Z:F0}");
            Assert.True(maxY > 2.2f, $"the biggest ramp threw it only {maxY:F2} m up");
            Assert.True(airborneFrames > 60, $"{airborneFrames} frames in the air");
            Assert.True(minUp > 0.7f, $"it tipped to up·Y = {minUp:F2}");
            // By the end it must be back to within about 18 degrees of level, which is stricter
            // than the limit in flight.
            Assert.True(Vector3.Dot(car.transform.up, Vector3.UnitY) > 0.95f);
            for (int i = 0; i < bots.Length; i++)
                Assert.True(Vector3.Distance(bots[i].transform.position, botStart[i]) > 50, $"AI car {i} stayed put");
        }
        finally { DrivingInput.keys = null; }
    }

    [Fact]
    public void Chasers_catch_a_stopped_car_without_bulldozing_it_away()
    {
        using var host = new HeadlessHost();
        new TestTrackScene().Register();
        host.LoadScene(TestTrackScene.Name);
        var keys = new ScriptedKeys();
        DrivingInput.keys = keys;
        try
        {
            var car = VehicleSceneManager.activePlayerVehicle!;
            host.StepSeconds(1);
            keys.Press(DrivingKey.Gas);
            // Gives the player a head start, so the chasers have a gap to close.
            host.StepSeconds(2.5);
            keys.Release(DrivingKey.Gas);
            keys.Press(DrivingKey.Handbrake);
            Assert.True(host.StepUntil(() => car.speed < 0.5f, 60 * 10), "the handbrake stops the car");
            // Taken once the car has stopped, so its own braking distance does not count as being
            // pushed. The handbrake key stays down for the ten seconds that follow.
            var stoppedAt = car.transform.position;
            host.StepSeconds(10);
            var bots = VehicleSceneManager.allVehicles.Where(c => c != car).ToArray();
            Assert.All(bots, b => Assert.True(Vector3.Distance(b.transform.position, car.transform.position) < 15f, $"{b.name} did not catch up"));
            Assert.True(Vector3.Distance(car.transform.position, stoppedAt) < 6f, $"pushed {Vector3.Distance(car.transform.position, stoppedAt):F1} m");
        }
        finally { DrivingInput.keys = null; }
    }
}
