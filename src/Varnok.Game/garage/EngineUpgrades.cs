using Varnok.Platform.Vehicles;

/// <summary>
/// The engine shop: engine, turbo, brakes and gearbox are each bought in five steps per car. A step moves the
/// stored technical slider of the car up by a fifth (so the car's record keeps one truth), and the car's
/// controller gets the matching torque, boost, braking and gearing whenever it is built.
/// </summary>
public static class EngineUpgrades
{
    public const int steps = 5;

    public static readonly Enums.Sliders[] parts = { Enums.Sliders.EnginePower, Enums.Sliders.Turbo, Enums.Sliders.Brakes, Enums.Sliders.Transmission };

    /// <summary>Steps bought of one part (0 to <see cref="steps"/>).</summary>
    public static int level(CarDataHolder car, Enums.Sliders part) =>
        Math.Clamp((int)MathF.Round(car.getCarSettingsSliderValue(part) * steps), 0, steps);

    /// <summary>The price of the next step: dearer steps up, and dearer on dearer cars.</summary>
    public static int price(CarDataHolder car, Enums.Sliders part, int currentLevel)
    {
        int basePrice = part switch { Enums.Sliders.EnginePower => 2000, Enums.Sliders.Turbo => 1800, Enums.Sliders.Brakes => 1200, _ => 1500 };
        float carFactor = 1f + Math.Max(0, car.price) / 150000f;
        return (int)(MathF.Round(basePrice * (currentLevel + 1) * carFactor / 50f) * 50);
    }

    /// <summary>Buys the next step when the money covers it; false (and nothing changed) otherwise.</summary>
    public static bool buy(CarDataHolder car, Enums.Sliders part)
    {
        int now = level(car, part);
        if (now >= steps) return false;
        int cost = price(car, part, now);
        if (!PlayerModel.instance.spendMoney(cost)) return false;
        car.carPowerAttributes((now + 1) / (float)steps, part);
        return true;
    }

    /// <summary>What a part's steps do, for the page ("+12% torque").</summary>
    public static string effect(CarDataHolder car, Enums.Sliders part)
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        return part switch
        {
            Enums.Sliders.EnginePower => "+" + torqueGain(car).ToString("0", c) + "% torque",
            Enums.Sliders.Turbo => level(car, part) == 0 ? "no turbo" : "+" + (turboBoost(car) * 100).ToString("0", c) + "% boost",
            Enums.Sliders.Brakes => "+" + brakeGain(car).ToString("0", c) + "% braking",
            _ => "+" + topSpeedGain(car).ToString("0.#", c) + "% top speed",
        };
    }

    static float torqueGain(CarDataHolder car) => car.getEnginePower * 1.25f;          // 0..20 stored → up to +25 %
    static float brakeGain(CarDataHolder car) => car.getBrakesPower * 2f;              // up to +40 %
    static float topSpeedGain(CarDataHolder car) => car.getTransmissionPower * 0.5f;   // up to +10 %
    static float turboBoost(CarDataHolder car) => car.getTurboPower;                   // 0.3 .. 0.9 of torque at full spool

    /// <summary>Gives a built car its upgrades, from the values it was built with (applying twice changes nothing).</summary>
    public static void apply(CarController c, CarDataHolder car)
    {
        var b = c.GetComponent<EngineUpgradeBase>() ?? c.gameObject.AddComponent<EngineUpgradeBase>().capture(c);
        c.engineTorque = b.engineTorque * (1 + torqueGain(car) / 100f);
        c.brakeTorque = b.brakeTorque * (1 + brakeGain(car) / 100f);
        c.maxspeed = b.maxspeed * (1 + topSpeedGain(car) / 100f);
        c.gearShiftingDelay = b.gearShiftingDelay * (1 - 0.5f * car.getTransmissionPower / 20f);
        bool turbo = level(car, Enums.Sliders.Turbo) > 0;
        c.useTurbo = b.useTurbo || turbo;
        c.turboMaxBoost = turbo ? turboBoost(car) : b.turboMaxBoost;
    }
}
