/// <summary>Pass every checkpoint, then reach the finish; the clock counts up without limit.</summary>
public class RacingType : AbstractType
{
    public override void gameStart() => manager.timerTime = 0;

    public override void checkGame()
    {
        if (clockRuns) manager.timerTime += Time.deltaTime;
    }

    /// <summary>
    /// Handles only "checkpoint" and "finish"; other names fall through without effect. The
    /// checkpoint count is raised before `checkWin`, so that check already sees the new one.
    /// </summary>
    public override void enterPositionEvent(string info)
    {
        switch (info)
        {
            case "checkpoint":
                passedCheckpointsCount += 1;
                playCheckpointSound();
                checkWin();
                break;
            case "finish":
                // The missing checkpoints must be driven first.
                if (passedCheckpointsCount < level.neededCheckpointsCount) return;
                // Both times are stored before `doWinAction`, so they are in place when the win is
                // handled.
                manager.totalPassedTime = manager.timerTime;
                manager.goodFinishTime = level.goodFinishTime;
                GameManager.Instance.doWinAction(calculateLevelStars(), calculateReward());
                break;
        }
    }

    /// <summary>
    /// The same test the "finish" case applies: with 3 checkpoints needed, 2 passed refuses the
    /// finish and 3 accepts it.
    /// </summary>
    public override bool acceptsFinish() => passedCheckpointsCount >= level.neededCheckpointsCount;

    public override int calculateLevelStars() => starsForTimeUsed(manager.timerTime, level.goodFinishTime);
}
