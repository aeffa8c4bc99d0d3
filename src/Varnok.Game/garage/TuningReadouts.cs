using System.Globalization;

/// <summary>
/// The tuning sliders' positions as a driver reads them, worked out from the displayed car's ranges with
/// the same formulas the sliders apply to the car.
/// </summary>
public static class TuningReadouts
{
    static readonly CultureInfo inv = CultureInfo.InvariantCulture;
    static CarDataHolder? car => MainMenuManager.garage?.currentCustomizableCarDataHolder;

    static float map(float[]? range, float s) => range is { Length: >= 2 } r ? r[0] + (r[1] - r[0]) * s : s;

    /// <summary>Suspension travel (the body height), in millimetres.</summary>
    public static string height(float s) => (map(car?.bodyHeightMinMax, s) * 1000f).ToString("0", inv) + " mm";

    /// <summary>Spring rate of both axles, 10 to 100 kN/m.</summary>
    public static string stiffness(float s) => (10f + 90f * s).ToString("0", inv) + " kN/m";

    public static string camber(float s)
    {
        var r = car?.camberMinMaxValues ?? new[] { -10, 10 };
        float deg = r[0] + (r[1] - r[0]) * s;
        return deg.ToString("+0.0;-0.0;0.0", inv) + "°";
    }

    /// <summary>Wheel scale against the stock wheel.</summary>
    public static string wheelSize(float s) => percent(map(car?.wheelSizeMinMax, s));

    /// <summary>Tyre width against the stock width (1 to 2 times).</summary>
    public static string wheelWidth(float s) => percent(1f + s);

    public static string strength(float s) => percent(s);

    public static string drive(float s) => MathF.Round(s) switch
    {
        0 => "RWD",
        1 => "AWD",
        2 => "FWD",
        _ => s.ToString("0.0", inv),
    };

    public static string brakeBalance(float s) => percent(s) + " FRONT";

    static string percent(float f) => (f * 100f).ToString("0", inv) + "%";
}
