/*
 * Flies the intro camera over a map of plain objects in a headless engine and checks when it
 * waits, moves and removes itself. The constructor lays out the path and registers a loader whose
 * canStart flag the tests set by hand. Rig sets the game mode and then adds the component, so the
 * mode is known when it starts. The component destroys itself when done, which the tests detect by
 * comparing it with null.
 */
using System.Numerics;
using Varnok.Camera;
using Varnok.Platform;
using Varnok.Platform.Host;

namespace Varnok.Game.Tests.Camera;

/// <summary>The intro fly-through over a small hand-built map: two camera points and a start position.</summary>
public sealed class CameraStartAnimationTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly AdditiveSceneManager loader;
    readonly Transform map, holder, start;

    public CameraStartAnimationTests()
    {
        // Settings are kept in memory, so the test neither reads nor changes stored ones.
        PlayerPrefs.Use(new MemoryPrefsBackend());
        // a loader that never loads by itself: the test says when the map is ready
        var loaderGo = new GameObject("Loader");
        // Deactivated before the component is added, so that the component does not start up on
        // its own.
        loaderGo.SetActive(false);
        loader = loaderGo.AddComponent<AdditiveSceneManager>();
        GameManager.Instance.additiveSceneManager = loader;

        map = new GameObject("Map").transform;
        holder = new GameObject("CameraStartPosition") { tag = "CameraStartPosition" }.transform;
        holder.SetParent(map);
        holder.position = new Vector3(0, 20, 0);
        // The order in which the points are attached is the order of the flight: first along Z,
        // then along X, and from there down to the start position.
        var a = new GameObject("Camera 1").transform; a.SetParent(holder); a.position = new Vector3(0, 20, 60);
        var b = new GameObject("Camera 2").transform; b.SetParent(holder); b.position = new Vector3(60, 20, 60);
        start = new GameObject("StartPosition") { tag = "StartPosition" }.transform;
        start.position = new Vector3(60, 2, 0);
    }

    public void Dispose() => host.Dispose();

    static CameraStartAnimation Rig(Enums.GameType mode)
    {
        GameManager.Instance.gameType = mode;
        return new GameObject("Main Camera").AddComponent<CameraStartAnimation>();
    }

    [Theory]
    [InlineData(Enums.GameType.Local, false)]
    [InlineData(Enums.GameType.Levels, false)]
    [InlineData(Enums.GameType.Pursuit, false)]
    [InlineData(Enums.GameType.Traffic, false)]
    [InlineData(Enums.GameType.Arena, true)]
    [InlineData(Enums.GameType.Online, true)]
    public void OnlyArenaAndOnlineKeepTheIntro(Enums.GameType mode, bool kept)
    {
        var rig = Rig(mode);
        host.Step(2);
        Assert.Equal(kept, rig != null);
    }

    [Fact]
    public void WaitsForTheMapThenFliesThroughEveryPointToTheStartAndRemovesItself()
    {
        var rig = Rig(Enums.GameType.Arena);
        var cam = rig.transform;
        // Without canStart no target may be chosen, however many frames pass.
        host.Step(5);
        Assert.Null(rig.target);

        loader.canStart = true;
        host.Step();
        Assert.Same(map, cam.parent);
        Assert.Equal(0, rig.currentTargetIndex);
        Assert.Same(holder.GetChild(0), rig.target);

        var visited = new List<string>();
        Transform? last = rig.target;
        visited.Add(last!.name);
        float maxStep = 0;
        var prev = cam.position;
        // The limit makes a stuck flight fail the test instead of running for ever.
        for (int i = 0; i < 2000 && rig != null; i++)
        {
            host.Step();
            maxStep = MathF.Max(maxStep, Vector3.Distance(prev, cam.position));
            prev = cam.position;
            // The step may have destroyed the rig, so it is checked again before its target is
            // read. Only a change of target is recorded, which gives each point once.
            if (rig != null && rig.target != last && rig.target != null) { last = rig.target; visited.Add(last.name); }
        }
        Assert.True(rig == null, "the intro should remove itself at the start position");
        Assert.Equal(new[] { "Camera 1", "Camera 2", "StartPosition" }, visited);
        Assert.True(Vector3.Distance(cam.position, start.position) < 5);
        // 100 units a second at the default speed
        Assert.InRange(maxStep, 100 * Time.fixedDeltaTime * 0.5f, 100 * 0.1f);
    }

    [Fact]
    public void TheLocalCarArrivingShowsTheWaitingPanelAndEndsTheIntro()
    {
        var hud = new GameObject("Hud").AddComponent<GameMenuManager>();
        hud.waitingForPLayers = new GameObject("Waiting");
        // Hidden at first, so that finding it active at the end proves the intro showed it.
        hud.waitingForPLayers.SetActive(false);
        var rig = Rig(Enums.GameType.Online);
        loader.canStart = true;
        host.Step(3);
        Assert.NotNull(rig.target);

        // Set only after a target exists, so the intro is cut short in mid-flight.
        GameManager.Instance.localVehicle = new GameObject("Me");
        host.Step(2);
        Assert.True(rig == null);
        Assert.True(hud.waitingForPLayers.activeSelf);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f)]
    public void TheTurnIsLimitedToTheGivenAngle(float max)
    {
        // The two directions are a quarter turn apart, about 1.571 radians. Limits of 0.1 and 1
        // stop short of it, so the angle turned equals the limit; a limit of 2 exceeds it and must
        // land on the target without overshooting.
        var turned = CameraStartAnimation.rotateTowards(Vector3.UnitZ, -Vector3.UnitX, max);
        Assert.Equal(max, MathF.Acos(Vector3.Dot(turned, Vector3.UnitZ)), 3);
        // The angle alone is the same for a turn to either side, so the sign of X settles the
        // direction.
        Assert.True(turned.X < 0, "turns toward the target side");
        Assert.Equal(-Vector3.UnitX, CameraStartAnimation.rotateTowards(Vector3.UnitZ, -Vector3.UnitX, 2f));
    }
}
