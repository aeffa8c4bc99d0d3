/// <summary>Reach the finish within the time limit; the clock counts up.</summary>
public class JumpType : AbstractType
{
    public override void gameStart() => manager.timerTime = 0;

    public override void checkGame()
    {
        if (!clockRuns) return;
        manager.timerTime += Time.deltaTime;
        if (manager.timerTime > level.gameTimeLimit)
        {
            // Zeroed before the time-out is handled, so the limit is not exceeded again on the
            // very next frame.
            manager.timerTime = 0;
            timerFinished();
        }
    }

    public override void enterPositionEvent(string info)
    {
        if (info != "finish") return;
        manager.totalPassedTime = manager.timerTime;
        manager.goodFinishTime = level.goodFinishTime;
        // Stars are worked out from timerTime, so the clock must still hold the finish time here.
        GameManager.Instance.doWinAction(calculateLevelStars(), calculateReward());
    }

    public override int calculateLevelStars() => starsForTimeUsed(manager.timerTime, level.goodFinishTime);
}
