/*
 * Builds the map scenes without a display and checks what the game modes look up in them: tagged
 * markers, layers, merged colliders, level courses, a drivable road and loading pictures. Load
 * registers the content, loads the scene and returns its MapAnchors, from which the tests take
 * positions and routes. Tests of level courses then put in a preference store held in memory and
 * call MapCourses.Build before they search for missions or bays. Ground, walls and scenery are
 * probed with physics rays.
 */
using System.Numerics;
using Varnok.Platform;
using Varnok.Platform.Host;
using Varnok.Platform.Physics;
using Varnok.Platform.Rendering;
using Varnok.Platform.UI;
using Varnok.Platform.Vehicles;

namespace Varnok.Game.Tests.content;

/// <summary>
/// Every map scene builds headless and keeps the markers, layers and counts the modes rely on; a car
/// put on its start settles on the ground.
/// </summary>
public sealed class MapContentTests
{
    public static IEnumerable<object[]> Cities => new[] { SoltLakeMap.Name, KataniaMap.Name, NewYorkMap.Name }.Select(n => new object[] { n });
    /// <summary>
    /// The cities plus the arena and the online course, for rules that hold on every map.
    /// </summary>
    public static IEnumerable<object[]> AllMaps => Cities.Concat(new[] { new object[] { ArenaMap.Name }, new object[] { OnlineMap.Name } });

    /// <summary>
    /// The content has to be registered before the scene can be loaded by name. The name is checked
    /// on both the scene and its anchors, so a scene that builds another map's content fails here
    /// and not in some later check.
    /// </summary>
    static MapAnchors Load(HeadlessHost host, string map)
    {
        GameContent.Register();
        var scene = host.LoadScene(map);
        Assert.Equal(map, scene.name);
        var anchors = EngineObject.FindObjectOfType<MapAnchors>();
        Assert.NotNull(anchors);
        Assert.Equal(map, anchors!.mapName);
        return anchors;
    }

    /// <summary>
    /// Counts direct children only. A missing tag fails with its name in the message instead of a
    /// null reference.
    /// </summary>
    static int Children(string tag)
    {
        var go = GameObject.FindWithTag(tag);
        Assert.True(go != null, $"no object tagged {tag}");
        return go!.transform.childCount;
    }

    [Theory]
    [MemberData(nameof(Cities))]
    public void A_city_carries_every_marker_the_modes_look_for(string map)
    {
        using var host = new HeadlessHost();
        var a = Load(host, map);
        Assert.NotNull(GameObject.FindWithTag("StartPosition"));
        // The lookup above is content with any number of starts; this one demands exactly one.
        Assert.Single(GameObject.FindGameObjectsWithTag("StartPosition"));
        Assert.NotNull(GameObject.FindWithTag("Levels"));
        Assert.True(Children("RepairHolder") >= 5);
        Assert.True(Children("PolicePositions") >= 1);
        Assert.True(GameObject.FindGameObjectsWithTag("RepairPoint").Length >= 2);
        Assert.True(a.contractPositions.Count >= 8, $"{a.contractPositions.Count} contract positions");
        Assert.True(a.coinSpots.Count >= 10);
        Assert.True(a.jumpSpots.Count >= 2);
        Assert.True(a.parkingBays.Count >= 8);
        Assert.True(a.levelAnchors.Count >= 5);
        Assert.NotEmpty(GameObject.FindGameObjectsWithTag("barrier"));
        Assert.All(GameObject.FindGameObjectsWithTag("barrier"), b => Assert.NotNull(b.GetComponent<BoxCollider>()));
        Assert.NotNull(EngineObject.FindObjectOfType<AIWaypointsContainer>());
        // the markers stand inside the walls
        foreach (var t in a.contractPositions.Concat(a.repairPoints).Concat(a.policePositions).Concat(a.repairItems).Append(a.startPosition!))
        {
            // The map is centred on the origin and reaches halfSize each way along X and Z. Height
            // is not checked here.
            Assert.InRange(t.position.X, -a.halfSize, a.halfSize);
            Assert.InRange(t.position.Z, -a.halfSize, a.halfSize);
        }
    }

