/*
 * Builds a name-to-model table on first use and serves the same CarModel objects from it
 * afterwards. Build works in three steps whose order matters: shapes written out by hand, then
 * wheel, colour and price-based driving numbers laid over them from the catalogue, then the
 * police, bot and traffic models with their own numbers. The short helpers S, P, B and Pairs keep
 * the shape tables compact. Models are mutable and shared, so a caller that changes one changes it
 * for every later reader.
 */
using Varnok.Platform.Vehicles;

/// <summary>
/// The game's car models: the ten catalogue cars, the police car, the arena bot's chassis and the five
/// traffic kinds. Driving numbers of the catalogue cars follow the price: dearer cars are heavier, stronger
/// and grip harder.
/// </summary>
public static class CarModels
{
    /// <summary>
    /// Stays null until All is first read; from then on it holds the one table.
    /// </summary>
    static Dictionary<string, CarModel>? all;

    /// <summary>
    /// Each entry must equal a key written in AddServiceModels, since Get looks names up exactly.
    /// </summary>
    public static readonly string[] trafficKinds = { "hatchback", "saloon", "van", "bus", "truck" };

    public static IReadOnlyDictionary<string, CarModel> All => all ??= Build();

    /// <summary>
    /// The lookup is case-sensitive (the keys are "Police" but "bot") and throws
    /// KeyNotFoundException for an unknown name.
    /// </summary>
    public static CarModel Get(string name) => All[name];

    /// <summary>
    /// Argument order is depth, half width, underside, top, squareness, top width. Sections must be
    /// listed from tail to nose, as CarModel.length and BarrierSensors take body[0] as the rear and
    /// the last one as the front.
    /// </summary>
    static BodySection S(float z, float hw, float bot, float top, float sq = 6f, float tw = 0.92f) => new(z, hw, bot, top, sq, tw);
    /// <summary>
    /// The vector's X holds depth along the car and its Y holds height, which is why
    /// CarModel.height reads p.Y from the cabin profile.
    /// </summary>
    static Vector2 P(float z, float y) => new(z, y);
    /// <summary>
    /// Centre first, then size. One call gives one box, so parts on both flanks are written twice
    /// with x negated.
    /// </summary>
    static (Vector3, Vector3) B(float x, float y, float z, float sx, float sy, float sz) => (new Vector3(x, y, z), new Vector3(sx, sy, sz));
    /// <summary>
    /// The copy differs only in the sign of x. A lamp at x = 0 would come out twice in the same
    /// place, so full-width centre lamps are given as a plain one-element array instead.
    /// </summary>
    static Lamp[] Pair(Lamp l) => new[] { l, l with { x = -l.x } };
    /// <summary>
    /// Each lamp is followed directly by its mirror image, so three lamps become six; no arguments
    /// give an empty array.
    /// </summary>
    static Lamp[] Pairs(params Lamp[] ls) => ls.SelectMany(Pair).ToArray();

