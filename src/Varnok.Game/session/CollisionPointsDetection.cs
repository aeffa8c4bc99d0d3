using Varnok.Platform.Vehicles;

/// <summary>A named trigger sensor round an AI car ("Front", "Back"): tells the driver which side meets a barrier.</summary>
public class CollisionPointsDetection : Behaviour
{
    public AICarController? aICarController;

    public override void Awake() => aICarController ??= GetComponentInParent<AICarController>();

    public override void OnTriggerEnter(Collider other) => OnTriggerStay(other);

    public override void OnTriggerStay(Collider other)
    {
        if (aICarController != null && other != null && other.gameObject.tag == "barrier") aICarController.collisionPoint = gameObject.name;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (aICarController != null && other != null && other.gameObject.tag == "barrier") aICarController.collisionPoint = "";
    }
}
