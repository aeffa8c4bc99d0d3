/// <summary>The finish of a level course: stops the clock and reports "finish" once per entry, then switches itself off.</summary>
public class FinishPositionScript : Behaviour
{
    public override void Awake()
    {
        if (CourseRules.currentLevelType() == LevelType.Jump) LevelsManagerScript.instance.goalPosition = transform.position;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!enabled || !CourseRules.isCar(other)) return;
        GameManager.Instance.levelTimerStart = false;
        LevelsManagerScript.instance.enterPositionEvent("finish");
        enabled = false;
    }
}
