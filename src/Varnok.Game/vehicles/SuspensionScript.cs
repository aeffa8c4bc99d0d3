/// <summary>A visible shock absorber: the two ends face each other and the coil stretches between them.</summary>
public class SuspensionScript : Behaviour
{
    public Transform? AbsorberUp, AbsorberDown, Spring;

    public override void FixedUpdate()
    {
        if (AbsorberUp == null || AbsorberDown == null) return;
        AbsorberUp.LookAt(AbsorberDown.position, transform.forward);
        AbsorberDown.LookAt(AbsorberUp.position, transform.forward);
        if (Spring != null) Spring.localScale = new Vector3(1, 1, springDepth(Vector3.Distance(AbsorberUp.position, AbsorberDown.position)));
    }

    public static float springDepth(float distance) => (distance - 0.1f) / 0.4953054f;
}
