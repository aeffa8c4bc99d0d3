/*
 * Hangs the caliper on a pivot under the wheel's collider object and copies only the position of
 * the visible wheel to that pivot each frame, so the wheel's spin is not passed on.
 */
using Varnok.Platform.Vehicles;

/// <summary>A brake caliper: follows its wheel up and down without spinning with it.</summary>
public class AbsorberPositioning : Behaviour
{
    public CarWheel? wheelCollider;
    public Transform? newPivot;

    public override void Start()
    {
        if (wheelCollider == null)
        {
            Debug.LogError("WheelCollider is not selected for this caliper named " + gameObject.name);
            enabled = false;
            return;
        }
        var pivot = new GameObject("Pivot_" + gameObject.name, wheelCollider.transform);
        pivot.transform.localPosition = Vector3.Zero;
        pivot.transform.localRotation = Quaternion.Identity;
        // Keeping the world pose preserves the caliper's placed offset from the wheel centre.
        transform.SetParent(pivot.transform, true);
        newPivot = pivot.transform;
    }

    public override void Update()
    {
        if (newPivot == null || wheelCollider?.wheelModel == null || wheelCollider.wheelCollider == null) return;
        newPivot.position = wheelCollider.wheelModel.position;
    }
}