    static Dictionary<string, CarModel> Build()
    {
        // Ordinal comparison makes names match by exact characters, so catalogue names have to be
        // spelled just as they are here.
        var d = new Dictionary<string, CarModel>(StringComparer.Ordinal);
        // Keys the model by its own name; a second model with the same name would silently replace
        // the first.
        void Add(CarModel m) => d[m.name] = m;

        // Length follows from the end sections: 2.52 + 2.5 = 5.02. The roof panel runs from -0.97
        // to -0.03, just past the two top cabin points at -0.95 and -0.05, so moving those points
        // means moving roofFrom and roofTo with them.
        Add(new CarModel
        {
            name = "Dodge Challenger", wheelbase = 2.95f, track = 1.62f, wheelCentreZ = 0.08f,
            body = new[] { S(-2.5f, 0.88f, 0.34f, 0.94f, 7), S(-2.42f, 0.95f, 0.27f, 1.02f, 8), S(-1.6f, 0.96f, 0.25f, 1.03f, 8), S(0f, 0.96f, 0.25f, 1.0f, 8), S(1.6f, 0.95f, 0.25f, 0.99f, 8), S(2.4f, 0.94f, 0.27f, 0.97f, 8), S(2.52f, 0.9f, 0.31f, 0.92f, 7) },
            cabin = new[] { P(0.8f, 0.97f), P(-0.05f, 1.43f), P(-0.95f, 1.44f), P(-1.62f, 0.97f) }, cabinHalfWidth = 0.84f, cabinTopHalfWidth = 0.7f, roofFrom = -0.97f, roofTo = -0.03f,
            headLamps = Pairs(new Lamp(0.74f, 0.78f, 2.5f, 0.17f, 0.17f, round: true), new Lamp(0.52f, 0.78f, 2.52f, 0.15f, 0.15f, round: true)),
            tailLamps = new[] { new Lamp(0, 0.84f, -2.5f, 1.62f, 0.13f) },
            grilles = new[] { B(0, 0.78f, 2.52f, 0.78f, 0.2f, 0.05f), B(0, 0.46f, 2.5f, 1.2f, 0.12f, 0.06f) },
            paintParts = new[] { B(0.24f, 1.03f, 1.25f, 0.22f, 0.07f, 0.55f), B(-0.24f, 1.03f, 1.25f, 0.22f, 0.07f, 0.55f) },
            chromeParts = new[] { B(0, 0.63f, 2.54f, 1.5f, 0.04f, 0.04f) },
            wing = WingStyle.Ducktail, wingZ = -2.35f, wingY = 1.04f, wingSpan = 1.7f, wingChord = 0.2f,
            bodyColor = Palette.Bytes(51, 50, 49), exhausts = 2, exhaustY = 0.3f,
        });
        // The last two headlamp numbers are depth 0.1 and a tilt of 20 degrees, leaning the lamp
        // back with the sloping nose. stripeWidth is half of one stripe, so each of the two
        // stripes is 0.22 wide.
        Add(new CarModel
        {
            name = "Chevrolet Camaro", wheelbase = 2.81f, track = 1.62f, wheelCentreZ = 0.1f,
            body = new[] { S(-2.4f, 0.86f, 0.36f, 0.9f, 6), S(-2.3f, 0.94f, 0.27f, 0.97f, 7), S(-1.4f, 0.97f, 0.24f, 0.99f, 7), S(0.2f, 0.95f, 0.24f, 0.93f, 7), S(1.5f, 0.94f, 0.24f, 0.86f, 7), S(2.3f, 0.9f, 0.26f, 0.78f, 6), S(2.43f, 0.82f, 0.31f, 0.7f, 5) },
            cabin = new[] { P(0.7f, 0.9f), P(-0.2f, 1.3f), P(-1.0f, 1.31f), P(-1.75f, 0.94f) }, cabinHalfWidth = 0.8f, cabinTopHalfWidth = 0.64f, roofFrom = -1.02f, roofTo = -0.18f,
            headLamps = Pairs(new Lamp(0.64f, 0.69f, 2.4f, 0.36f, 0.08f, 0.1f, 20)),
            tailLamps = Pairs(new Lamp(0.6f, 0.86f, -2.4f, 0.44f, 0.1f)),
            grilles = new[] { B(0, 0.66f, 2.42f, 0.9f, 0.1f, 0.05f), B(0, 0.45f, 2.42f, 1.2f, 0.18f, 0.06f) },
            carbonParts = new[] { B(0, 0.87f, 1.5f, 0.5f, 0.05f, 0.5f) },
            stripeWidth = 0.11f, stripeColor = new Color(0.05f, 0.05f, 0.05f),
            wing = WingStyle.Lip, wingZ = -2.28f, wingY = 1.0f, wingSpan = 1.6f, wingChord = 0.14f,
            bodyColor = Palette.Bytes(255, 242, 46), exhausts = 2, exhaustY = 0.32f,
        });
        // Three narrow lamps on each side: Pairs turns the three entries into six tail lamps. The
        // total height is 1.37, taken from the cabin, because the body itself tops out at 0.98.
        Add(new CarModel
        {
            name = "Ford Mustang Shelby", wheelbase = 2.72f, track = 1.62f, wheelCentreZ = 0.12f,
            body = new[] { S(-2.4f, 0.86f, 0.35f, 0.92f, 6), S(-2.3f, 0.94f, 0.27f, 0.98f, 7), S(-1.3f, 0.97f, 0.24f, 0.98f, 7), S(0.2f, 0.95f, 0.24f, 0.94f, 7), S(1.5f, 0.94f, 0.24f, 0.9f, 7), S(2.3f, 0.9f, 0.27f, 0.82f, 6), S(2.42f, 0.84f, 0.32f, 0.74f, 5) },
            cabin = new[] { P(0.72f, 0.93f), P(-0.1f, 1.36f), P(-0.75f, 1.37f), P(-2.05f, 0.98f) }, cabinHalfWidth = 0.8f, cabinTopHalfWidth = 0.64f, roofFrom = -0.8f, roofTo = -0.08f,
            headLamps = Pairs(new Lamp(0.66f, 0.72f, 2.38f, 0.3f, 0.1f, 0.1f, 15)),
            tailLamps = Pairs(new Lamp(0.42f, 0.86f, -2.4f, 0.07f, 0.17f), new Lamp(0.56f, 0.86f, -2.4f, 0.07f, 0.17f), new Lamp(0.7f, 0.86f, -2.39f, 0.07f, 0.17f)),
            grilles = new[] { B(0, 0.58f, 2.43f, 1.0f, 0.3f, 0.06f) },
            carbonParts = new[] { B(0, 0.93f, 1.45f, 0.55f, 0.04f, 0.35f) },
            stripeWidth = 0.13f, stripeColor = new Color(0.92f, 0.92f, 0.94f),
            wing = WingStyle.Ducktail, wingZ = -2.25f, wingY = 1.0f, wingSpan = 1.65f, wingChord = 0.22f,
            bodyColor = Palette.Bytes(0, 0, 0, 190), exhausts = 4, exhaustY = 0.31f,
        });
        // The side intakes at x = 0.98 are 0.04 thick and so span 0.96 to 1.00. The body's half
        // width there is about 0.98, which leaves roughly half of each box showing; a wider body
        // would swallow them.
        Add(new CarModel
        {
            name = "Chevrolet Corvette ZR1", wheelbase = 2.71f, track = 1.66f, wheelCentreZ = 0.05f,
            body = new[] { S(-2.3f, 0.9f, 0.36f, 0.92f, 5), S(-2.2f, 0.97f, 0.28f, 0.98f, 6), S(-1.2f, 0.99f, 0.22f, 0.98f, 6), S(0f, 0.97f, 0.21f, 0.86f, 6), S(1.2f, 0.97f, 0.21f, 0.76f, 6), S(2.0f, 0.93f, 0.21f, 0.64f, 5), S(2.33f, 0.8f, 0.23f, 0.5f, 4) },
            cabin = new[] { P(0.5f, 0.82f), P(-0.2f, 1.2f), P(-0.8f, 1.22f), P(-1.6f, 0.95f) }, cabinHalfWidth = 0.76f, cabinTopHalfWidth = 0.58f, roofFrom = -0.82f, roofTo = -0.18f,
            headLamps = Pairs(new Lamp(0.66f, 0.58f, 2.2f, 0.36f, 0.07f, 0.16f, 55)),
            tailLamps = Pairs(new Lamp(0.5f, 0.8f, -2.3f, 0.22f, 0.09f), new Lamp(0.76f, 0.8f, -2.28f, 0.22f, 0.09f)),
            grilles = new[] { B(0, 0.36f, 2.3f, 1.3f, 0.14f, 0.08f), B(0.98f, 0.52f, -0.75f, 0.04f, 0.22f, 0.5f), B(-0.98f, 0.52f, -0.75f, 0.04f, 0.22f, 0.5f) },
            carbonParts = new[] { B(0, 0.72f, 1.2f, 0.7f, 0.05f, 0.55f), B(0, 0.2f, 2.25f, 1.7f, 0.04f, 0.3f) },
            wing = WingStyle.BigWing, wingZ = -2.02f, wingY = 1.2f, wingSpan = 1.75f, wingChord = 0.34f,
            bodyColor = Palette.Bytes(255, 108, 34), exhausts = 4, centreExhaust = true, exhaustY = 0.36f,
        });
        // An open car: the cabin profile is only a thin raked screen, from z 0.62 at its foot to
        // 0.1 at its top. roofFrom and roofTo stay 0, which means no roof panel. The exhaust
        // height of 0.98 puts the pipes above the rear deck, whose top is 0.93.
        Add(new CarModel
        {
            name = "Porsche Spyder", wheelbase = 2.73f, track = 1.64f, wheelCentreZ = 0f, roadster = true,
            body = new[] { S(-2.3f, 0.88f, 0.35f, 0.86f, 5), S(-2.2f, 0.95f, 0.27f, 0.93f, 6), S(-1.2f, 0.98f, 0.22f, 0.93f, 6), S(0f, 0.95f, 0.21f, 0.8f, 6), S(1.2f, 0.96f, 0.21f, 0.7f, 6), S(2.0f, 0.92f, 0.21f, 0.6f, 5), S(2.3f, 0.8f, 0.24f, 0.48f, 4) },
            cabin = new[] { P(0.62f, 0.74f), P(0.18f, 1.02f), P(0.1f, 1.02f), P(0.5f, 0.74f) }, cabinHalfWidth = 0.74f, cabinTopHalfWidth = 0.62f,
            headLamps = Pairs(new Lamp(0.68f, 0.6f, 2.05f, 0.26f, 0.16f, 0.14f, 50, round: true)),
            tailLamps = new[] { new Lamp(0, 0.82f, -2.3f, 1.5f, 0.05f) },
            grilles = new[] { B(0.55f, 0.36f, 2.24f, 0.45f, 0.16f, 0.1f), B(-0.55f, 0.36f, 2.24f, 0.45f, 0.16f, 0.1f) },
            paintParts = new[] { B(0.36f, 0.93f, -0.95f, 0.44f, 0.2f, 1.2f), B(-0.36f, 0.93f, -0.95f, 0.44f, 0.2f, 1.2f) },
            carbonParts = new[] { B(0, 0.2f, 2.2f, 1.6f, 0.04f, 0.3f) },
            wing = WingStyle.Lip, wingZ = -2.2f, wingY = 0.95f, wingSpan = 1.5f, wingChord = 0.16f,
            bodyColor = Palette.Bytes(172, 161, 166), exhausts = 2, centreExhaust = true, exhaustY = 0.98f,
        });
        // The two tall carbon boxes at x = 0.99 and -0.99 are a mirrored pair on the flanks;
        // change both together.
        Add(new CarModel
        {
            name = "Audi R8 GTR", wheelbase = 2.65f, track = 1.66f, wheelCentreZ = 0.05f,
            body = new[] { S(-2.22f, 0.9f, 0.35f, 0.9f, 5), S(-2.12f, 0.97f, 0.27f, 0.98f, 6), S(-1.0f, 0.99f, 0.22f, 0.96f, 6), S(0.2f, 0.96f, 0.21f, 0.84f, 6), S(1.3f, 0.96f, 0.21f, 0.7f, 6), S(2.1f, 0.9f, 0.21f, 0.58f, 5), S(2.25f, 0.78f, 0.25f, 0.48f, 4) },
            cabin = new[] { P(0.9f, 0.76f), P(0.05f, 1.22f), P(-0.55f, 1.24f), P(-1.75f, 0.94f) }, cabinHalfWidth = 0.78f, cabinTopHalfWidth = 0.6f, roofFrom = -0.57f, roofTo = 0.03f,
            headLamps = Pairs(new Lamp(0.68f, 0.6f, 2.08f, 0.38f, 0.08f, 0.14f, 45)),
            tailLamps = Pairs(new Lamp(0.6f, 0.8f, -2.2f, 0.5f, 0.08f)),
            grilles = new[] { B(0, 0.42f, 2.24f, 0.78f, 0.24f, 0.08f), B(0, 0.5f, -2.18f, 1.5f, 0.2f, 0.06f) },
            carbonParts = new[] { B(0.99f, 0.58f, -0.55f, 0.05f, 0.5f, 0.32f), B(-0.99f, 0.58f, -0.55f, 0.05f, 0.5f, 0.32f), B(0, 0.2f, 2.15f, 1.7f, 0.04f, 0.3f) },
            wing = WingStyle.BigWing, wingZ = -1.95f, wingY = 1.22f, wingSpan = 1.8f, wingChord = 0.32f,
            bodyColor = Palette.Bytes(114, 226, 255), exhausts = 2, exhaustY = 0.38f,
        });
        // No exhausts and no wing: exhausts is set to 0, and wing keeps its default of None. The
        // carbon box at height 1.325 lies just above the cabin's highest point of 1.29 and reaches
        // slightly past the roof panel at both ends, so it depends on the cabin profile.
        Add(new CarModel
        {
            name = "Bmw I8", wheelbase = 2.8f, track = 1.64f, wheelCentreZ = 0.05f,
            body = new[] { S(-2.35f, 0.86f, 0.38f, 0.9f, 4), S(-2.25f, 0.95f, 0.3f, 0.95f, 5), S(-1.2f, 0.97f, 0.24f, 0.94f, 5), S(0.1f, 0.95f, 0.22f, 0.86f, 5), S(1.3f, 0.94f, 0.22f, 0.72f, 5), S(2.1f, 0.88f, 0.22f, 0.6f, 4), S(2.35f, 0.76f, 0.26f, 0.48f, 3) },
            cabin = new[] { P(0.85f, 0.8f), P(0.0f, 1.28f), P(-0.6f, 1.29f), P(-1.3f, 1.06f), P(-1.95f, 0.94f) }, cabinHalfWidth = 0.74f, cabinTopHalfWidth = 0.56f, roofFrom = -0.62f, roofTo = 0.02f,
            headLamps = Pairs(new Lamp(0.62f, 0.6f, 2.16f, 0.36f, 0.05f, 0.14f, 45)),
            tailLamps = Pairs(new Lamp(0.62f, 0.78f, -2.32f, 0.42f, 0.05f)),
            grilles = new[] { B(0.17f, 0.48f, 2.33f, 0.26f, 0.09f, 0.06f), B(-0.17f, 0.48f, 2.33f, 0.26f, 0.09f, 0.06f), B(0, 0.3f, 2.3f, 1.3f, 0.1f, 0.08f) },
            paintParts = new[] { B(0.82f, 1.02f, -1.55f, 0.16f, 0.08f, 1.05f), B(-0.82f, 1.02f, -1.55f, 0.16f, 0.08f, 1.05f) },
            carbonParts = new[] { B(0, 0.9f, -1.6f, 1.1f, 0.04f, 0.9f), B(0, 0.775f, 1.35f, 1.0f, 0.03f, 0.9f), B(0, 1.325f, -0.3f, 1.16f, 0.035f, 0.72f), B(0.955f, 0.33f, 0.05f, 0.05f, 0.16f, 2.9f), B(-0.955f, 0.33f, 0.05f, 0.05f, 0.16f, 2.9f) },
            bodyColor = Palette.Bytes(255, 127, 36), exhausts = 0, exhaustY = 0.35f,
        });
        // Squareness of 3 to 4 gives this body rounder sections than most of the others. Its
        // widest section is 1.02 at z = -1.3, and that maximum is what halfWidth returns, so the
        // barrier sensors come out 1.02 * 1.6 = 1.63 wide.
        Add(new CarModel
        {
            name = "Pagani Huayra", wheelbase = 2.8f, track = 1.68f, wheelCentreZ = 0f,
            body = new[] { S(-2.3f, 0.88f, 0.36f, 0.84f, 3.5f), S(-2.2f, 0.98f, 0.28f, 0.92f, 4), S(-1.3f, 1.02f, 0.22f, 0.96f, 4), S(-0.2f, 0.98f, 0.21f, 0.84f, 4), S(0.9f, 1.0f, 0.21f, 0.74f, 4), S(1.9f, 0.95f, 0.21f, 0.62f, 3.5f), S(2.3f, 0.78f, 0.23f, 0.48f, 3) },
            cabin = new[] { P(0.78f, 0.74f), P(0.1f, 1.16f), P(-0.5f, 1.17f), P(-1.15f, 1.0f), P(-1.6f, 0.86f) }, cabinHalfWidth = 0.68f, cabinTopHalfWidth = 0.48f, roofFrom = -0.52f, roofTo = 0.08f,
            headLamps = Pairs(new Lamp(0.62f, 0.58f, 2.1f, 0.12f, 0.12f, 0.1f, 40, round: true), new Lamp(0.78f, 0.56f, 2.04f, 0.12f, 0.12f, 0.1f, 40, round: true)),
            tailLamps = Pairs(new Lamp(0.7f, 0.74f, -2.3f, 0.13f, 0.13f, round: true), new Lamp(0.52f, 0.74f, -2.3f, 0.13f, 0.13f, round: true)),
            grilles = new[] { B(0, 0.38f, 2.26f, 0.9f, 0.16f, 0.08f), B(0, 0.52f, -2.28f, 0.5f, 0.3f, 0.05f) },
            paintParts = new[] { B(0, 1.2f, -0.35f, 0.3f, 0.1f, 0.7f) },
            carbonParts = new[] { B(0.86f, 0.92f, -2.18f, 0.25f, 0.03f, 0.14f), B(-0.86f, 0.92f, -2.18f, 0.25f, 0.03f, 0.14f), B(0, 0.22f, 2.2f, 1.6f, 0.04f, 0.2f) },
            bodyColor = Palette.Bytes(149, 27, 23), exhausts = 4, centreExhaust = true, exhaustY = 0.52f,
        });
        // The front carbon plate is centred at 2.25 and 0.45 deep, so it reaches 2.475, beyond the
        // last body section at 2.32. Length counts body sections only and stays 4.62.
        Add(new CarModel
        {
            name = "Koenigsegg Jesko Genf", wheelbase = 2.7f, track = 1.7f, wheelCentreZ = 0f,
            body = new[] { S(-2.3f, 0.9f, 0.34f, 0.86f, 5), S(-2.2f, 1.0f, 0.26f, 0.92f, 6), S(-1.2f, 1.02f, 0.2f, 0.94f, 6), S(0f, 0.98f, 0.19f, 0.82f, 6), S(1.1f, 0.98f, 0.18f, 0.7f, 6), S(1.95f, 0.95f, 0.17f, 0.56f, 5), S(2.32f, 0.8f, 0.17f, 0.44f, 4) },
            cabin = new[] { P(0.8f, 0.76f), P(0.05f, 1.16f), P(-0.5f, 1.18f), P(-1.5f, 0.9f) }, cabinHalfWidth = 0.72f, cabinTopHalfWidth = 0.54f, roofFrom = -0.52f, roofTo = 0.03f,
            headLamps = Pairs(new Lamp(0.7f, 0.5f, 2.05f, 0.32f, 0.06f, 0.12f, 50)),
            tailLamps = Pairs(new Lamp(0.6f, 0.7f, -2.3f, 0.06f, 0.2f), new Lamp(0.74f, 0.7f, -2.28f, 0.06f, 0.2f)),
            grilles = new[] { B(0, 0.3f, 2.3f, 1.4f, 0.12f, 0.08f), B(1.0f, 0.5f, -0.5f, 0.05f, 0.34f, 0.55f), B(-1.0f, 0.5f, -0.5f, 0.05f, 0.34f, 0.55f) },
            carbonParts = new[] { B(0, 0.14f, 2.25f, 2.0f, 0.04f, 0.45f), B(0.96f, 0.34f, 2.08f, 0.2f, 0.03f, 0.24f), B(-0.96f, 0.34f, 2.08f, 0.2f, 0.03f, 0.24f), B(0, 0.3f, -2.25f, 1.6f, 0.22f, 0.12f) },
            wing = WingStyle.SwanNeck, wingZ = -2.15f, wingY = 1.38f, wingSpan = 1.95f, wingChord = 0.38f,
            bodyColor = Palette.Bytes(231, 162, 24), exhausts = 3, centreExhaust = true, exhaustY = 0.98f,
        });
        // cogHeight and suspension set here survive, because neither ApplyCatalogue nor
        // TuneByPrice writes them. Mass, torque, grip or spring set in this place would be
        // overwritten once the car is found in the catalogue.
        Add(new CarModel
        {
            name = "Rolls Royce Phantom", wheelbase = 3.55f, track = 1.66f, wheelCentreZ = 0.2f,
            body = new[] { S(-2.9f, 0.94f, 0.4f, 1.05f, 8), S(-2.8f, 1.0f, 0.31f, 1.12f, 9), S(-1.5f, 1.01f, 0.3f, 1.14f, 9), S(0.3f, 1.01f, 0.3f, 1.12f, 9), S(2.0f, 1.0f, 0.3f, 1.1f, 9), S(2.8f, 0.98f, 0.32f, 1.08f, 8), S(2.92f, 0.94f, 0.36f, 1.03f, 8) },
            cabin = new[] { P(0.75f, 1.1f), P(0.0f, 1.64f), P(-1.6f, 1.66f), P(-2.15f, 1.12f) }, cabinHalfWidth = 0.88f, cabinTopHalfWidth = 0.78f, roofFrom = -1.62f, roofTo = 0.02f,
            headLamps = Pairs(new Lamp(0.66f, 0.86f, 2.92f, 0.34f, 0.12f)),
            tailLamps = Pairs(new Lamp(0.78f, 0.86f, -2.92f, 0.16f, 0.3f)),
            grilles = new[] { B(0, 0.5f, 2.9f, 1.4f, 0.12f, 0.06f) },
            chromeParts = new[] { B(0, 0.8f, 2.95f, 0.66f, 0.46f, 0.08f), B(0, 1.14f, 2.75f, 0.06f, 0.08f, 0.1f), B(1.01f, 0.72f, 0f, 0.02f, 0.04f, 5.3f), B(-1.01f, 0.72f, 0f, 0.02f, 0.04f, 5.3f), B(0, 0.42f, 2.93f, 1.7f, 0.04f, 0.05f), B(0, 0.45f, -2.92f, 1.7f, 0.04f, 0.05f) },
            bodyColor = Palette.Bytes(14, 13, 12), exhausts = 2, exhaustY = 0.36f,
            cogHeight = 0.55f, suspension = 0.26f,
        });

        // Must follow the additions above, since it only edits entries already present, and must
        // precede the service models, so that their hand-set numbers cannot be overwritten.
        ApplyCatalogue(d);
        AddServiceModels(d);
        return d;
    }

