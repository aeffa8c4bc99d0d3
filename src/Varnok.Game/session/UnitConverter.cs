/// <summary>World units to kilometres or miles.</summary>
public static class UnitConverter
{
    public const float KM_PARAM = 400;
    public const float MILE_PARAM = 640;

    /// <summary>
    /// Every speed type other than `MILE` is converted to kilometres.
    /// </summary>
    public static float distanceTo(float value, Enums.SpeedType speedType) =>
        speedType == Enums.SpeedType.MILE ? distanceToMile(value) : distanceToKM(value);

    /// <summary>
    /// 1000 world units give 1000 / 400 = 2.5 km.
    /// </summary>
    public static float distanceToKM(float value) => value / KM_PARAM;

    /// <summary>
    /// 1280 world units give 1280 / 640 = 2 miles.
    /// </summary>
    public static float distanceToMile(float value) => value / MILE_PARAM;
}
