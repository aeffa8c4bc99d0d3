/// <summary>A car's light set that only shines at night.</summary>
public class PlayerVehicleLightScript : Behaviour
{
    /// <summary>The scene-wide day/night setting; maps with night lighting set it.</summary>
    public static bool isNight;

    internal static void ResetStatics() => isNight = false;

    public override void Awake()
    {
        if (!isNight) gameObject.SetActive(false);
    }
}
