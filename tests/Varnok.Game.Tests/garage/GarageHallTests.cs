/*
 * Loads the real garage with a chosen set of owned cars and plays it through virtual mouse, keys
 * and stick, checking markers, walking, car selection, the mechanic, the camera and the parking
 * bays. Tests call OpenGarage first; most then place a figure with Stand, hold a key with Walk or
 * move the pointer with Drag, and read the state left on the menu, camera and parking objects.
 * Time passes only when the host is stepped, at 60 frames to the second, so waits and speeds are
 * exact. Static switches such as the stick axes and the raycast block steer the same scene.
 */
using System.Numerics;
using Varnok.Platform;
using Varnok.Platform.Physics;
using Varnok.Platform.Rendering;
using Xunit;

namespace Varnok.Game.Tests.Garage;

/// <summary>The garage's walking parts driven headless: the virtual mouse and keys go in, frames are stepped.</summary>
public sealed class GarageHallTests : ProfileTest
{
    MainMenuManager menu => MainMenuManager.garage!;
    static VirtualInputBackend device => Input.virtualDevice;

    /// <summary>
    /// Cars are marked as bought before the scene loads, so the parking can fill its bays from them
    /// as the garage starts. The three frames let the scene's objects come up before anything is
    /// looked up.
    /// </summary>
    void OpenGarage(params string[] owned)
    {
        foreach (var car in owned) gm.setCarBought(car);
        GameContent.Register();
        new GarageScene().Register(); // another test may have put a stand-in under the name
        SceneManager.LoadScene("Garage");
        host.Step(3);
        Assert.NotNull(MainMenuManager.garage);
    }

    static GameObject Find(string name) => GameObject.Find(name) ?? throw new InvalidOperationException("no " + name);

