/// <summary>Keeps its object's face toward the main camera (signs and markers that must read from anywhere).</summary>
public class LookAtCamera : Behaviour
{
    public GameObject? mainCamera;

    public override void Start() => mainCamera = GameObject.FindWithTag("MainCamera");

    public override void Update()
    {
        if (mainCamera == null) return;
        var dir = transform.position - mainCamera.transform.position;
        if (dir.LengthSquared() < 1e-8f) return;
        transform.rotation = Quat.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }
}
