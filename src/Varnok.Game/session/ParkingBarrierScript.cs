/// <summary>A barrier round a parking bay: every touch by a car stops the clock and reports "barrier".</summary>
public class ParkingBarrierScript : Behaviour
{
    public override void OnTriggerEnter(Collider other) { if (CourseRules.isCar(other)) touched(); }

    public override void OnCollisionEnter(Collision collision) { if (CourseRules.isCar(collision.collider)) touched(); }

    static void touched()
    {
        GameManager.Instance.levelTimerStart = false;
        LevelsManagerScript.instance.enterPositionEvent("barrier");
    }
}
