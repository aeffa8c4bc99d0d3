/// <summary>
/// The ten cars for sale, as built into the game. Every call builds complete new records with arrays of
/// their own, so a change to one record's range never reaches another record or another catalogue.
/// </summary>
public static class CarCatalogue
{
    /// <summary>The car names in the order the catalogue is built.</summary>
    public static readonly IReadOnlyList<string> names = new[]
    {
        "Rolls Royce Phantom", "Ford Mustang Shelby", "Bmw I8", "Chevrolet Camaro", "Koenigsegg Jesko Genf",
        "Audi R8 GTR", "Porsche Spyder", "Dodge Challenger", "Chevrolet Corvette ZR1", "Pagani Huayra",
    };

    /// <summary>
    /// Collider radius by tyre index. The percent tables use the same index, so both arrays of a
    /// car need the same length: index 1 pairs 0.43 with, say, 115.
    /// </summary>
    static readonly float[] colliderCommon = { 0.41f, 0.43f, 0.45f, 0.45f, 0.45f, 0.48f };
    /// <summary>
    /// Percentages that wheelSize divides by 100 to get the tyre's parent scale, so 110 becomes
    /// 1.1. The three tables have the same steps, shifted by 10 and 20 points.
    /// </summary>
    static readonly float[] percents110 = { 110, 115, 123, 122, 105, 93 };
    static readonly float[] percents100 = { 100, 105, 113, 112, 95, 83 };
    static readonly float[] percents80 = { 80, 85, 93, 92, 75, 63 };

    public static Dictionary<string, CarDataHolder> Build()
    {
        // Ordinal keys make lookups case-sensitive, so a car must be asked for exactly as it is
        // spelled here and in names.
        var cars = new Dictionary<string, CarDataHolder>(StringComparer.Ordinal);
        Add(cars, "Rolls Royce Phantom", 590000, false, new[] { 1f, 1.28f }, colliderCommon, percents110,
            Color(14, 13, 12, 255), new Vector2(-4.8f, 33.9f), 0f);
        // Alpha 190 becomes about 0.745, the one body colour in this list that is not fully
        // opaque.
        Add(cars, "Ford Mustang Shelby", 160000, false, new[] { 1f, 1.28f }, colliderCommon, percents100,
            Color(0, 0, 0, 190), new Vector2(5.9f, 173.9f), 0.7465039f);
        Add(cars, "Bmw I8", 320000, false, new[] { 1f, 1.16f }, colliderCommon, percents100,
            Color(255, 127, 36, 255), new Vector2(-100.4f, 128.4f), 0.9987285f);
        Add(cars, "Chevrolet Camaro", 75000, false, new[] { 1f, 1.28f }, colliderCommon, percents110,
            Color(255, 242, 46, 255), new Vector2(45.2f, 156.6f), 1f);
        // Has its own tables: radii 0.07 below the common ones and percentages 10 below
        // percents100.
        Add(cars, "Koenigsegg Jesko Genf", 470000, false, new[] { 1f, 1.28f }, new[] { 0.34f, 0.36f, 0.38f, 0.38f, 0.38f, 0.41f }, new float[] { 90, 95, 103, 102, 85, 73 },
            Color(231, 162, 24, 255), new Vector2(-50.5f, 155f), 0.905937f);
        Add(cars, "Audi R8 GTR", 100000, false, new[] { 1f, 1.28f }, colliderCommon, percents80,
            Color(114, 226, 255, 255), new Vector2(143.3f, -77.7f), 1f);
        Add(cars, "Porsche Spyder", 520000, false, new[] { 1f, 1.28f }, colliderCommon, percents80,
            Color(172, 161, 166, 255), new Vector2(-17.2f, -13.1f), 0.6751466f);
        // The one car owned from the start. Its wheel scale begins at 1.07 rather than 1, and its
        // radii stay within 0.33 to 0.34 whichever tyre is fitted.
        Add(cars, "Dodge Challenger", 65000, true, new[] { 1.07f, 1.32f }, new[] { 0.34f, 0.33f, 0.34f, 0.34f, 0.33f, 0.34f }, percents80,
            Color(51, 50, 49, 255), new Vector2(-3.8f, 10.3f), 0.1995634f);
        Add(cars, "Chevrolet Corvette ZR1", 250000, false, new[] { 1f, 1.58f }, colliderCommon, percents80,
            Color(255, 108, 34, 255), new Vector2(-117.5f, 113f), 1f);
        Add(cars, "Pagani Huayra", 400000, false, new[] { 1f, 1.28f }, colliderCommon, percents80,
            Color(149, 27, 23, 255), new Vector2(-162.2f, 16.1f), 0.5865901f);
        return cars;
    }

    /// <summary>
    /// Takes what differs between cars; everything else is set to the same start value below. The
    /// name becomes both the dictionary key and the prefix of the car's preference keys, so
    /// renaming a car here cuts it off from its saved settings.
    /// </summary>
    static void Add(Dictionary<string, CarDataHolder> cars, string name, int price, bool owned, float[] wheelSizeMinMax,
        float[] colliderSizes, float[] sizePercents, Color body, Vector2 bodyPointer, float bodySlider)
    {
        // Ranges not set here, such as bodyHeightMinMax and camberMinMaxValues, keep whatever
        // CarDataHolder gives them.
        var car = new CarDataHolder
        {
            carName = name,
            price = price,
            isBought = owned ? 1 : 0,
            defence = 0,
            damage = 0,
            health = 0,
            speed = 110,
            handling = 10,
            offroad = 40,
            engineBalance = 1,
            defaultDiskIndex = 1,
            defaultTyreIndex = 1,
            whichColliderIndex = 0,
            // the shared tables above are templates only: each record gets copies
            wheelColliderSize = (float[])colliderSizes.Clone(),
            wheelSizeInPercents = (float[])sizePercents.Clone(),
            wheelSizeMinMax = (float[])wheelSizeMinMax.Clone(),
            enginePowerMinMax = new[] { 0f, 20f },
            brakesPowerMinMax = new[] { 0f, 20f },
            transmissionPowerMinMax = new[] { 0f, 20f },
            bodyColor = body,
            bodyColorPointerPosition = bodyPointer,
            bodyColorSliderPosition = bodySlider,
            glassColor = Color(0, 0, 0, 90),
            glassColorPointerPosition = new Vector2(-5.4f, 173.9f),
            glassColorSliderPosition = 0.353f,
            diskColor = Color(0, 0, 0, 255),
            diskColorPointerPosition = new Vector2(0f, 0f),
            diskColorSliderPosition = 0f,
            caliperColor = Color(255, 23, 23, 255),
            caliperColorPointerPosition = new Vector2(-163f, -2.2f),
            caliperColorSliderPosition = 1f,
        };
        // Throws on a repeated name, so a duplicated entry fails while the catalogue is being
        // built instead of replacing the earlier car.
        cars.Add(name, car);
    }

    /// <summary>
    /// Turns byte channels into the 0–1 range: 51 becomes 0.2 and 255 becomes 1.
    /// </summary>
    static Color Color(byte r, byte g, byte b, byte a) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