    /// <summary>Wheel geometry, factory colours and the price-driven driving numbers from the car catalogue.</summary>
    static void ApplyCatalogue(Dictionary<string, CarModel> d)
    {
        var catalogue = CarCatalogue.Build();
        // The price range is taken on a log scale, so equal price ratios give equal steps: with
        // prices from 10,000 to 1,000,000, a car at 100,000 lands at 0.5. Every catalogue entry
        // counts, even one without a model. Prices must be above zero, and an empty catalogue
        // would make Min throw.
        float lo = MathF.Log(catalogue.Values.Min(c => c.price)), hi = MathF.Log(catalogue.Values.Max(c => c.price));
        foreach (var (name, rec) in catalogue)
        {
            // A catalogue car without a shape is passed over. A shape without a catalogue entry
            // keeps its own colours and CarModel's default driving numbers.
            if (!d.TryGetValue(name, out var m)) continue;
            // The factory tyre's index picks both the wheel radius and the holder scale, so both
            // arrays need an entry for it.
            int t1 = rec.defaultTyreIndex;
            m.wheelRadius = rec.wheelColliderSize[t1];
            m.rootScale = rec.wheelSizeMinMax[1];
            // Percent to factor: 85 becomes 0.85.
            m.holderScale = rec.wheelSizeInPercents[t1] / 100f;
            // Replaces the body colour written in Build, so for a car in the catalogue the paint
            // is changed there.
            m.bodyColor = rec.bodyColor;
            m.glassColor = rec.glassColor;
            m.caliperColor = rec.caliperColor;
            m.diskColor = rec.diskColor;
            m.disk = rec.defaultDiskIndex;
            m.tyre = rec.defaultTyreIndex;
            // The floor of 0.001 covers a catalogue where all prices are equal: the result is then
            // 0 / 0.001 = 0 instead of NaN.
            float t = (MathF.Log(rec.price) - lo) / Math.Max(1e-3f, hi - lo);
            TuneByPrice(m, t);
        }
    }

