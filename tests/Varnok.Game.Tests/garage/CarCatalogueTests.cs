/*
 * Checks the car catalogue against a table of expected values and checks how its records are
 * reached. The tests cover the factory values of each car, agreement with the session's name list,
 * independence of the records' arrays, exact lookup by name, and the change between a bare manager
 * and the garage's own. Records come through the base class's Car or through MainMenuManager, and
 * some tests build a fresh catalogue to compare with.
 */
using System.Numerics;
using Varnok.Platform;
using System.Globalization;

namespace Varnok.Game.Tests.Garage;

public class CarCatalogueTests : ProfileTest
{
    /// <summary>
    /// Parses with the invariant culture so that "1.28" reads the same on a machine with decimal
    /// commas. An empty entry throws.
    /// </summary>
    static float[] Floats(string s) => s.Split(',').Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray();

    // Transcribed by hand from the car table: name, price, owned, wheel-size range, collider sizes,
    // size percents, body colour bytes, body pointer, body slider.
    [Theory]
    [InlineData("Rolls Royce Phantom", 590000, false, "1,1.28", "0.41,0.43,0.45,0.45,0.45,0.48", "110,115,123,122,105,93", "14,13,12,255", "-4.8,33.9", 0f)]
    [InlineData("Ford Mustang Shelby", 160000, false, "1,1.28", "0.41,0.43,0.45,0.45,0.45,0.48", "100,105,113,112,95,83", "0,0,0,190", "5.9,173.9", 0.7465039f)]
    [InlineData("Bmw I8", 320000, false, "1,1.16", "0.41,0.43,0.45,0.45,0.45,0.48", "100,105,113,112,95,83", "255,127,36,255", "-100.4,128.4", 0.9987285f)]
    [InlineData("Chevrolet Camaro", 75000, false, "1,1.28", "0.41,0.43,0.45,0.45,0.45,0.48", "110,115,123,122,105,93", "255,242,46,255", "45.2,156.6", 1f)]
    [InlineData("Koenigsegg Jesko Genf", 470000, false, "1,1.28", "0.34,0.36,0.38,0.38,0.38,0.41", "90,95,103,102,85,73", "231,162,24,255", "-50.5,155", 0.905937f)]
    [InlineData("Audi R8 GTR", 100000, false, "1,1.28", "0.41,0.43,0.45,0.45,0.45,0.48", "80,85,93,92,75,63", "114,226,255,255", "143.3,-77.7", 1f)]
    [InlineData("Porsche Spyder", 520000, false, "1,1.28", "0.41,0.43,0.45,0.45,0.45,0.48", "80,85,93,92,75,63", "172,161,166,255", "-17.2,-13.1", 0.6751466f)]
    [InlineData("Dodge Challenger", 65000, true, "1.07,1.32", "0.34,0.33,0.34,0.34,0.33,0.34", "80,85,93,92,75,63", "51,50,49,255", "-3.8,10.3", 0.1995634f)]
    [InlineData("Chevrolet Corvette ZR1", 250000, false, "1,1.58", "0.41,0.43,0.45,0.45,0.45,0.48", "80,85,93,92,75,63", "255,108,34,255", "-117.5,113", 1f)]
    [InlineData("Pagani Huayra", 400000, false, "1,1.28", "0.41,0.43,0.45,0.45,0.45,0.48", "80,85,93,92,75,63", "149,27,23,255", "-162.2,16.1", 0.5865901f)]
    public void EveryCarIsAsTabled(string name, int price, bool owned, string sizeRange, string colliders, string percents,
        string bodyBytes, string bodyPointer, float bodySlider)
    {
        var car = Car(name);
        Assert.Equal(name, car.carName);
        Assert.Equal(price, car.price);
        // Ownership is stored as a number, so the table's true and false become 1 and 0.
        Assert.Equal(owned ? 1 : 0, car.isBought);
        Assert.Equal(Floats(sizeRange), car.wheelSizeMinMax);
        Assert.Equal(Floats(colliders), car.wheelColliderSize);
        Assert.Equal(Floats(percents), car.wheelSizeInPercents);
        // The table gives bytes and the record holds fractions: 127 becomes 127 / 255, about
        // 0.498.
        var b = Floats(bodyBytes);
        Assert.Equal(new Color(b[0] / 255f, b[1] / 255f, b[2] / 255f, b[3] / 255f), car.bodyColor);
        var p = Floats(bodyPointer);
        Assert.Equal(new Vector2(p[0], p[1]), car.bodyColorPointerPosition);
        Assert.Equal(bodySlider, car.bodyColorSliderPosition);

        // common to all ten
        Assert.Equal((0f, 0f, 0f, 110f, 10f, 40f, 1f), (car.defence, car.damage, car.health, car.speed, car.handling, car.offroad, car.engineBalance));
        Assert.Equal(new[] { 0f, 20f }, car.enginePowerMinMax);
        Assert.Equal(new[] { 0f, 20f }, car.brakesPowerMinMax);
        Assert.Equal(new[] { 0f, 20f }, car.transmissionPowerMinMax);
        Assert.Equal(new[] { 0.05f, 1f }, car.antiRollMinMax);
        Assert.Equal(new[] { 0.05f, 1f }, car.tcDefaultMinMax);
        Assert.Equal(new[] { 0.05f, 0.5f }, car.brakeAssistMinMax);
        Assert.Equal(new[] { 0f, 1f }, car.steeringAssistMinMax);
        Assert.Equal(new[] { 0f, 1f }, car.bodyHeightMinMax);
        // Camber limits are whole numbers, unlike the float ranges around them, so the expected
        // array must be of int.
        Assert.Equal(new[] { -10, 10 }, car.camberMinMaxValues);
        Assert.Equal(new[] { 0.0001f, 1f }, car.turboPowerMinMax);
        Assert.Equal(new[] { 0f, 5000f }, car.suspensionMinMax);
        Assert.Equal(new[] { 6f, 30f }, car.driftMinMax);
        Assert.Equal((1, 1, 0), (car.defaultDiskIndex, car.defaultTyreIndex, car.whichColliderIndex));
        Assert.Equal(new Color(0, 0, 0, 90 / 255f), car.glassColor);
        // Pins the alpha as a plain number too: 90 / 255 is 0.3529412.
        Assert.Equal(0.3529412f, car.glassColor.a, 6);
        Assert.Equal(new Vector2(-5.4f, 173.9f), car.glassColorPointerPosition);
        // The slider position is a value of its own, rounded to 0.353, and is not computed from
        // the alpha above.
        Assert.Equal(0.353f, car.glassColorSliderPosition);
        Assert.Equal(new Color(0, 0, 0, 1), car.diskColor);
        Assert.Equal(Vector2.Zero, car.diskColorPointerPosition);
        Assert.Equal(0f, car.diskColorSliderPosition);
        Assert.Equal(new Color(1, 23 / 255f, 23 / 255f, 1), car.caliperColor);
        Assert.Equal(0.09019608f, car.caliperColor.g, 6);
        Assert.Equal(new Vector2(-163f, -2.2f), car.caliperColorPointerPosition);
        Assert.Equal(1f, car.caliperColorSliderPosition);
        // The factory record carries no material for the body, only its colour.
        Assert.Null(car.bodyColorMaterial);
        // Both paths use the car name unchanged, spaces included, so renaming a car also moves its
        // model and its icon.
        Assert.Equal("Vehicles/" + name, car.GetCarPath);
        Assert.Equal("Vehicles/Icons/" + name, car.GetCarIconPath);
    }

