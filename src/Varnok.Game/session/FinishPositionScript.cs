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
        // a finish crossed with checkpoints still to drive leaves the clock running and the finish armed
        var rules = LevelsManagerScript.instance.currentTypeScript;
        if (rules != null && !rules.acceptsFinish())
        {
            int left = LevelsManagerScript.getTotalChekpointsCount() - rules.passedCheckpointsCount;
            GameMenuManager.instance?.showNotice(left == 1 ? "1 CHECKPOINT LEFT" : left + " CHECKPOINTS LEFT");
            return;
        }
        GameManager.Instance.levelTimerStart = false;
        LevelsManagerScript.instance.enterPositionEvent("finish");
        enabled = false;
    }
}
