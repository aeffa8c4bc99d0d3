/// <summary>
/// One car of the catalogue: name, price, the ranges the tuning sliders map into, the wheel geometry
/// per tyre model and the factory paint with the matching colour-picker positions. The per-car
/// preference accessors over these values live in the other half of this class.
/// </summary>
public partial class CarDataHolder
{
    public string carName = "";
    public int price;
    /// <summary>As built only; ownership is <c>GameManager.isCarBought</c>.</summary>
    public int isBought;
    /// <summary>Damage reduction in percent taken in the arena.</summary>
    public float defence;
    public float damage;
    public float health;
    public float speed;
    public float handling;
    public float offroad;
    public float[] antiRollMinMax = { 0.05f, 1f };
    public float[] tcDefaultMinMax = { 0.05f, 1f };
    public float[] brakeAssistMinMax = { 0.05f, 0.5f };
    public float[] steeringAssistMinMax = { 0f, 1f };
    /// <summary>Default drive layout of the settings panel (0, 1 or 2).</summary>
    public float engineBalance;
    /// <summary>Wheel-parent scale in percent, by tyre model number.</summary>
    public float[] wheelSizeInPercents = Array.Empty<float>();
    /// <summary>Wheel collider radius at the top of <see cref="wheelSizeMinMax"/>, by tyre model number.</summary>
    public float[] wheelColliderSize = Array.Empty<float>();
    /// <summary>Tyre model number fitted; picks the entries of the two wheel tables.</summary>
    public int whichColliderIndex;
    public float[] wheelSizeMinMax = Array.Empty<float>();
    public float[] bodyHeightMinMax = { 0f, 1f };
    public int[] camberMinMaxValues = { -10, 10 };
    public GameObject? cameraPositon;
    public Transform? customizeDefaultCameraHolder;
    public Transform? wheelCameraHolder;
    public Transform? bodyColorCameraHolder;
    public float[] enginePowerMinMax = Array.Empty<float>();
    public float[] turboPowerMinMax = { 0.0001f, 1f };
    public float[] brakesPowerMinMax = Array.Empty<float>();
    public float[] transmissionPowerMinMax = Array.Empty<float>();
    public float[] suspensionMinMax = { 0f, 5000f };
    public float[] driftMinMax = { 6f, 30f };
    public Color bodyColor = new(0, 0, 0, 0);
    public Color glassColor = new(0, 0, 0, 0);
    public Color diskColor = new(0, 0, 0, 0);
    public Color caliperColor = new(0, 0, 0, 0);
    /// <summary>Never filled by the catalogue; the paint goes through the stored colours.</summary>
    public Varnok.Platform.Rendering.Material? bodyColorMaterial;
    public Vector2 bodyColorPointerPosition;
    public float bodyColorSliderPosition;
    public Vector2 glassColorPointerPosition;
    public float glassColorSliderPosition;
    public Vector2 diskColorPointerPosition;
    public float diskColorSliderPosition;
    public Vector2 caliperColorPointerPosition;
    public float caliperColorSliderPosition;
    public int defaultDiskIndex;
    public int defaultTyreIndex;

    /// <summary>Resource path of the car's model.</summary>
    public string GetCarPath => "Vehicles/" + carName;

    /// <summary>Resource path of the car's icon.</summary>
    public string GetCarIconPath => "Vehicles/Icons/" + carName;
}
