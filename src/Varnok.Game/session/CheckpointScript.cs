/// <summary>A checkpoint of a level course: reports once when a car drives through, then flies off and shrinks.</summary>
public class CheckpointScript : Behaviour
{
    public float timeToAdd;
    public bool flyAnimation = true;
    public bool changeScale = true;
    public bool passed;
    public CheckpointBornPositionScript? parentPosition;

    bool flying;

    public override void Awake()
    {
        LevelsManagerScript.instance.registerCheckpoint();
        // Each checkpoint that wakes overwrites the goal, so it names the latest one, 2.5 units
        // below its centre.
        LevelsManagerScript.instance.goalPosition = transform.position + new Vector3(0, -2.5f, 0);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (passed || !CourseRules.isCar(other)) return;
        // Set at once, not in passStep, so a second collider of the car or a re-entry within the
        // 0.2 s delay is not counted again.
        passed = true;
        flying = true;
        Invoke(nameof(passStep), 0.2f);
    }

    public void passStep()
    {
        // The successor is requested before this pass is counted, since counting may already win
        // the level.
        if (parentPosition != null) parentPosition.sendBornCommandToRandomNearBornPosition();
        LevelsManagerScript.instance.enterPositionEvent("checkpoint");
        if (CourseRules.currentLevelType() == LevelType.RandomCheckpoint)
            Destroy(gameObject);
    }

    public override void Update()
    {
        if (!flying) return;
        var s = transform.localScale;
        if (s.X > 0.01f)
        {
            // Shrinks by 7 % a frame, whatever the frame time: from scale 1 it takes 64 frames to
            // fall to 0.01, about 1.1 s at 60 frames a second, so passStep normally runs first.
            transform.localScale = Vector3.Lerp(s, Vector3.Zero, 0.07f);
            if (flyAnimation) transform.position = Vector3.Lerp(transform.position, transform.position + new Vector3(-1, 1, 0), 0.7f);
            return;
        }
        flying = false;
        // the pass step still has to run when the shrinking ends first
        if (IsInvoking(nameof(passStep))) { CancelInvoke(nameof(passStep)); passStep(); }
        Destroy(gameObject);
    }
}
