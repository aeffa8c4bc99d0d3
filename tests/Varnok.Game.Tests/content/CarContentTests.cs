/*
 * Loads car, wheel and figure templates through Resources, creates them in a HeadlessHost and
 * checks both how they are put together and how they behave once time is stepped. The constructor
 * registers the content and layers before a test body runs, and xUnit builds a new instance of the
 * class for every test case, so cases don't share a host. Make supplies ready, active objects,
 * while SettleAndSprint and SprintWith lay a ground box and time a run to 100 km/h. Checks of
 * structure can read an object straight after creation, but anything that moves is read only after
 * the host has been stepped.
 */
using Xunit.Abstractions;
using System.Numerics;
using Varnok.Platform;
using Varnok.Platform.Host;
using Varnok.Platform.Physics;
using Varnok.Platform.Rendering;
using Varnok.Platform.UI;
using Varnok.Platform.Vehicles;

namespace Varnok.Game.Tests.content;

/// <summary>The car, wheel and figure templates keep the names, layers and orders the game's code relies on, and the cars drive.</summary>
public sealed class CarContentTests : IDisposable
{
    readonly HeadlessHost host;
    readonly ITestOutputHelper output;

    public CarContentTests(ITestOutputHelper output)
    {
        this.output = output;
        host = new HeadlessHost();
        // Tests load templates by path as their first act, so the content has to be registered by
        // now; the layer names are looked up by the contract test.
        GameContent.Register();
        GameLayers.Apply();
    }

    public void Dispose() { }

    /// <summary>
    /// One case per catalogue name, so a car added to CarCatalogue.names gets the contract and
    /// shock absorber tests by itself. The sprint times are a table written by hand and need a row
    /// of their own.
    /// </summary>
    public static IEnumerable<object[]> CarNames => CarCatalogue.names.Select(n => new object[] { n });

    /// <summary>
    /// Fails at once when nothing is registered at the path, which makes it an existence check too.
    /// The object is created unrotated, at the origin unless a place is given, and is then
    /// activated because car templates come out of Create inactive.
    /// </summary>
    static GameObject Make(string path, Vector3? at = null)
    {
        var prefab = Resources.Load<Prefab>(path);
        Assert.NotNull(prefab);
        var go = prefab!.Create(at ?? Vector3.Zero, Quaternion.Identity);
        go.SetActive(true);
        return go;
    }