    [Fact]
    public void TheCatalogueHoldsTheTenCarsOfTheSessionList()
    {
        var names = MainMenuManager.Instance.carAttributes.Keys.ToHashSet();
        Assert.Equal(10, names.Count);
        // SetEquals ignores order and repeats, so this compares the names only; the order is
        // checked through the prices below.
        Assert.True(names.SetEquals(gm.carNames));
        Assert.True(names.SetEquals(CarCatalogue.names));
        // the session's list is by price
        var prices = gm.carNames.Select(n => Car(n).price).ToArray();
        // A list that is already ascending stays as it is when sorted. Equal prices side by side
        // would be accepted.
        Assert.Equal(prices.OrderBy(p => p), prices);
    }

    [Fact]
    public void RecordsShareNoArrays()
    {
        // Writes into the arrays' elements and not to the fields, because only that would reach
        // another record holding the same array. The cars read afterwards have the same factory
        // values as the tabled defaults, so a leak would show as 99 or 9.
        Car("Bmw I8").wheelSizeMinMax[1] = 3f;
        Car("Bmw I8").enginePowerMinMax[1] = 99f;
        Car("Bmw I8").antiRollMinMax[0] = 0.5f;
        Car("Audi R8 GTR").wheelColliderSize[1] = 9f;
        Assert.Equal(new[] { 1f, 1.28f }, Car("Chevrolet Camaro").wheelSizeMinMax);
        Assert.Equal(new[] { 0f, 20f }, Car("Chevrolet Camaro").enginePowerMinMax);
        Assert.Equal(new[] { 0.05f, 1f }, Car("Chevrolet Camaro").antiRollMinMax);
        Assert.Equal(0.43f, Car("Porsche Spyder").wheelColliderSize[1]);
        // and a new catalogue starts from the factory values again
        Assert.Equal(1.16f, CarCatalogue.Build()["Bmw I8"].wheelSizeMinMax[1]);
    }