    /// <summary>0 = the cheapest car, 1 = the dearest.</summary>
    public static void TuneByPrice(CarModel m, float t)
    {
        // Each number is a straight line from its cheapest value to its dearest, and t is not
        // clamped. Torque grows from 370 to 1320 while mass only goes from 1450 to 1950, so dearer
        // cars pull harder despite their weight. At t = 0.5 the car has mass 1700, torque 845 and
        // top speed 292.5.
        m.mass = 1450 + 500 * t;
        m.torque = 370 + 950 * t;
        m.grip = 1.0f + 0.35f * t;
        // Exactly 0.3 already gives all-wheel drive. With prices from 10,000 to 1,000,000 the
        // switch falls near 40,000.
        m.drive = t < 0.3f ? WheelType.RWD : WheelType.AWD;
        m.maxSpeed = 235 + 115 * t;
        m.brake = 2600 + 2000 * t;
        m.downforce = 0.2f + 0.9f * t;
        m.maxRPM = 6800 + 1800 * t;
        // The only value that falls with price, from 3.55 to 3.2: longer gearing goes with the
        // higher top speed.
        m.finalRatio = 3.55f - 0.35f * t;
        // Spring and damper rise by the same proportion, keeping their 10 to 1 ratio across the
        // range.
        m.spring = 42000 + 20000 * t;
        m.damper = 4200 + 2000 * t;
    }

