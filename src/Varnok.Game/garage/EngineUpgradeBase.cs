using Varnok.Platform.Vehicles;

/// <summary>A car's own engine figures before any upgrade, kept so upgrades apply to them and never compound.</summary>
public class EngineUpgradeBase : Behaviour
{
    public float engineTorque, brakeTorque, maxspeed, gearShiftingDelay, turboMaxBoost;
    public bool useTurbo;

    public EngineUpgradeBase capture(CarController c)
    {
        engineTorque = c.engineTorque; brakeTorque = c.brakeTorque; maxspeed = c.maxspeed;
        gearShiftingDelay = c.gearShiftingDelay; turboMaxBoost = c.turboMaxBoost; useTurbo = c.useTurbo;
        return this;
    }
}