    /// <summary>
    /// Callers that start from the name of an instantiated object must cut off "(Clone)" first.
    /// Upper and lower case matter too, and a failed lookup hands back null. A successful one
    /// returns the catalogue's own record, so changes made through it are seen by everyone.
    /// </summary>
    [Fact]
    public void LookupIsExactAndNeedsTheCloneSuffixRemoved()
    {
        var mm = MainMenuManager.Instance;
        Assert.False(mm.TryGetCar("Dodge Challenger(Clone)", out var none));
        Assert.Null(none);
        Assert.False(mm.TryGetCar("dodge challenger", out _));
        Assert.True(mm.TryGetCar("Dodge Challenger", out var car));
        Assert.Same(mm.carAttributes["Dodge Challenger"], car);
    }

    [Fact]
    public void OutsideTheGarageTheInstanceIsABareCatalogue()
    {
        // Reading Instance with no manager in a scene yields a bare one, and the second read
        // returns the same object instead of building another.
        var bare = MainMenuManager.Instance;
        Assert.True(bare.isBare);
        Assert.Same(bare, MainMenuManager.Instance);

        // the garage's manager takes over when it comes alive ...
        var garage = new GameObject("MainMenuManager").AddComponent<MainMenuManager>();
        // Adding the component is enough to take over; no frame has to pass.
        Assert.Same(garage, MainMenuManager.Instance);
        Assert.False(garage.isBare);
        // Each manager has its own records, so changes made to one manager's cars in memory don't
        // carry over. A reference kept across the change points to the old record.
        Assert.NotSame(bare.carAttributes["Bmw I8"], garage.carAttributes["Bmw I8"]);

        // ... and once destroyed with its scene, a working bare one serves again
        DestroyAtFrameEnd(garage.gameObject);
        var after = MainMenuManager.Instance;
        Assert.NotSame(garage, after);
        Assert.True(after.isBare);
        // The replacement has a filled catalogue and not just a flag, as the price lookup shows.
        Assert.Equal(65000, after.carAttributes["Dodge Challenger"].price);
    }

    /// <summary>
    /// Destruction is finished by the end of the frame, so one step must pass before Instance is
    /// read again.
    /// </summary>
    void DestroyAtFrameEnd(GameObject go)
    {
        EngineObject.Destroy(go);
        host.Step();
    }
}
