/// <summary>Reach each checkpoint before its countdown runs out; the countdown restarts at every checkpoint.</summary>
public class CheckPointsType : AbstractType
{
    /// <summary>Time used for all checkpoints so far.</summary>
    public float totalTime;

    public override void gameStart() => manager.timerTime = level.checkPointTimeToAdd;

    public override void checkGame() => countDown();

    public override void enterPositionEvent(string info)
    {
        if (info != "checkpoint") return;
        passedCheckpointsCount += 1;
        playCheckpointSound();
        float toAdd = level.checkPointTimeToAdd;
        totalTime += toAdd - manager.timerTime;
        manager.timerTime = toAdd;
        checkWin();
    }

    public override void checkWin()
    {
        if (passedCheckpointsCount < level.neededCheckpointsCount) return;
        manager.totalPassedTime = totalTime;
        // The win comes at a checkpoint, where no course object stops the clock; stop it here so the
        // restarted countdown cannot run out and report a loss after the win.
        GameManager.Instance.levelTimerStart = false;
        GameManager.Instance.doWinAction(calculateLevelStars(), calculateReward());
    }

    public override int calculateLevelStars()
    {
        float reference = level.goodFinishTime * (float)level.neededCheckpointsCount;
        manager.goodFinishTime = reference;
        return starsForTimeUsed(totalTime, reference);
    }
}
