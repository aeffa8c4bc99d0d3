/*
 * Holds collideBarrier true on an AI car's controller while a collider tagged "barrier" touches
 * the car, and does nothing when no controller was assigned or found.
 */
using Varnok.Platform.Vehicles;

/// <summary>On an AI car: tells its driver while the car body rubs a barrier.</summary>
public class BarriersDetection : Behaviour
{
    public AICarController? aiController;

    public override void Awake() => aiController ??= GetComponentInParent<AICarController>() ?? GetComponentInChildren<AICarController>();

    public override void OnCollisionEnter(Collision c) { if (isBarrier(c) && aiController != null) aiController.collideBarrier = true; }
    /// <summary>
    /// Sets the flag again during contact: with two barriers touched, leaving one clears it only
    /// until the other's next stay event.
    /// </summary>
    public override void OnCollisionStay(Collision c) { if (isBarrier(c) && aiController != null) aiController.collideBarrier = true; }
    public override void OnCollisionExit(Collision c) { if (isBarrier(c) && aiController != null) aiController.collideBarrier = false; }

    static bool isBarrier(Collision c) => c.collider != null && c.collider.gameObject.tag == "barrier";
}
