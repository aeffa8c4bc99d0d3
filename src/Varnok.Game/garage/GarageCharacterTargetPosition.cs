/// <summary>A stop on the mechanic's round: a trigger that tells him which stop he has reached (0 and 2 the work places, 1 the middle).</summary>
public class GarageCharacterTargetPosition : Behaviour
{
    public GarageCharacterScript.State state = GarageCharacterScript.State.WorkOnDevice;
    public int index;

    public override void OnTriggerEnter(Collider other)
    {
        var go = other.attachedRigidbody?.gameObject ?? other.gameObject;
        if (!go.CompareTag("GarageCharacter")) return;
        var who = go.GetComponent<GarageCharacterScript>() ?? GarageCharacterScript._instance;
        who?.reached(this);
    }
}
