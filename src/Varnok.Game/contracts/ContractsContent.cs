using Varnok.Platform.Host;
using Varnok.Platform.Vehicles;

namespace Varnok.Contracts;

/// <summary>
/// The contract resources (one shared state per engine run: a reset gives a fresh one) and the testers'
/// command "put-car NAME [BACK]", which puts the player's car on a named marker (BACK metres behind it,
/// facing the same way), stopped.
/// </summary>
public sealed class ContractsContent : IContentModule
{
    public const string ContractsDataPath = "Contracts/ContractsData";
    public const string WayPointerDataPath = "Contracts/WayPointerData";

    public int order => 5;

    public void Register()
    {
        Resources.RegisterLazy(ContractsDataPath, () => new ContractsDataScript());
        Resources.RegisterLazy(WayPointerDataPath, () => Resources.Load<ContractsDataScript>(ContractsDataPath)?.wayPointerData);
        if (!ScriptRunner.HasCommand("put-car"))
            ScriptRunner.AddCommand("put-car", c => putCar(c.Arg(0), c.args.Length > 1 ? c.Float(1) : 0f, 30f), 1, 2);
    }

    static IEnumerator putCar(string marker, float back, float timeout)
    {
        double until = Time.realtimeSinceStartupAsDouble + timeout;
        CarController? car;
        GameObject? target;
        while ((car = GameManager.Instance.qarv_CarController) == null || !car.gameObject.activeInHierarchy || (target = ScriptContext.FindActive(marker)) == null)
        {
            if (Time.realtimeSinceStartupAsDouble > until)
                throw new ScriptFailure(car == null || !car.gameObject.activeInHierarchy ? "put-car: no player car on the map" : $"put-car: no active object named '{marker}'");
            yield return null;
        }
        putOn(car.transform, target.transform, back);
    }

    /// <summary>Puts a car <paramref name="back"/> metres behind a marker, facing its way, wheels on the ground, stopped.</summary>
    public static void putOn(Transform car, Transform marker, float back)
    {
        var f = marker.forward; f.Y = 0;
        f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
        var spot = new GameObject("PutCarSpot");
        spot.transform.position = marker.position - f * back;
        spot.transform.rotation = Quat.LookRotation(f);
        GameScript.setVehiclePosition(car, spot.transform);
        EngineObject.DestroyImmediate(spot);
    }
}
