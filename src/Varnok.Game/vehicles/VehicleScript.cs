/*
 * Marks the top and bottom of a car and carries the current car to the closest repair point.
 * goToNearChechkpoint freezes the body and switches off the wheels before moving it, and the
 * release coroutine restores both shortly afterwards. The car moved is the controller held by
 * GameManager, with the one on this object as fallback.
 */
using Varnok.Platform.Vehicles;

/// <summary>On the player's car: its top and bottom markers and the recovery to the nearest repair point.</summary>
public class VehicleScript : Behaviour
{
    public Transform? top, bottom;
    public List<CarWheel> wheelColliders = new();
    public bool isChecked, isOnAir;
    public float duration = 0.5f;
    public float jumpTimer, jumpingTime;

    public override void Start()
    {
        var car = GameManager.Instance.qarv_CarController;
        // ToList copies the wheels once, so wheels added to the car later do not appear here.
        if (car != null) wheelColliders = car.allWheelColliders.ToList();
    }

    /// <summary>The car's bottom marker, or its origin when it has none.</summary>
    public static Transform bottomOf(Transform car)
    {
        var vs = car.gameObject.GetComponent<VehicleScript>();
        if (vs?.bottom != null) return vs.bottom;
        return car.Find("bottom") ?? car;
    }

    public void goToNearChechkpoint()
    {
        var points = GameObject.FindGameObjectsWithTag("RepairPoint");
        if (points.Length == 0) { Debug.LogWarning("no RepairPoint in the scene"); return; }
        var car = GameManager.Instance.qarv_CarController ?? GetComponent<CarController>();
        if (car == null) return;
        var best = points[0];
        float bd = Vector3.DistanceSquared(best.transform.position, car.transform.position);
        foreach (var p in points)
        {
            float d = Vector3.DistanceSquared(p.transform.position, car.transform.position);
            // Squared distances order the same as real ones and save the root; on a tie the point
            // found first stays.
            if (d < bd) { bd = d; best = p; }
        }
        var hud = GameMenuManager.instance;
        if (hud != null) hud.isRepairing = true;
        Debug.Log(car.gameObject.name);
        // Physics must be off before the jump, so that neither body nor wheels react to the sudden
        // change of position.
        car.rigid.isKinematic = true;
        foreach (var w in car.allWheelColliders) w.enabled = false;
        car.transform.position = best.transform.position + new Vector3(0, 3, 0);
        car.NotifyMoved();
        StartCoroutine(release(car));
        Debug.LogVerbose("<color=green>repairPointPositions found</color>" + points.Length);
    }

    static IEnumerator release(CarController car)
    {
        yield return new WaitForSeconds(0.1f);
        // The car may have been destroyed during the wait, in which case there is nothing to
        // restore.
        if (car == null) yield break;
        car.rigid.isKinematic = false;
        foreach (var w in car.allWheelColliders) w.enabled = true;
    }
}
