/*
 * Builds one card per catalogue car, dearest first, then slots three mode cards in between.
 * ServiceObjects.Create hands the array to the ad network when it holds at most one creative.
 */
using System.Globalization;
using Varnok.Platform.Services;

/// <summary>Our own advertisements: cards for the cars in the garage and for the game's modes.</summary>
public static class HouseAds
{
    public static HouseAd[] Build()
    {
        var cars = CarCatalogue.Build().Values.OrderByDescending(c => c.price).ToArray();
        var list = new List<HouseAd>();
        foreach (var car in cars)
        {
            var paint = car.bodyColor;
            if (paint.grayscale < 0.15f) paint = new Color(0.95f, 0.75f, 0.2f, 1f); // dark paint would vanish on the card
            list.Add(new HouseAd
            {
                headline = car.carName,
                line = "Waiting in the garage for " + car.price.ToString("N0", CultureInfo.InvariantCulture) + " — paint it, tune it, race it.",
                callToAction = "TO THE GARAGE",
                accent = paint.WithAlpha(1f),
                emblem = car.carName.Split(' ')[0].ToUpperInvariant(),
            });
        }
        // The positions count cards already inserted, so the order of these three calls matters.
        // Cars c0, c1, c2 become c0, pursuit, c1, arena, c2, traffic, with further cars after.
        // Insert throws when the index exceeds the list's length, so the catalogue must hold at
        // least three cars: with two, the list has four cards when index 5 is asked for.
        list.Insert(1, new HouseAd { headline = "Police pursuit", line = "Three difficulties. Survive every level with the police on your tail.", callToAction = "START A PURSUIT", accent = new Color(0.2f, 0.45f, 1f, 1f), emblem = "PURSUIT" });
        list.Insert(3, new HouseAd { headline = "The arena", line = "Six players and a bot ram each other until one is left.", callToAction = "PLAY ONLINE", accent = new Color(0.9f, 0.2f, 0.2f, 1f), emblem = "ARENA" });
        list.Insert(5, new HouseAd { headline = "Traffic mode", line = "Endless highway, near misses, a best score to beat.", callToAction = "HIT THE HIGHWAY", accent = new Color(0.2f, 0.85f, 0.45f, 1f), emblem = "TRAFFIC" });
        return list.ToArray();
    }
}
