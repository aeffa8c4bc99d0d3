/// <summary>Hands the car's capsule colliders to the checkpoint flags of a checkpoint race.</summary>
public class VehicleCapsuleCollidersScript : Behaviour
{
    public override void Start()
    {
        if (CourseRules.currentLevelType() != LevelType.Checkpoints) { gameObject.SetActive(false); return; }
        var capsules = gameObject.GetComponentsInChildren<CapsuleCollider>();
        foreach (var flag in FindObjectsOfType<CheckpointFlagScript>()) flag.addCapsuleColliders(capsules);
    }
}
