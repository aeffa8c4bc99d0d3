using Varnok.Platform.Rendering;
using Varnok.Platform.Vehicles;

/// <summary>
/// What a car template carries, for the components the driving scene and the garage attach: the paintable
/// renderers, the four wheel holders in tuning order (0 front right, 1 back right, 2 front left, 3 back
/// left: 0 and 1 on the right, 2 and 3 on the left), their parents (overall wheel scale), brakes, calipers and
/// wheel colliders in the same order, the lights, the markers and the colliders.
/// </summary>
public sealed class CarTemplateParts : Behaviour
{
    public string modelName = "";
    public CarController? carController;
    public MeshRenderer? bodyRenderer, windowGlassRenderer;
    public GameObject[] wheelParents = new GameObject[4];
    public GameObject[] wheelRoots = new GameObject[4];
    public GameObject[] brakes = new GameObject[4];
    public WheelCollider[] wheelColliders = new WheelCollider[4];
    public GameObject[] currentDisks = new GameObject[4];
    public GameObject[] currentTyres = new GameObject[4];
    public MeshRenderer[] wheelCaliper = new MeshRenderer[4];
    public GameObject? brakeLights, headLightBeams, reverseLights, nightLights;
    public Transform? top, bottom;
    public GameObject? bodyCollider, capsuleColliders, customizeMarkers;
    public GameObject? frontZone, middleZone, backZone;
    /// <summary>Siren of the police car; null on other cars.</summary>
    public AudioSource? siren;
}
