/// <summary>On traffic cars: keeps them at road height.</summary>
public class TrafficCarPosition : Behaviour
{
    public override void FixedUpdate()
    {
        var p = transform.position;
        transform.position = new Vector3(p.X, 0.16f, p.Z);
    }
}