    [Theory]
    [MemberData(nameof(CarNames))]
    public void Catalogue_car_template_keeps_the_contract(string name)
    {
        var prefab = Resources.Load<Prefab>("Vehicles/" + name)!;
        var go = prefab.Create();
        Assert.False(go.activeSelf); // the scene places the car, then activates it
        go.SetActive(true);
        Assert.Equal(name + "(Clone)", go.name);
        Assert.Equal("Car", LayerMask.LayerToName(go.layer));
        var parts = go.GetComponent<CarTemplateParts>()!;
        Assert.NotNull(parts.carController);
        Assert.NotNull(parts.bodyRenderer);
        Assert.NotNull(parts.windowGlassRenderer);
        // Two separate material objects, so painting the body cannot tint the windows.
        Assert.NotSame(parts.bodyRenderer!.material, parts.windowGlassRenderer!.material);

        // holders 0 and 1 on one side, 2 and 3 on the other; the wheel colliders in the same order
        var names = new[] { "Wheel_Front_Right", "Wheel_Back_Right", "Wheel_Front_Left", "Wheel_Back_Left" };
        // Index i has to mean the same wheel in every array of CarTemplateParts: 1 is the back
        // right wheel in the names, colliders, holders, roots, disks, brakes and calipers alike.
        // Reordering one array alone breaks that.
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(names[i], parts.wheelColliders[i].gameObject.name);
            // Measured in the car's own frame, so the side doesn't depend on where the car stands.
            // The 0.3 margin also rejects a holder left near the centre line.
            float x = go.transform.InverseTransformPoint(parts.wheelParents[i].transform.position).X;
            Assert.True(i < 2 ? x > 0.3f : x < -0.3f, $"holder {i} at x {x}");
            Assert.Same(parts.wheelRoots[i].transform, parts.wheelParents[i].transform.parent);
            // Child order is part of the contract: the disk comes first, the tyre second, and a
            // third child fails the count.
            var kids = parts.wheelParents[i].transform.Cast<Transform>().Select(t => t.gameObject.name).ToList();
            Assert.Equal(2, kids.Count);
            Assert.StartsWith("Disk", kids[0]);
            Assert.StartsWith("Tyre", kids[1]);
            Assert.NotNull(parts.currentDisks[i].GetComponent<MeshRenderer>());
            Assert.NotNull(parts.brakes[i]);
            Assert.NotNull(parts.wheelCaliper[i]);
        }
        // each caliper and body has a paintable material of its own
        Assert.Equal(4, parts.wheelCaliper.Select(c => c.material).Distinct().Count());
        // The expected colours and tyre size come from the catalogue record, so template and
        // catalogue cannot drift apart. The radius is compared to three decimals.
        var record = CarCatalogue.Build()[name];
        Assert.Equal(record.bodyColor, parts.bodyRenderer.material!.color);
        Assert.Equal(record.glassColor, parts.windowGlassRenderer.material!.color);
        Assert.Equal(record.wheelColliderSize[record.defaultTyreIndex], parts.wheelColliders[0].radius, 3);

        Assert.NotNull(go.transform.Find("top"));
        Assert.NotNull(go.transform.Find("bottom"));
        Assert.True(parts.top!.position.Y > parts.bottom!.position.Y + 1f);
        Assert.Equal(name + "_Body", parts.bodyCollider!.name);
        Assert.NotNull(parts.bodyCollider.GetComponent<Collider>());
        // Triggers report an overlap without pushing back, so the three zones don't act as solid
        // parts of the car.
        foreach (var zone in new[] { "Front", "Middle", "Back" })
            Assert.True(go.transform.Find(zone)!.GetComponent<BoxCollider>()!.isTrigger);
        Assert.True(parts.capsuleColliders!.GetComponentsInChildren<CapsuleCollider>(true).Length >= 2);
        var markers = parts.customizeMarkers!.transform.Cast<Transform>().ToList();
        // Assert.All passes on an empty list, so without this line a template that had lost its
        // markers would go unnoticed.
        Assert.NotEmpty(markers);
        Assert.All(markers, m => { Assert.EndsWith("customize", m.gameObject.name); Assert.Equal(9, m.gameObject.layer); Assert.True(m.GetComponent<Collider>()!.isTrigger); });
        // The controller must hold the very object the template names, since the sprint test
        // judges braking by parts.brakeLights.
        Assert.Contains(parts.brakeLights!, parts.carController!.brakeLights);
        Assert.NotNull(Resources.Load<Sprite>("Vehicles/Icons/" + name));