    [Theory]
    [MemberData(nameof(AllMaps))]
    public void The_ground_is_layer_12_with_colliders_and_the_trees_are_on_their_layer(string map)
    {
        using var host = new HeadlessHost();
        Load(host, map);
        var renderers = EngineObject.FindObjectsOfType<MeshRenderer>();
        var ground = renderers.Where(r => r.gameObject.layer == GameLayers.Terrain).ToList();
        Assert.NotEmpty(ground);
        // Some piece of ground must have a mesh collider; pieces without one are accepted.
        Assert.Contains(ground, r => r.gameObject.GetComponent<MeshCollider>() != null);
        // Ties the layer number to its name, so renumbering the layers fails here.
        Assert.Equal("Terrain", LayerMask.LayerToName(12));
        Assert.NotNull(EngineObject.FindObjectOfType<TerrainScript>());
        if (map != ArenaMap.Name)
            Assert.Contains(renderers, r => r.gameObject.layer == GameLayers.Tree);
        // a ray down anywhere on a road or the ground inside the walls hits layer 12
        var a = EngineObject.FindObjectOfType<MapAnchors>()!;
        // Samples waypoints 0, 5, 10 and so on, to keep the number of rays down.
        foreach (var t in a.lapRoute.Where((_, i) => i % 5 == 0))
        {
            // The ray starts 5 m above the waypoint and is 20 m long, so it reaches 15 m below. It
            // has no layer mask, so anything lying over the road would be hit first and fail the
            // layer check.
            Assert.True(Physics.Raycast(t.position + Vector3.UnitY * 5, -Vector3.UnitY, out var hit, 20f), $"nothing under {t.name} at {t.position}");
            Assert.Equal(GameLayers.Terrain, hit.collider.gameObject.layer);
        }
        // the map is held in: a ray outward from the middle meets a wall before the edge
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), Vector3.UnitX, out var wall, a.halfSize + 5) || Physics.Raycast(new Vector3(0, 30, 0), Vector3.UnitX, out wall, a.halfSize + 5));
    }

    [Theory]
    [InlineData(SoltLakeMap.Name, 25_000)]
    [InlineData(KataniaMap.Name, 40_000)]
    [InlineData(NewYorkMap.Name, 32_000)]
    [InlineData(ArenaMap.Name, 6_000)]
    [InlineData(OnlineMap.Name, 18_000)]
    public void A_map_hands_physics_a_few_merged_bodies_of_capped_size_and_its_scenery_stands_where_it_is_drawn(string map, int maxShapes)
    {
        using var host = new HeadlessHost();
        Load(host, map);
        host.Step(2);
        // The upper limit is set per map in the rows above. The lower one catches a map whose
        // scenery never reached physics.
        Assert.InRange(Physics.staticShapeCount, 1000, maxShapes);
        // the map's own parts share two bodies, one per surface
        var parts = EngineObject.FindObjectsOfType<Collider>().Where(c => c.transform.IsChildOf(EngineObject.FindObjectOfType<MapAnchors>()!.transform) && c.mergeStatic).ToList();
        Assert.NotEmpty(parts);
        Assert.InRange(parts.Select(c => c.proxy).Distinct().Count(), 1, 2);
        // Mesh colliders are kept for the ground; scenery has to use simpler shapes.
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<MeshCollider>(), c => c.gameObject.layer != GameLayers.Terrain);
        // a level ray at half height toward each box or capsule meets it on its layer, at its face
        foreach (var cc in EngineObject.FindObjectsOfType<CompoundCollider>())
            foreach (var part in cc.parts.Where((_, i) => i % 25 == 0))
            {
                var c = part.center;
                // Half the width is added to half the depth because a turned box can reach further
                // along Z than its depth suggests. With X = 4 and Z = 6 the ray starts 3 + 2 + 10
                // = 15 m before the centre and, at 30 m long, ends 15 m behind it.
                var from = c + new Vector3(0, 0, -(part.size.Z / 2 + part.size.X / 2 + 10));
                // A part with a radius is as deep from any level direction, so the radius replaces
                // the box sizes.
                if (part.radius > 0) from = c + new Vector3(0, 0, -(part.radius + 10));
                // The mask holds only the compound's own layer, so a part placed on the wrong
                // layer is missed.
                Assert.True(Physics.Raycast(from, Vector3.UnitZ, out var hit, 30f, 1 << cc.gameObject.layer, QueryTriggerInteraction.Ignore), $"nothing at {cc.name} part {c}");
                // The ray travels towards +Z, so a hit on the near face lies before the centre.
                Assert.True(hit.point.Z < c.Z, $"{cc.name} part {c} hit at {hit.point}");
            }
    }

    [Theory]
    [MemberData(nameof(AllMaps))]
    public void A_car_put_on_the_start_settles_on_the_ground(string map)
    {
        using var host = new HeadlessHost();
        // loaded alone, the map puts its preview car on the start
        Load(host, map);
        var start = GameObject.FindWithTag("StartPosition")!.transform;
        var car = GameObject.Find("Preview Car")!.GetComponent<CarController>()!;
        // Taken before any step: this is where the map placed the car, not where it came to rest.
        Assert.True(Vector3.Distance(car.transform.position, start.position) < 1f);
        // Gives the suspension time to settle; the checks below are about the car at rest.
        host.Step(180);
        var p = car.transform.position;
        Assert.InRange(p.Y, start.position.Y - 0.5f, start.position.Y + 0.8f);
        // A dot product of 0.95 corresponds to a tilt of about 18 degrees.
        Assert.True(Vector3.Dot(car.transform.up, Vector3.UnitY) > 0.95f, "the car tipped over");
        Assert.True(car.rigid.velocity.Length() < 0.5f, $"still moving at {car.rigid.velocity.Length():F2} m/s");
        Assert.True(car.allWheelColliders.Count(w => w.isGrounded) == 4, "not all wheels on the ground");
        // Height is left out, as it was checked above; this catches a car that rolled or slid
        // away.
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(start.position.X, start.position.Z)) < 1f);
    }

    [Theory]
    [MemberData(nameof(Cities))]
    public void Random_checkpoint_chains_keep_off_the_ramps_and_fit_the_time_each_checkpoint_adds(string map)
    {
        using var host = new HeadlessHost();
        var a = Load(host, map);
        PlayerPrefs.Use(new MemoryPrefsBackend());
        // The missions searched for below are created here, so the search has to come after it.
        MapCourses.Build(a);
        var ramps = a.jumpSpots.Select(r => r.position).ToList();
        var route = a.lapRoute.Where(t => t != null).ToList();
        int chains = 0;
        // The argument true includes inactive objects, so missions that are not switched on are
        // found too.
        foreach (var manager in EngineObject.FindObjectsOfType<LevelManager>(true))
            foreach (var mission in manager.levels)
            {
                if (mission == null) continue;
                // A mission's object is named after its index in the car's level list: the object
                // "3" belongs to levels[3]. A name that is not a number makes the parse throw and
                // fails the test.
                var level = LevelsManagerScript.instance.levelsData.getCar(manager.carName).levels[int.Parse(mission.gameObject.name, System.Globalization.CultureInfo.InvariantCulture)];
                if (level.levelType != LevelType.RandomCheckpoint) continue;
                chains++;
                var places = mission.GetComponentsInChildren<CheckpointBornPositionScript>(true);
                // Single throws unless the chain has exactly one starter.
                var starter = places.Single(p => p.isStarter);
                // Finds the index of the waypoint nearest to the starter. Tuples compare by their
                // first element, the squared distance, and by index only on a tie.
                int from = route.Select((t, i) => (d: Vector3.DistanceSquared(t.position, starter.transform.position), i)).Min().i;
                // at least a chain of near neighbours is clear everywhere (the longest chains on a small loop cannot all be)
                float reach = (Math.Max(1, level.neededCheckpointsCount) + 1) * MapCourses.graphSpacing(level);
                Assert.False(MapCourses.stretchBlocked(route, from, reach, ramps), $"{manager.carName} level {level.id}: a ramp lies on the chain's road");
                foreach (var p in places)
                    foreach (var next in p.nearPositions)
                    {
                        float d = Vector3.Distance(p.transform.position, next.transform.position);
                        // A link may be no longer than a car covers at ChainSpeed in the time one
                        // checkpoint adds, give or take a metre.
                        Assert.True(d <= level.checkPointTimeToAdd * MapCourses.ChainSpeed / 2 * 2 + 1, $"{manager.carName} level {level.id}: {p.name} to {next.name} is {d:0} m");
                    }
            }
        // Keeps the test from passing because no chain was found. Only Solt Lake may have none.
        Assert.True(chains > 0 || map == SoltLakeMap.Name, $"no random-checkpoint level on {map}");
    }

    [Theory]
    [MemberData(nameof(Cities))]
    public void Every_parking_bay_of_a_level_is_driven_into_straight_from_the_road_loop(string map)
    {
        using var host = new HeadlessHost();
        var a = Load(host, map);
        PlayerPrefs.Use(new MemoryPrefsBackend());
        // Creates the bays, so it must run before they are looked up.
        MapCourses.Build(a);
        var road = a.lapRoute.Where(t => t != null).Select(t => t.position).ToList();
        int bays = 0;
        foreach (var bay in EngineObject.FindObjectsOfType<ParkingPlaceScript>(true))
        {
            bays++;
            // Two parents up from the bay is its level, and the parent of that names the group;
            // both serve only the failure message.
            var level = bay.transform.parent!.parent!;
            // A null result means that no straight approach from the road was found.
            Assert.True(MapCourses.parkingApproach(road, bay.transform.position, bay.transform.forward) != null,
                $"{level.parent!.name} level {level.name}: no straight way in from the road to the bay at {bay.transform.position}");
            // the bay's origin is on the ground: the parked check measures to it
            Assert.True(Physics.Raycast(bay.transform.position + Vector3.UnitY * 3, -Vector3.UnitY, out var hit, 6f, 1 << GameLayers.Terrain));
            Assert.InRange(bay.transform.position.Y - hit.point.Y, -0.2f, 0.2f);
        }
        // Only Katania may be without parking levels; elsewhere an empty loop would hide a missing
        // course.
        Assert.True(bays > 0 || map == KataniaMap.Name, $"no parking level on {map}");
    }

    [Theory]
    [MemberData(nameof(Cities))]
    public void The_road_loop_has_no_step_that_throws_a_car_into_the_air(string map)
    {
        using var host = new HeadlessHost();
        var a = Load(host, map);
        var route = a.lapRoute.Where(t => t != null).Select(t => t.position).ToList();
        var ramps = a.jumpSpots.Select(r => r.position).ToList();
        // before is the height of the last road sample, or null when there is none to compare
        // with.
        float? before = null; Vector3 last = default;
        for (int i = 0; i < route.Count; i++)
        {
            // The modulo closes the loop: the last waypoint is joined to the first.
            var p0 = route[i]; var p1 = route[(i + 1) % route.Count];
            float len = Vector3.Distance(p0, p1);
            // Samples at most a metre apart. A stretch of 2.5 m gives 0, 1 and 2, and the next
            // stretch begins half a metre further on.
            for (float d = 0; d < len; d += 1f)
            {
                var p = Vector3.Lerp(p0, p1, d / len);
                // the jumps are meant to throw cars
                if (ramps.Any(r => Vector2.Distance(new Vector2(r.X, r.Z), new Vector2(p.X, p.Z)) < 30f)) { before = null; continue; }
                // on the road itself (where a line between waypoints cuts over open ground, that is leaving the road)
                if (!Physics.Raycast(p + Vector3.UnitY * 6, -Vector3.UnitY, out var hit, 12f, 1 << GameLayers.Terrain) || !hit.collider.gameObject.name.StartsWith("Road", StringComparison.Ordinal))
                { before = null; continue; }
                // Skipped after a gap, since a ramp or open ground has reset the height. From 5.00
                // to 5.25 passes, from 5.00 to 5.35 fails, and a drop counts like a rise.
                if (before is { } h)
                    Assert.True(MathF.Abs(hit.point.Y - h) < 0.3f, $"a step of {hit.point.Y - h:0.00} m in a metre of road at {last} on {map}");
                before = hit.point.Y; last = p;
            }
        }
    }

    [Fact]
    public void The_arena_has_six_spawn_platforms_bot_points_starts_and_an_intro_path()
    {
        using var host = new HeadlessHost();
        var a = Load(host, ArenaMap.Name);
        Assert.Equal(6, a.spawnPlatforms.Count);
        Assert.Equal(6, a.startPositions.Count);
        // The component must hold the same starts in the same order as the anchors, not just as
        // many.
        Assert.Equal(a.startPositions, EngineObject.FindObjectOfType<StartPosition>()!.startPositions);
        Assert.Equal(a.spawnPlatforms.Select(t => t.gameObject), EngineObject.FindObjectOfType<PlayerSpawnPlatforms>()!.spawnPlatforms);
        Assert.True(a.botSpawnPoints.Count >= 4);
        Assert.True(Children("CameraStartPosition") >= 3);
        Assert.NotNull(GameObject.FindWithTag("Levels"));
        Assert.NotNull(GameObject.FindWithTag("StartPosition"));
        Assert.Equal(a.cameraPoints.Count, Children("CameraStartPosition"));
        // each platform is solid ground of its own
        foreach (var p in a.spawnPlatforms)
        {
            // Cast from 3 m above to 3 m below the marker, against terrain only; the hit must lie
            // within 0.2 m of the marker's height.
            Assert.True(Physics.Raycast(p.position + Vector3.UnitY * 3, -Vector3.UnitY, out var hit, 6f, 1 << GameLayers.Terrain));
            Assert.InRange(hit.point.Y, p.position.Y - 0.2f, p.position.Y + 0.2f);
        }
        // and far enough apart that two cars never spawn into each other
        for (int i = 0; i < 6; i++)
            for (int j = i + 1; j < 6; j++)
                Assert.True(Vector3.Distance(a.spawnPlatforms[i].position, a.spawnPlatforms[j].position) > 12f);
    }

    [Fact]
    public void The_online_course_has_two_starts_side_by_side_and_a_finish_gate_at_the_far_end()
    {
        using var host = new HeadlessHost();
        var a = Load(host, OnlineMap.Name);
        Assert.Equal(2, a.startPositions.Count);
        Assert.Equal(a.startPositions, EngineObject.FindObjectOfType<StartPosition>()!.startPositions);
        // Wide enough that two cars do not overlap, and close enough to count as side by side.
        Assert.InRange(Vector3.Distance(a.startPositions[0].position, a.startPositions[1].position), 4f, 8f);
        Assert.NotNull(a.finishLine);
        var trigger = a.finishLine!.GetComponent<BoxCollider>();
        Assert.NotNull(trigger);
        // The gate has to be a trigger, so cars drive through it and do not hit it.
        Assert.True(trigger!.isTrigger);
        // This is the straight line, so the road itself is at least as long.
        Assert.True(Vector3.Distance(a.startPositions[0].position, a.finishLine.position) > 600f, "the course is too short");
        Assert.True(Children("CameraStartPosition") >= 3);
        Assert.NotNull(GameObject.FindWithTag("StartPosition"));
    }

    [Fact]
    public void Loading_pictures_exist_for_every_map_and_load_all_returns_them()
    {
        using var host = new HeadlessHost();
        GameContent.Register();
        foreach (var v in MapLoadingPictures.views)
        {
            var s = Resources.Load<Sprite>("LoadingImages/" + v.map);
            Assert.NotNull(s);
            Assert.Equal(MapLoadingPictures.Width, (int)s!.rect.width);
            // a poster is a picture, not a flat fill
            var tex = s.texture;
            // Compares a pixel near the top with one near the bottom of the same column; a single
            // flat colour would make them equal.
            Assert.NotEqual(tex.GetPixel(5, 5), tex.GetPixel(5, tex.height - 5));
        }
        var all = Resources.LoadAll<Sprite>("LoadingImages");
        // More pictures than views are allowed, so the views are looked up by name below.
        Assert.True(all.Length >= MapLoadingPictures.views.Length);
        Assert.All(MapLoadingPictures.views, v => Assert.Contains(all, s => s.name == v.map));
    }

    [Fact]
    public void A_cached_picture_is_read_back_instead_of_painted_and_the_loader_takes_only_ready_ones()
    {
        using var host = new HeadlessHost();
        GameContent.Register();
        // The process id keeps test runs going on at the same time out of each other's folder.
        var dir = Path.Combine(Path.GetTempPath(), "varnok-map-pictures-" + Environment.ProcessId);
        var keep = Application.persistentDataPath;
        Application.persistentDataPath = dir;
        try
        {
            var view = MapLoadingPictures.views[0];
            var painted = new Varnok.Platform.Rendering.Texture2D(MapLoadingPictures.Width, MapLoadingPictures.Height);
            // Red grows with x and blue with y, so the pixel at (320, 180) has 320 / 640 = 0.5 and
            // 180 / 360 = 0.5. That pattern tells this file apart from a freshly painted poster.
            for (int y = 0; y < painted.height; y++) for (int x = 0; x < painted.width; x++) painted.SetPixel(x, y, new Color(x / 640f, 0.5f, y / 360f, 1));
            Directory.CreateDirectory(MapLoadingPictures.cacheDirectory);
            // The file must be in place before Get is called, or there would be nothing to read
            // back.
            PngFile.Write(MapLoadingPictures.FileFor(view.map), painted);
            var s = MapLoadingPictures.Get(view);
            var c = s.texture.GetPixel(320, 180);
            // The margin allows for rounding when the colour is stored in the file.
            Assert.InRange(c.r, 0.49f, 0.51f);
            Assert.InRange(c.b, 0.49f, 0.51f);
            // Keeps the part after the last slash, so "a/b/c" becomes "c"; a path without a slash
            // stays whole.
            var painted3 = LoadingImages.paintedPaths.Select(p => p[(p.LastIndexOf('/') + 1)..]).ToList();
            // The order counts: the painted pictures come first and the cached one follows them.
            Assert.Equal(painted3.Append(view.map), MapLoadingPictures.ReadyPictures().Select(r => r.name));
            // a damaged file falls back to the poster, and the loader leaves it out
            File.WriteAllBytes(MapLoadingPictures.FileFor(view.map), new byte[] { 1, 2, 3 });
            Assert.NotNull(MapLoadingPictures.Get(view));
            Assert.Equal(painted3, MapLoadingPictures.ReadyPictures().Select(r => r.name));
        }
        finally
        {
            Application.persistentDataPath = keep;
            // A folder that cannot be deleted, perhaps because a file is still in use, must not
            // fail the test or hide its real result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
