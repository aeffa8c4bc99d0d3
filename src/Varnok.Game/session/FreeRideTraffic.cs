using Varnok.Platform.Traffic;
using Varnok.Platform.Vehicles;

/// <summary>
/// Free ride's street traffic: once the map is in and the player's car is on it, the traffic package drives
/// cars round the map's road loop, as many as the garage's density setting asks. Missions, pursuits and
/// online games keep their streets empty.
/// </summary>
public class FreeRideTraffic : Behaviour
{
    /// <summary>Cars per density step: off, light, medium, heavy.</summary>
    public static readonly int[] carsFor = { 0, 6, 12, 20 };
    public RouteTraffic? traffic;

    public override void Start() => StartCoroutine(run());

    IEnumerator run()
    {
        var gm = GameManager.Instance;
        if (gm.gameType != Enums.GameType.Local) yield break;
        int count = carsFor[PlayerModel.instance.trafficDensity];
        if (count == 0) yield break;
        while (gm.additiveSceneManager == null || !gm.additiveSceneManager.canStart) yield return null;
        while (gm.qarv_CarController == null || !gm.qarv_CarController.gameObject.activeInHierarchy) yield return null;
        var anchors = FindObjectOfType<MapAnchors>();
        var loop = anchors != null && anchors.lapRoute.Count > 0 ? anchors.lapRoute[0].parent?.GetComponent<AIWaypointsContainer>() : null;
        if (loop == null) yield break;
        traffic = gameObject.AddComponent<RouteTraffic>();
        traffic.route = loop;
        traffic.count = count;
        traffic.player = gm.qarv_CarController.transform;
        traffic.seed = GameRandom.sim.Next();
        yield return null;
        Debug.Log($"street traffic: {traffic.cars.Count} cars on the road loop of {anchors!.mapName}");
    }
}
