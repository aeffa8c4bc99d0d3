namespace Varnok.Samples;

/// <summary>Turns its object about the vertical axis (the showroom's turntable).</summary>
internal sealed class ShowroomSpin : Behaviour
{
    public float degreesPerSecond = 15f;
    public override void Update() => transform.Rotate(0, degreesPerSecond * Time.deltaTime, 0);
}