    /// <summary>
    /// Depth is checked first because a point behind the camera still projects to some x and y, and
    /// a tap there would miss for a misleading reason.
    /// </summary>
    static Vector2 OnScreen(GameObject go)
    {
        var p = Varnok.Platform.Rendering.Camera.main!.WorldToScreenPoint(go.transform.position);
        Assert.True(p.Z > 0, go.name + " is behind the camera");
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Looks on the display car, menu.currentCar, which can differ from the car selected by walking
    /// into a circle.
    /// </summary>
    GameObject Marker(string name) => menu.currentCar!.GetComponent<CarTemplateParts>()!.customizeMarkers!.transform.Find(name)!.gameObject;

    /// <summary>
    /// The last column is the page that should open, or null when nothing may: once for a release
    /// on another marker and once for blocked picking.
    /// </summary>
    [Theory]
    [InlineData("Wheels_customize", "Wheels_customize", false, Enums.Menus.ChooseWheelsPage)]
    [InlineData("Paint_customize", "Paint_customize", false, Enums.Menus.PaintPage)]
    [InlineData("Wheels_customize", "Paint_customize", false, null)]
    [InlineData("Paint_customize", "Paint_customize", true, null)]
    public void A_marker_tap_needs_press_and_release_on_it_and_open_picking(string pressOn, string releaseOn, bool blocked, Enums.Menus? opens)
    {
        OpenGarage();
        // The marker positions are worked out before the press and release, so an orbiting camera
        // would carry the markers away from the pointer.
        CameraController.canRotateCamera = false; // the car holds still on the screen
        host.Step(2);
        gm.blockRaycast = blocked;
        device.MoveMouse(OnScreen(Marker(pressOn)));
        host.Step(1);
        device.SetMouseButton(0, true);
        host.Step(1);
        // moved and let go in one frame: the release is what counts, not a drag
        device.MoveMouse(OnScreen(Marker(releaseOn)));
        device.SetMouseButton(0, false);
        host.Step(2);
        var rt = (RealTimeVehicleModification)menu.realTimeVehicleModification!;
        // The pattern matches only a non-null value, and the page's enum number is its index in
        // the menus array.
        if (opens is { } page)
        {
            Assert.True(menu.customizeCarCanvas!.activeSelf);
            Assert.True(rt.menus[(int)page]!.activeSelf);
            // An open page blocks picking itself, so markers behind it cannot be tapped.
            Assert.True(gm.blockRaycast);
            Assert.False(menu.joystickCanvas!.activeSelf);
        }
        else
        {
            Assert.False(menu.customizeCarCanvas!.activeSelf);
            // A refused tap must leave no touch registered under the marker's name, or a later
            // poll could still open the page.
            Assert.False(InputManager.getTouchBool(releaseOn));
            Assert.Equal("NONE", CameraController.Instance!.customizeMenuName);
        }
    }

    /// <summary>Holds a key until the condition holds (or the time runs out), then lets go.</summary>
    bool Walk(KeyCode key, Func<bool> until, double seconds = 8)
    {
        device.SetKey(key, true);
        // The limit is in frames: the default 8 seconds gives 480. The key is lifted on a timeout
        // too, so a failed walk does not go on into later steps.
        bool ok = host.StepUntil(until, (int)(seconds * 60));
        device.SetKey(key, false);
        host.Step(2);
        return ok;
    }

    /// <summary>
    /// Places the figure directly, without walking. The facing may have any length but not zero,
    /// since it is normalized here.
    /// </summary>
    static void Stand(GameObject fig, Vector3 at, Vector3 facing)
    {
        fig.transform.position = at;
        fig.transform.rotation = Quat.LookRotation(Vector3.Normalize(facing));
    }

    [Fact]
    public void Walking_into_a_parked_cars_circle_makes_it_current_and_the_garage_names_it()
    {
        const string parkedCar = "Audi R8 GTR";
        OpenGarage(parkedCar);
        var fig = Find("GaragePlayer");
        var walker = fig.GetComponent<GaragePlayerScript>()!;
        var circle = Find("Circle Bay 1");
        var car = Find(parkedCar);
        // The parked car is owned but not on display, so any later match with it must come from
        // walking into its circle.
        Assert.NotSame(menu.currentCar, car);
        Assert.Equal("Dodge Challenger", menu.currentCustomizableVehicleName);
        // the car's body reaches into its circle, and no other car's does
        var sphere = circle.GetComponent<SphereCollider>()!;
        var inside = Varnok.Platform.Physics.Physics.OverlapSphere(circle.transform.position + sphere.center, sphere.radius)
            .Select(c => c.gameObject.name).Where(n => n.Contains("_Body")).ToArray();
        Assert.Equal(new[] { parkedCar + "_Body" }, inside);

        // Four units to the -X side and facing +X, so holding W leads straight into the circle.
        Stand(fig, circle.transform.position + new Vector3(-4, 0, 0), Vector3.UnitX);
        host.Step(2);
        Assert.True(Walk(KeyCode.W, () => walker.isInCirlce));
        Assert.Equal(parkedCar, PlayerModel.instance.SelectedCar);
        Assert.Same(car.GetComponent<VehicleCustomizer>(), menu.CurrentCustomizableVehicle);
        Assert.Equal(parkedCar, menu.currentCustomizableVehicleName);
        // the labels follow the car now current, not the one on the display spot
        int index = Array.IndexOf(menu.carsName, parkedCar);
        // The expected index comes from the menu's own name list, so reordering the cars does not
        // break the test.
        Assert.Equal(index, menu.carIndex);
        Assert.Equal(parkedCar, menu.carName!.text);
        Assert.Equal("OWNED", menu.carPrice!.text);
        Assert.True(menu.bottomButtons!.activeSelf);
        Assert.False(menu.buyButton!.activeSelf);
        Assert.Equal(index, PlayerModel.instance.SelectedCarIndexInMenu);
        // the camera circles the selected car now, from inside the hall
        var cam = CameraController.Instance!;
        Assert.Same(car.transform, cam.target);
        var seen = new List<Vector3>();
        // Thirty samples a second apart follow the orbit for half a minute, long enough to test
        // the room limits at many angles.
        for (int i = 0; i < 30; i++)
        {
            var p = cam.transform.position;
            Assert.InRange(p.X, cam.roomMin.X - 0.01f, cam.roomMax.X + 0.01f);
            Assert.InRange(p.Z, cam.roomMin.Z - 0.01f, cam.roomMax.Z + 0.01f);
            Assert.True(Vector3.Distance(p, car.transform.position) > 2.9f, "the camera keeps out of the car");
            seen.Add(p);
            host.StepSeconds(1);
        }
        // A camera standing still would meet the limits above as well; this spread from the first
        // sample shows that it really travels.
        Assert.True(seen.Max(p => Vector3.Distance(p, seen[0])) > 3f, "the camera goes round the car");
        // the markers stand on the car they tune
        Assert.True(car.GetComponent<CarTemplateParts>()!.customizeMarkers!.activeSelf);
        // menu.currentCar is still the car on the display spot; only the customizable vehicle has
        // changed, so its markers must be hidden.
        Assert.False(menu.currentCar!.GetComponent<CarTemplateParts>()!.customizeMarkers!.activeSelf);

        // S backs the figure out the way it came, which tests leaving without having to turn it
        // round.
        Assert.True(Walk(KeyCode.S, () => !walker.isInCirlce));
        Assert.Equal(parkedCar, menu.currentCustomizableVehicleName); // leaving keeps the choice
    }

    [Fact]
    public void Walking_back_into_the_display_circle_selects_the_display_car_again()
    {
        OpenGarage("Bmw I8");
        var fig = Find("GaragePlayer");
        var walker = fig.GetComponent<GaragePlayerScript>()!;
        var bay = Find("Circle Bay 1");
        Stand(fig, bay.transform.position + new Vector3(-3, 0, 0), Vector3.UnitX);
        Assert.True(Walk(KeyCode.UpArrow, () => walker.isInCirlce));
        Assert.Equal("Bmw I8", menu.currentCustomizableVehicleName);
        Assert.True(Walk(KeyCode.DownArrow, () => !walker.isInCirlce));
        var display = Find("Circle Display");
        // Starts 4.5 units on the -Z side; the facing passed next is display minus start, so W
        // leads to the display circle.
        var from = display.transform.position + new Vector3(0, 0, -4.5f);
        Stand(fig, from, display.transform.position - from);
        Assert.True(Walk(KeyCode.W, () => walker.isInCirlce));
        Assert.Equal("Dodge Challenger", menu.currentCustomizableVehicleName);
        Assert.Equal("Dodge Challenger", menu.carName!.text);
        // Zero is the display car's place in the menu list, so the index has followed the
        // selection back as well as the name.
        Assert.Equal(0, menu.carIndex);
    }

    [Theory]
    [InlineData("wall")]
    [InlineData("car")]
    public void The_figure_does_not_walk_through_walls_or_cars(string what)
    {
        OpenGarage("Audi R8 GTR");
        var fig = Find("GaragePlayer");
        float stop;
        if (what == "wall")
        {
            // Starts 2.5 units from the wall plane and faces it; the car case starts 3 units short
            // of the car's nose.
            Stand(fig, new Vector3(0, 0, -GarageHall.depth / 2 + 2.5f), -Vector3.UnitZ);
            stop = -GarageHall.depth / 2;
        }
        else
        {
            Stand(fig, GarageHall.BayNose(0) + new Vector3(-3, 0, 0), Vector3.UnitX);
            stop = GarageHall.bayNoseX;
        }
        host.Step(2);
        device.SetKey(KeyCode.W, true);
        // At the 1 to 1.4 units per half second measured in the stick test, four seconds would
        // cover 8 units or more, well past either obstacle if nothing stopped the figure.
        host.StepSeconds(4);
        device.SetKey(KeyCode.W, false);
        var p = fig.transform.position;
        // The ranges mirror each other because the wall is approached towards falling Z and the
        // car towards rising X. The outer limit of 1 also proves that the figure walked up to the
        // obstacle, as it started farther away.
        if (what == "wall") Assert.InRange(p.Z, stop + 0.2f, stop + 1f);
        else Assert.InRange(p.X, stop - 1f, stop - 0.2f);
    }

    [Fact]
    public void The_stick_walks_the_figure_and_an_open_page_holds_it()
    {
        OpenGarage();
        var fig = Find("GaragePlayer");
        var start = fig.transform.position;
        GarageJoystick.axes = new Vector2(0, 1);
        host.StepSeconds(0.5);
        var walked = fig.transform.position;
        Assert.InRange(Vector3.Distance(start, walked), 1f, 1.4f);
        gm.blockRaycast = true;
        host.StepSeconds(0.5);
        // Exact equality, so the figure may not coast on or drift while the stick is still pushed.
        Assert.Equal(walked, fig.transform.position);
        // The axes are static and would outlive this scene, so they are put back to rest.
        GarageJoystick.axes = Vector2.Zero;
    }

    [Fact]
    public void The_mechanic_works_at_each_place_and_walks_over_the_middle_to_the_other()
    {
        OpenGarage();
        var mech = GarageCharacterScript._instance!;
        Assert.True(mech.gameObject.CompareTag("GarageCharacter"));
        var w1 = Find("WorkPoint1").transform.position;
        var w2 = Find("WorkPoint2").transform.position;
        var mid = Find("MiddlePoint").transform.position;
        // Distances ignore height, since the points need not lie at the level of the mechanic's
        // own origin.
        float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

        Assert.True(host.StepUntil(() => mech.state == GarageCharacterScript.State.WorkOnDevice, 60 * 10));
        Assert.Equal(0, mech.currentIndex);
        Assert.InRange(Flat(mech.transform.position, w1), 0f, 0.7f);
        var at = mech.transform.position;
        // Brackets the working time: still at work after 3.8 seconds and walking after 4.2, so a
        // stay lasts about four seconds.
        host.StepSeconds(3.8);
        Assert.Equal(GarageCharacterScript.State.WorkOnDevice, mech.state);
        Assert.Equal(at, mech.transform.position);
        host.StepSeconds(0.4);
        Assert.Equal(GarageCharacterScript.State.Walk, mech.state);
        Assert.True(mech.canWalk);

        // currentIndex counts the places reached: 0 at the first work point, 1 at the middle, 2 at
        // the second. The middle must be passed before workPoint2 becomes the next target.
        Assert.True(host.StepUntil(() => mech.currentIndex == 1, 60 * 10));
        Assert.InRange(Flat(mech.transform.position, mid), 0f, 0.7f);
        Assert.Same(mech.workPoint2, mech.nextTarget);
        Assert.True(host.StepUntil(() => mech.state == GarageCharacterScript.State.WorkOnDevice, 60 * 10));
        Assert.Equal(2, mech.currentIndex);
        Assert.InRange(Flat(mech.transform.position, w2), 0f, 0.7f);
        Assert.True(mech.toOne); // and from there back over the middle to the first
    }

    // the view's elevation: the orbit angle follows it one for one
    float Pitch => MathF.Asin(Math.Clamp(CameraController.Instance!.transform.forward.Y, -1f, 1f)) * 180f / MathF.PI;

    /// <summary>
    /// The pointer rests for a frame before the press and another before moving, so the press lands
    /// on the start point. Each frame then adds by / frames, and the last lands exactly on from +
    /// by.
    /// </summary>
    void Drag(Vector2 from, Vector2 by, int frames)
    {
        device.MoveMouse(from);
        host.Step(1);
        device.SetMouseButton(0, true);
        host.Step(1);
        for (int i = 1; i <= frames; i++) { device.MoveMouse(from + by * i / frames); host.Step(1); }
        device.SetMouseButton(0, false);
        host.Step(1);
    }

    [Fact]
    public void After_the_wheel_view_only_a_drag_brings_the_orbit_back_and_drags_stop_at_the_limits()
    {
        OpenGarage();
        var cam = CameraController.Instance!;
        cam.setCameraToWheelPosition();
        cam.setCameraToDefaultPosition();
        var still = cam.transform.position;
        // Longer than the two seconds after which a drag lets the orbit resume, so standing still
        // here shows that leaving the wheel view alone does not restart it.
        host.StepSeconds(3);
        Assert.Equal(still, cam.transform.position);

        // an empty stretch of the orbit area, above the car
        var empty = new Vector2(Screen.width * 0.5f, Screen.height * 0.72f);
        Drag(empty, new Vector2(0, Screen.height * 0.2f), 20);
        // The upward drag runs into the upper limit of 15 degrees. The view angle is measured
        // apart from the stored input, so both the clamping and its effect on the camera are
        // checked.
        Assert.InRange(Pitch, 14.5f, 15.5f);
        Assert.Equal(15f, cam.input.Y, 3);
        // From 15 down to -35 is 50 degrees, so the way is split over two drags, and the second
        // ends against the lower limit.
        Drag(empty, new Vector2(0, -Screen.height * 0.25f), 20);
        Drag(empty, new Vector2(0, -Screen.height * 0.25f), 20);
        Assert.Equal(-35f, cam.input.Y, 3);
        Assert.InRange(Pitch, -35.5f, -34.5f);
        Assert.False(cam.isDefault);

        // two seconds after the last drag the orbit goes on by itself
        var before = cam.transform.position;
        // 1.5 seconds after the drag the camera still rests; one more second makes 2.5, past the
        // two-second pause, and it moves again.
        host.StepSeconds(1.5);
        Assert.Equal(before, cam.transform.position);
        host.StepSeconds(1);
        Assert.True(CameraController.canRotateCamera);
        Assert.True(cam.isDefault);
        Assert.NotEqual(before, cam.transform.position);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 3)]
    public void A_fresh_profile_parks_nothing_and_more_cars_fill_at_most_three_bays(int extraOwned, int parkedCount)
    {
        var owned = new[] { "Chevrolet Camaro", "Audi R8 GTR", "Bmw I8", "Porsche Spyder" }.Take(extraOwned).ToArray();
        OpenGarage(owned);
        var parking = GarageParking.current!;
        // Empty bays stay in the array as null, so they are filtered out before counting.
        var parked = parking.parked.Where(p => p != null).ToArray();
        Assert.Equal(parkedCount, parked.Length);
        Assert.DoesNotContain(parked, p => p!.name == menu.currentCar!.name);
        Assert.Equal(parkedCount, parking.circles.Count(c => c!.activeSelf)); // an empty bay shows no circle
        foreach (var car in parked)
        {
            var rb = car!.GetComponent<Rigidbody>()!;
            // A parked car is scenery that can still be tuned: it is kinematic, its engine is off
            // and it has no VehicleScript, yet it keeps its VehicleCustomizer.
            Assert.True(rb.isKinematic);
            Assert.False(car.GetComponent<Varnok.Platform.Vehicles.CarController>()!.engineRunning);
            Assert.Null(car.GetComponent<VehicleScript>());
            Assert.NotNull(car.GetComponent<VehicleCustomizer>());
        }
        // the game's car of the moment is still the display car
        Assert.Equal(menu.currentCustomizableVehicleName, gm.carDataHolder!.carName);
        if (parkedCount == 0) return;
        // browsing to a parked car takes it off its bay: no car stands twice
        var first = parked[0]!.name;
        // Pages through the cars one arrow touch at a time, with two frames for each change, until
        // the first parked car is on display.
        while (menu.currentCar!.name != first) { InputManager.registerTouch("Right_Arrow"); host.Step(2); }
        Assert.Single(SceneManager.GetActiveScene().GetRootGameObjects(), g => g.name == first && g.activeInHierarchy);
        // The count holds because the freed bay is filled again: of the four extra cars one is now
        // on display, which leaves three for three bays.
        Assert.Equal(parkedCount, parking.parked.Count(p => p != null));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Views_of_a_parked_car_stay_in_the_hall_and_clear_of_the_cars_beside_it(int bay)
    {
        OpenGarage("Chevrolet Camaro", "Audi R8 GTR", "Bmw I8");
        var fig = Find("GaragePlayer");
        var walker = fig.GetComponent<GaragePlayerScript>()!;
        var circle = Find("Circle Bay " + bay);
        Stand(fig, circle.transform.position + new Vector3(-3, 0, 0), Vector3.UnitX);
        Assert.True(Walk(KeyCode.W, () => walker.isInCirlce));
        var car = menu.CurrentCustomizableVehicle!.gameObject;
        // Circle names count bays from 1 while the parked array counts from 0, so bay 1 is
        // parked[0].
        Assert.Same(GarageParking.current!.parked[bay - 1], car);
        var cam = CameraController.Instance!;
        void Clear(string view)
        {
            var p = cam.transform.position;
            Assert.InRange(p.X, cam.roomMin.X - 0.01f, cam.roomMax.X + 0.01f);
            Assert.InRange(p.Z, cam.roomMin.Z - 0.01f, cam.roomMax.Z + 0.01f);
            // Tests a 0.4 unit ball around the camera against the car layer only; triggers are
            // ignored so that they do not count as cars.
            Assert.False(Varnok.Platform.Physics.Physics.CheckSphere(p, 0.4f, 1 << GameLayers.Car, QueryTriggerInteraction.Ignore), view + ": the camera stands in a car");
            // nothing solid between the camera and the car it shows
            var look = car.transform.position + new Vector3(0, 0.6f, 0);
            // The ray covers all layers and ends 0.6 above the car's origin. Hits on the shown
            // car's own parts are expected, so only colliders outside its hierarchy count as
            // obstacles.
            var hits = Varnok.Platform.Physics.Physics.RaycastAll(p, Vector3.Normalize(look - p), Vector3.Distance(p, look), ~0, QueryTriggerInteraction.Ignore);
            Assert.All(hits, h => Assert.True(h.collider.transform.IsChildOf(car.transform), view + ": " + h.collider.gameObject.name + " is in the way"));
        }
        // Samples the orbit at 0, 1.5, 3 and 4.5 seconds, since a neighbouring car may come into
        // the way only at some angles.
        for (int i = 0; i < 4; i++) { Clear("orbit"); host.StepSeconds(1.5); }
        cam.setCameraToWheelPosition();
        // No frame is stepped after the switch, so the camera has to be in its clear place as soon
        // as the call returns.
        Clear("wheel");
        var wheel = car.GetComponent<CarTemplateParts>()!.wheelColliders[2].transform.position;
        // Bounds both ways: near enough to show the wheel, but not pressed up against it.
        Assert.InRange(Vector3.Distance(cam.transform.position, wheel), 1.2f, 3.2f);
        cam.setCameraToDefaultPosition();
        Clear("default");
    }

    [Fact]
    public void The_pulse_breathes_between_the_start_scale_and_half_again_and_the_sign_faces_the_camera()
    {
        OpenGarage("Audi R8 GTR");
        var circle = Find("Circle Bay 1");
        var pulse = circle.transform.Find("Pulse")!;
        var sign = circle.transform.Find("Marker")!;
        float lo = float.MaxValue, hi = float.MinValue;
        int turns = 0; bool growing = true; float last = pulse.localScale.X;
        // Four seconds of frames, enough for the four or more turns demanded below.
        for (int i = 0; i < 240; i++)
        {
            host.Step(1);
            float x = pulse.localScale.X;
            lo = MathF.Min(lo, x); hi = MathF.Max(hi, x);
            // The comparison binds tighter than !=, so the flag is set against whether the scale
            // grew this frame. A mismatch is one turn: 1.40, 1.52, 1.50 flips it to shrinking and
            // counts once.
            if (growing != x >= last) { growing = x >= last; turns++; }
            last = x;
            var toSign = Vector3.Normalize(sign.position - Varnok.Platform.Rendering.Camera.main!.transform.position);
            // A dot product above 0.999 allows about 2.5 degrees of error. The sign's forward axis
            // points away from the camera, along the line of sight.
            Assert.True(Vector3.Dot(sign.forward, toSign) > 0.999f, "the sign turns with the camera");
        }
        Assert.InRange(hi, 1.5f, 1.55f);  // 1 + 0.55, turned within 0.05 of it
        Assert.InRange(lo, 0.99f, 1.05f);
        Assert.True(turns >= 4, "it keeps turning back and forth");
        Assert.Equal(1f, pulse.localScale.Y); // flat on the floor
    }
}