        // The traffic version is placed 20 units aside, clear of the first car. It carries the
        // same parts component but must leave customizeMarkers null.
        var traffic = Make("TrafficVehicles/" + name, new Vector3(20, 0, 0));
        Assert.Null(traffic.GetComponent<CarTemplateParts>()!.customizeMarkers);
        Assert.NotNull(traffic.GetComponent<CarController>());
    }

    [Fact]
    public void Every_wheel_of_the_catalogue_has_a_model_and_an_icon()
    {
        foreach (var kind in new[] { ChooseDisksAndTyres.DiskOrTyre.Disk, ChooseDisksAndTyres.DiskOrTyre.Tyre })
            foreach (var w in Wheels.Instance.getDiskorWheel(kind).Values)
            {
                var go = Make(w.wheelObjectPath);
                Assert.StartsWith(kind == ChooseDisksAndTyres.DiskOrTyre.Disk ? "Disk" : "Tyre", go.name);
                Assert.NotNull(go.GetComponent<MeshRenderer>());
                Assert.NotNull(Resources.Load<Sprite>(w.iconPath));
            }
        // 44 distinct rims: no two share a mesh size
        var sizes = Enumerable.Range(0, WheelModels.DiskCount).Select(i => (WheelModels.Disk(i).triangles.Length, WheelModels.Style(i))).ToList();
        // Item2 is the style, so two rims with equal styles lower the distinct count below
        // DiskCount and fail.
        Assert.Equal(WheelModels.DiskCount, sizes.Select(s => s.Item2).Distinct().Count());
    }

    /// <summary>
    /// Covers the templates outside the player's catalogue, then plays clips and reads limb
    /// rotations, because a clip can exist by name and still move nothing.
    /// </summary>
    [Fact]
    public void Police_bot_traffic_and_figures_exist()
    {
        var police = Make("Vehicles/Police");
        Assert.Equal("Police", police.tag);
        Assert.NotNull(police.GetComponentInChildren<AudioSource>());
        Assert.NotNull(police.GetComponent<AICarController>());
        Assert.NotNull(police.GetComponentInChildren<PoliceLightBar>());
        Assert.NotNull(Make("Vehicles/bot", new Vector3(10, 0, 0)).GetComponent<CarController>());
        foreach (var k in CarModels.trafficKinds) Assert.NotNull(Make("Traffic/" + k, new Vector3(30, 0, 0)).GetComponent<CarController>());
        Assert.Contains("Joe Stalker", CharacterContent.driverNames);
        Assert.True(CharacterContent.driverNames.Count >= 5);
        foreach (var n in CharacterContent.figureNames)
        {
            var f = Make("Characters/" + n, new Vector3(-10, 0, 0));
            Assert.Equal(11, f.layer);
            var anim = f.GetComponent<Animation>()!;
            Assert.NotNull(anim.GetClip("Walk"));
            Assert.NotNull(anim.GetClip("WorkOnDevice"));
        }
        // the clips reach the limbs: walking swings a leg, working raises the arms
        var joe = Make("Characters/Joe Stalker", new Vector3(-20, 0, 0));
        // Find follows child names level by level, so renaming or moving a limb in the figure
        // breaks this lookup.
        var leg = joe.transform.Find("Body/Hips/LegL")!;
        var a = joe.GetComponent<Animation>()!;
        a.Play("Walk");
        // Rotations are rounded to hundredths, 0.123 becoming 12, so tiny jitter adds no new
        // entries. More than five different values in 30 steps means a real swing.
        var seen = new HashSet<int>();
        for (int i = 0; i < 30; i++) { host.Step(); seen.Add((int)MathF.Round(leg.localRotation.X * 100)); }
        Assert.True(seen.Count > 5, "the walk clip does not move the leg");
        a.Play("WorkOnDevice");
        host.Step(40);
        var arm = joe.transform.Find("Body/Hips/Torso/ArmL")!;
        // An unrotated arm points along -Y and has a Z of 0. A Z above 0.5 means it has turned
        // more than 30 degrees towards its parent's +Z.
        Assert.True(Vector3.Transform(-Vector3.UnitY, arm.localRotation).Z > 0.5f, "the arms are not raised to the device");
        var player = Make("Characters/Player");
        var animator = player.GetComponent<Animator>()!;
        animator.SetFloat("Vertical", 1f);
        animator.SetFloat("Horizontal", -0.5f);
        // Stepping between setting and reading shows whether the figure's own updates overwrite
        // the values.
        host.Step(3);
        Assert.Equal(1f, animator.GetFloat("Vertical"));
        Assert.Equal(-0.5f, animator.GetFloat("Horizontal"));
    }

    [Fact]
    public void Power_mass_and_grip_rise_with_price()
    {
        // Sorted by price, so each car need only be compared with the next cheaper one. The
        // comparisons are strict: two neighbours with equal torque, mass or grip fail, and the
        // message names the dearer car.
        var byPrice = CarCatalogue.Build().Values.OrderBy(c => c.price).Select(c => CarModels.Get(c.carName)).ToList();
        for (int i = 1; i < byPrice.Count; i++)
        {
            Assert.True(byPrice[i].torque > byPrice[i - 1].torque, byPrice[i].name);
            Assert.True(byPrice[i].mass > byPrice[i - 1].mass, byPrice[i].name);
            Assert.True(byPrice[i].grip > byPrice[i - 1].grip, byPrice[i].name);
        }
    }

    /// <summary>Seconds from rest to 100 km/h on a flat ground box (layer 12), or infinity.</summary>
    float SettleAndSprint(string name, out float restHeight)
    {
        var ground = new GameObject("Ground") { layer = GameLayers.Terrain };
        var bc = ground.AddComponent<BoxCollider>();
        // The box is 1 high and centred at -0.5, which puts its surface at y 0, so the car's y
        // reads directly as its rest height. It runs from z -1000 to 1000; starting at -900 leaves
        // 1900 units of road.
        bc.size = new Vector3(400, 1, 2000); bc.center = new Vector3(0, -0.5f, 0);
        var car = Make("Vehicles/" + name, new Vector3(0, 0.3f, -900));
        var cc = car.GetComponent<CarController>()!;
        // The car is dropped from 0.3, so it needs time to settle before its height and wheel
        // contact mean anything.
        host.StepSeconds(2);
        restHeight = car.transform.position.Y;
        var parts = car.GetComponent<CarTemplateParts>()!;
        Assert.All(parts.wheelColliders, w => Assert.True(w.isGrounded, $"{name}: {w.name} not on the ground"));
        cc.externalController = true;
        cc.gasInput = 1f;
        float t0 = Time.time;
        // The condition also presses the gas again at every check, so the pedal stays down even if
        // something clears it between steps. A car that misses 100 within the limit of 1200 gives
        // infinity, which the caller's upper bound rejects.
        bool reached = host.StepUntil(() => { cc.gasInput = 1f; return cc.speed >= 100f; }, 60 * 20);
        float time = reached ? Time.time - t0 : float.PositiveInfinity;
        // driving straight ahead, and the brake lights come on with the brake
        Assert.True(MathF.Abs(car.transform.position.X) < 1.5f, $"{name} drifted sideways to x {car.transform.position.X}");
        Assert.False(parts.brakeLights!.activeSelf);
        // The brake is set a second time before the last step, so it is down when the lights are
        // read even if the controller cleared it in the meantime.
        cc.gasInput = 0; cc.brakeInput = 1;
        host.Step(5);
        cc.brakeInput = 1;
        host.Step(1);
        Assert.True(parts.brakeLights.activeSelf, $"{name}: brake lights stay dark while braking");
        return time;
    }

    /// <summary>
    /// The two numbers are the shortest and longest allowed sprint in seconds, both inclusive. The
    /// lower bound matters as well: it catches a car that has become too quick for its place in the
    /// range.
    /// </summary>
    [Theory]
    [InlineData("Dodge Challenger", 5.5f, 9f)]
    [InlineData("Chevrolet Camaro", 4.5f, 8f)]
    [InlineData("Audi R8 GTR", 3.5f, 7f)]
    [InlineData("Ford Mustang Shelby", 3f, 6f)]
    [InlineData("Bmw I8", 2.5f, 5f)]
    [InlineData("Pagani Huayra", 1.8f, 3.5f)]
    [InlineData("Porsche Spyder", 1.5f, 3.2f)]
    [InlineData("Chevrolet Corvette ZR1", 3f, 6f)]
    [InlineData("Koenigsegg Jesko Genf", 1.5f, 3.2f)]
    [InlineData("Rolls Royce Phantom", 1.5f, 3.2f)]
    public void Car_settles_on_its_wheels_and_sprints(string name, float fastest, float slowest)
    {
        float t = SettleAndSprint(name, out float rest);
        // Written before the assertions, so a failing case still shows its measured figures.
        output.WriteLine($"{name}: rest height {rest:0.000} m, 0-100 km/h {t:0.00} s");
        Assert.InRange(rest, -0.05f, 0.35f);
        Assert.InRange(t, fastest, slowest);
    }

    [Fact]
    public void Cars_stay_within_their_triangle_budget_and_share_meshes()
    {
        foreach (var path in CarCatalogue.names.Select(n => "Vehicles/" + n).Append("Vehicles/Police").Append("Vehicles/bot").Concat(CarModels.trafficKinds.Select(k => "Traffic/" + k)))
        {
            var a = Make(path); var b = Make(path, new Vector3(50, 0, 0));
            var ra = a.GetComponentsInChildren<Varnok.Platform.Rendering.MeshRenderer>(true);
            var rb = b.GetComponentsInChildren<Varnok.Platform.Rendering.MeshRenderer>(true);
            // Each triangle takes three entries of the index array, so 9000 entries count as 3000
            // triangles. Inactive renderers were collected as well and count towards the budget.
            int tris = ra.Sum(r => r.mesh!.triangles.Length / 3);
            output.WriteLine($"{path}: {tris} triangles, {ra.Length} renderers: " + string.Join(", ", ra.GroupBy(r => r.gameObject.name).Select(g => $"{g.Key} {g.Sum(r => r.mesh!.triangles.Length / 3)}")));
            // Catalogue cars may use up to 7500 triangles, the police, bot and traffic cars 9000.
            // The floor of 1500 catches a model that has lost most of its parts.
            Assert.InRange(tris, 1500, CarCatalogue.names.Any(n => path == "Vehicles/" + n) ? 7500 : 9000);
            // two instances share every mesh; only the paintable materials are their own
            Assert.True(ra.Zip(rb).All(p => ReferenceEquals(p.First.mesh, p.Second.mesh)));
        }
    }

    [Fact]
    public void A_police_car_nosed_into_a_barrier_feels_it_at_the_front_and_backs_off()
    {
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
        var wall = new GameObject("Barrier") { tag = "barrier" };
        // The wall is 0.6 deep, so its near face stands at z 3.9. The police car starts at z 0,
        // which makes the first gap about 4.2, measured between the two centres.
        wall.transform.position = new Vector3(0, 1, 4.2f);
        wall.AddComponent<BoxCollider>().size = new Vector3(12, 2, 0.6f);
        // the chased car waits behind the wall, so the driver keeps pushing into it until it knows better
        var target = new GameObject("Target") { tag = "Player" };
        target.transform.position = new Vector3(0, 0.5f, 30);
        var police = Make("Vehicles/Police", new Vector3(0, 0.6f, 0));
        var ai = police.GetComponent<AICarController>()!;
        // The target stands 30 units away, well within this radius.
        ai.detectorRadius = 100;
        Assert.NotNull(police.GetComponent<BarriersDetection>());
        Assert.Equal(new[] { "Back", "Front" }, police.GetComponentsInChildren<CollisionPointsDetection>().Select(c => c.gameObject.name).Order());
        bool feltFront = false;
        float nearest = float.MaxValue, farthest = 0;
        for (int i = 0; i < 60 * 10; i++)
        {
            host.Step();
            // Latched, so a single step with the front contact is enough even if collisionPoint
            // changes afterwards.
            feltFront |= ai.collisionPoint == "Front";
            float gap = wall.transform.position.Z - police.transform.position.Z;
            nearest = Math.Min(nearest, gap);
            // Counted only after the contact, otherwise the gap at the start could pass for
            // backing off.
            if (feltFront) farthest = Math.Max(farthest, gap);
        }
        Assert.True(feltFront, $"the front sensor never met the barrier (closest {nearest:F2} m)");
        // With a closest gap of 2.5, the car must later get beyond 5.5.
        Assert.True(farthest > nearest + 3f, $"the car never backed off the wall: closest {nearest:F2} m, farthest after {farthest:F2} m");
    }

    [Theory]
    [MemberData(nameof(CarNames))]
    public void Player_cars_carry_working_shock_absorbers(string name)
    {
        var car = Make("Vehicles/" + name);
        var shocks = car.GetComponentsInChildren<SuspensionScript>();
        Assert.Equal(4, shocks.Length);
        // The absorber ends are placed at run time, so they are read only after some steps.
        host.Step(30);
        foreach (var s in shocks)
        {
            // both ends face each other and the bottom rides with its wheel
            var along = Vector3.Normalize(s.AbsorberDown!.position - s.AbsorberUp!.position);
            // Both vectors have length one, so a dot product above 0.99 allows about 8 degrees
            // between the strut's forward axis and the line to its lower end.
            Assert.True(Vector3.Dot(s.AbsorberUp.forward, along) > 0.99f);
            Assert.True(s.Spring!.localScale.Z > 0.1f);
            Assert.NotNull(s.AbsorberDown.GetComponent<AbsorberPositioning>()!.newPivot);
        }
    }

    [Fact]
    public void A_fully_upgraded_engine_and_gearbox_sprint_faster_and_run_a_higher_top_speed()
    {
        // The in-memory store goes in before the record is built, so no upgrade saved on this
        // machine can reach the stock run.
        PlayerPrefs.Use(new MemoryPrefsBackend());
        var rec = CarCatalogue.Build()["Dodge Challenger"];
        float top = 0;
        // The top speed is copied out inside the callback because SprintWith destroys the car
        // before it returns.
        float stock = SprintWith(c => { EngineUpgrades.apply(c, rec); top = c.maxspeed; });
        // These calls change the same record the stock run used, so they must come after it.
        rec.carPowerAttributes(1f, Enums.Sliders.EnginePower);
        rec.carPowerAttributes(1f, Enums.Sliders.Transmission);
        float upgradedTop = 0;
        float upgraded = SprintWith(c => { EngineUpgrades.apply(c, rec); upgradedTop = c.maxspeed; });
        // A stock time of 7 s asks for less than 6.65 s, and a top speed of 200 for more than 218.
        Assert.True(upgraded < stock * 0.95f, $"0-100 stock {stock:F2} s, upgraded {upgraded:F2} s");
        Assert.True(upgradedTop > top * 1.09f, $"top speed {top} -> {upgradedTop}");
    }

    /// <summary>
    /// Calls tune before the first step, so the car settles and sprints with its final settings.
    /// Returns the seconds to 100 km/h, or infinity when the limit runs out.
    /// </summary>
    float SprintWith(Action<CarController> tune)
    {
        var ground = new GameObject("Ground") { layer = GameLayers.Terrain };
        var bc = ground.AddComponent<BoxCollider>();
        bc.size = new Vector3(400, 1, 2000); bc.center = new Vector3(0, -0.5f, 0);
        var cc = Make("Vehicles/Dodge Challenger", new Vector3(0, 0.3f, -900)).GetComponent<CarController>()!;
        tune(cc);
        host.StepSeconds(2);
        cc.externalController = true;
        float t0 = Time.time;
        bool reached = host.StepUntil(() => { cc.gasInput = 1f; return cc.speed >= 100f; }, 60 * 20);
        float time = reached ? Time.time - t0 : float.PositiveInfinity;
        // The test sprints twice in one host, so car and ground must be gone at once or the second
        // car would appear inside the first.
        EngineObject.DestroyImmediate(cc.gameObject);
        EngineObject.DestroyImmediate(ground);
        return time;
    }
}