    /// <summary>
    /// These models get no price tuning, so whatever is not set here stays at CarModel's default.
    /// The key is typed separately from the name and the two must agree.
    /// </summary>
    static void AddServiceModels(Dictionary<string, CarModel> d)
    {
        // The dark box at z = 2.62 stands ahead of the nose at 2.52 and is not part of length.
        // BarrierSensors centres its front trigger at 2.77 with a depth of 0.5, so the trigger
        // starts at 2.52 and covers the box.
        d["Police"] = new CarModel
        {
            name = "Police", wheelbase = 2.9f, track = 1.6f, wheelCentreZ = 0.1f, wheelRadius = 0.37f,
            body = new[] { S(-2.5f, 0.88f, 0.36f, 0.96f, 7), S(-2.4f, 0.94f, 0.28f, 1.02f, 8), S(-1.4f, 0.95f, 0.26f, 1.03f, 8), S(0.3f, 0.95f, 0.26f, 1.0f, 8), S(1.7f, 0.94f, 0.26f, 0.95f, 8), S(2.4f, 0.92f, 0.28f, 0.9f, 7), S(2.52f, 0.86f, 0.32f, 0.82f, 6) },
            cabin = new[] { P(0.95f, 0.98f), P(0.2f, 1.48f), P(-1.0f, 1.49f), P(-1.75f, 1.0f) }, cabinHalfWidth = 0.84f, cabinTopHalfWidth = 0.72f, roofFrom = -1.02f, roofTo = 0.22f,
            headLamps = Pairs(new Lamp(0.66f, 0.76f, 2.5f, 0.34f, 0.12f)),
            tailLamps = Pairs(new Lamp(0.7f, 0.88f, -2.5f, 0.34f, 0.14f)),
            grilles = new[] { B(0, 0.62f, 2.53f, 0.9f, 0.2f, 0.05f) },
            carbonParts = new[] { B(0, 0.5f, 2.62f, 1.3f, 0.26f, 0.08f) },
            bodyColor = new Color(0.06f, 0.07f, 0.1f), exhausts = 1, exhaustY = 0.3f,
            mass = 1700, torque = 820, grip = 1.15f, drive = WheelType.AWD, maxSpeed = 280, brake = 3600, downforce = 0.5f, maxRPM = 7200,
            disk = 7, tyre = 1,
        };
        // Four sections are enough because the hull keeps one shape between z = -2.1 and 1.6. The
        // exhausts at height 1.3 come out above the hull's top of 1.2.
        d["bot"] = new CarModel
        {
            name = "bot", wheelbase = 2.8f, track = 1.8f, wheelRadius = 0.46f,
            body = new[] { S(-2.3f, 0.95f, 0.42f, 1.1f, 12), S(-2.1f, 1.05f, 0.36f, 1.2f, 14), S(1.6f, 1.05f, 0.36f, 1.2f, 14), S(2.3f, 0.98f, 0.4f, 0.95f, 12) },
            cabin = new[] { P(0.7f, 1.15f), P(0.3f, 1.55f), P(-1.2f, 1.55f), P(-1.6f, 1.15f) }, cabinHalfWidth = 0.8f, cabinTopHalfWidth = 0.7f, roofFrom = -1.25f, roofTo = 0.35f,
            headLamps = Array.Empty<Lamp>(),
            tailLamps = Pairs(new Lamp(0.7f, 0.95f, -2.3f, 0.3f, 0.1f)),
            bodyColor = new Color(0.22f, 0.24f, 0.27f), glassColor = new Color(0.1f, 0.9f, 0.3f, 0.55f), exhausts = 2, exhaustY = 1.3f,
            mass = 2100, torque = 1100, grip = 1.2f, drive = WheelType.AWD, maxSpeed = 220, brake = 4000, downforce = 0.4f,
            disk = 40, tyre = 2, suspension = 0.3f, cogHeight = 0.55f,
        };
        // traffic kinds: plain everyday shapes, gentle engines
        d["hatchback"] = Traffic("hatchback", 3.9f, 0.86f, 2.5f, 0.31f, new Color(0.25f, 0.55f, 0.85f),
            new[] { S(-1.95f, 0.82f, 0.34f, 0.95f, 6), S(-1.88f, 0.86f, 0.28f, 1.0f, 7), S(0f, 0.87f, 0.27f, 0.98f, 7), S(1.6f, 0.85f, 0.28f, 0.9f, 7), S(1.95f, 0.8f, 0.32f, 0.8f, 6) },
            new[] { P(0.95f, 0.93f), P(0.25f, 1.48f), P(-1.55f, 1.5f), P(-1.85f, 0.98f) }, 0.78f, 0.7f, -1.56f, 0.24f, 1150, 260);
        // The length argument must match the sections: 4.7 / 2 = 2.35, the z of both end sections,
        // because Traffic places lamps and grille by it.
        d["saloon"] = Traffic("saloon", 4.7f, 0.9f, 2.8f, 0.33f, new Color(0.78f, 0.78f, 0.8f),
            new[] { S(-2.35f, 0.86f, 0.35f, 0.95f, 7), S(-2.25f, 0.9f, 0.28f, 1.0f, 8), S(0f, 0.91f, 0.27f, 0.99f, 8), S(2.0f, 0.9f, 0.28f, 0.92f, 8), S(2.35f, 0.84f, 0.32f, 0.82f, 6) },
            new[] { P(0.9f, 0.95f), P(0.15f, 1.45f), P(-1.0f, 1.46f), P(-1.7f, 0.98f) }, 0.82f, 0.7f, -1.02f, 0.17f, 1400, 320);
        // The body itself rises to 1.95, so the cabin is only the glass at the front and the roof
        // range is 0, 0 for no panel. Its half width of 0.99 stands 0.01 outside the body's 0.98,
        // which keeps the side glass from being buried.
        d["van"] = Traffic("van", 5.0f, 0.98f, 3.1f, 0.36f, new Color(0.92f, 0.92f, 0.9f),
            new[] { S(-2.5f, 0.96f, 0.38f, 1.9f, 12), S(-2.45f, 0.98f, 0.32f, 1.95f, 14), S(1.5f, 0.98f, 0.32f, 1.95f, 14), S(1.8f, 0.97f, 0.32f, 1.6f, 10), S(2.5f, 0.93f, 0.34f, 1.0f, 8) },
            new[] { P(2.1f, 1.0f), P(1.55f, 1.72f), P(1.1f, 1.74f), P(1.1f, 1.0f) }, 0.99f, 0.94f, 0, 0, 2200, 420);
        // The glass wraps the body as a band, 0.01 wider on each side and 0.02 ahead of the front.
        d["bus"] = Traffic("bus", 11f, 1.25f, 6.0f, 0.5f, new Color(0.95f, 0.75f, 0.12f),
            new[] { S(-5.5f, 1.22f, 0.45f, 3.0f, 14), S(-5.4f, 1.25f, 0.4f, 3.1f, 16), S(5.4f, 1.25f, 0.4f, 3.1f, 16), S(5.5f, 1.22f, 0.45f, 3.0f, 14) },
            new[] { P(5.52f, 1.25f), P(5.52f, 2.7f), P(-5.0f, 2.7f), P(-5.0f, 1.25f) }, 1.26f, 1.26f, 0, 0, 11000, 2200);
        // The sections at 1.7 and 1.75 form the step between cargo box and cab: within 0.05 the
        // top drops from 3.3 to 2.6 and the underside from 0.85 to 0.6.
        d["truck"] = Traffic("truck", 8.5f, 1.25f, 5.2f, 0.52f, new Color(0.7f, 0.12f, 0.1f),
            new[] { S(-4.25f, 1.22f, 0.9f, 3.2f, 16), S(-4.2f, 1.24f, 0.85f, 3.3f, 18), S(1.7f, 1.24f, 0.85f, 3.3f, 18), S(1.75f, 1.2f, 0.6f, 2.6f, 12), S(4.25f, 1.18f, 0.6f, 2.5f, 12) },
            new[] { P(4.28f, 1.65f), P(4.1f, 2.4f), P(2.2f, 2.4f), P(2.2f, 1.65f) }, 1.19f, 1.15f, 0, 0, 9000, 2000);
        // The band the bus ends up with, replacing the one passed above: upper edge 2.75, rear
        // edge -5.05. Nothing in Traffic is computed from the cabin, so swapping it afterwards
        // leaves no stale value.
        d["bus"].cabin = new[] { P(5.52f, 1.25f), P(5.52f, 2.75f), P(-5.05f, 2.75f), P(-5.05f, 1.25f) };
    }

