using Varnok.Platform.Vehicles;

/// <summary>
/// Registers the car templates: "Vehicles/" + each catalogue name (created inactive, placed and then
/// activated by the scene), "Vehicles/Police", "Vehicles/bot", "TrafficVehicles/" + each catalogue name (the
/// traffic-mode copy without garage markers) and "Traffic/" + each street kind.
/// </summary>
public sealed class VehicleContent : IContentModule
{
    public int order => 10;

    public void Register()
    {
        foreach (var name in CarCatalogue.names)
        {
            var n = name;
            Resources.RegisterPrefab("Vehicles/" + n, root => CarTemplateBuilder.Build(root, CarModels.Get(n), CarTemplateKind.Player), activeOnCreate: false);
            Resources.RegisterPrefab("TrafficVehicles/" + n, root => CarTemplateBuilder.Build(root, CarModels.Get(n), CarTemplateKind.TrafficMode));
        }
        Resources.RegisterPrefab("Vehicles/Police", root =>
        {
            var m = CarModels.Get("Police");
            var parts = CarTemplateBuilder.Build(root, m, CarTemplateKind.Street);
            SpecialCarDetails.AddPolice(root, parts, m);
        });
        Resources.RegisterPrefab("Vehicles/bot", root =>
        {
            var m = CarModels.Get("bot");
            var parts = CarTemplateBuilder.Build(root, m, CarTemplateKind.Street);
            SpecialCarDetails.AddBot(root, parts, m);
        });
        foreach (var kind in CarModels.trafficKinds)
        {
            var k = kind;
            Resources.RegisterPrefab("Traffic/" + k, root =>
            {
                var parts = CarTemplateBuilder.Build(root, CarModels.Get(k), CarTemplateKind.Street);
                root.tag = "Traffic";
                // driven by the traffic system: it writes the inputs or switches the AI on with its waypoints
                parts.carController!.externalController = true;
                var ai = root.AddComponent<AICarController>();
                ai.carController = parts.carController;
                ai.aiType = AIType.FollowWaypoints;
                ai.limitSpeed = true;
                ai.maximumSpeed = k is "bus" or "truck" ? 70f : 90f;
                ai.enabled = false;
                BarrierSensors.Add(root, CarModels.Get(k));
            });
        }
    }
}
