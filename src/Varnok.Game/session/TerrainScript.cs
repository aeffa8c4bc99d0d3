/// <summary>The map's terrain contact sensor: whether a car is touching the terrain now.</summary>
public class TerrainScript : Behaviour
{
    public bool isCollide;

    public override void OnCollisionEnter(Collision collision) { if (CourseRules.isCar(collision.collider)) isCollide = true; }
    public override void OnCollisionStay(Collision collision) { if (CourseRules.isCar(collision.collider)) isCollide = true; }
    public override void OnCollisionExit(Collision collision) { if (CourseRules.isCar(collision.collider)) isCollide = false; }
}
