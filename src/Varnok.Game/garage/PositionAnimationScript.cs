/// <summary>Breathes its object's scale between the start scale and the start scale plus <see cref="scaleSize"/>.</summary>
public class PositionAnimationScript : Behaviour
{
    public float scaleSpeed = 0.1f;
    public Vector3 scaleSize = new(0.5f, 0.5f, 0.5f);
    Vector3 startScale;
    bool growing = true;

    public override void Awake() => startScale = transform.localScale;

    public override void Update()
    {
        var goal = growing ? startScale + scaleSize : startScale;
        var s = Vector3.Lerp(transform.localScale, goal, scaleSpeed);
        transform.localScale = s;
        if (MathF.Abs(s.X - goal.X) < 0.05f) growing = !growing;
    }
}