    /// <summary>
    /// Derives lamps, grille, track, exhaust height and chassis numbers from a few dimensions. The
    /// body must have at least one section, as the end sections and the average are read without a
    /// check. Brake, spring and damper scale with mass from a 1300 base, so heavy kinds stop and
    /// ride like light ones: the bus gets 2200 * 11000 / 1300 = 18615 brake. The centre of gravity
    /// is 0.8 of the mean section mid-height, about 0.49 for the hatchback.
    /// </summary>
    static CarModel Traffic(string name, float length, float hw, float wb, float radius, Color paint, BodySection[] body, Vector2[] cabin, float chw, float cthw, float roofFrom, float roofTo, float mass, float torque)
    {
        float half = length / 2;
        var m = new CarModel
        {
            name = name, wheelbase = wb, track = hw * 2 - 0.2f, wheelRadius = radius, body = body, cabin = cabin,
            cabinHalfWidth = chw, cabinTopHalfWidth = cthw, roofFrom = roofFrom, roofTo = roofTo, bodyColor = paint,
            headLamps = Pairs(new Lamp(hw * 0.7f, body[^1].bottom + 0.35f, half, 0.26f, 0.14f)),
            tailLamps = Pairs(new Lamp(hw * 0.78f, body[0].bottom + 0.45f, -half, 0.2f, 0.2f)),
            grilles = new[] { B(0, body[^1].bottom + 0.18f, half + 0.01f, hw * 1.1f, 0.18f, 0.05f) },
            mass = mass, torque = torque, grip = 1f, drive = WheelType.FWD, maxSpeed = 170, brake = 2200 * mass / 1300f, downforce = 0.1f,
            disk = 0, tyre = 1, exhausts = 1, exhaustY = body[0].bottom + 0.05f,
            gears = new[] { 3.6f, 2.1f, 1.4f, 1.0f, 0.8f },
            cogHeight = body.Average(s => (s.bottom + s.top) / 2) * 0.8f,
            spring = 35000 * mass / 1300f, damper = 3800 * mass / 1300f,
        };
        // Runs after the initialiser to override its front-wheel drive, 170 top speed and track.
        // Both kinds have a half width of 1.25, giving a track of 2.2. The match is by name, so a
        // renamed kind would fall back to the car values.
        if (name is "bus" or "truck") { m.drive = WheelType.RWD; m.maxSpeed = 110; m.track = hw * 2 - 0.3f; m.suspension = 0.25f; }
        // Only the driven axle changes; the van keeps the 170 top speed and a track of 1.76.
        if (name == "van") m.drive = WheelType.RWD;
        return m;
    }
}
