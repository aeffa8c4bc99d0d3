/// <summary>
/// The rules of one level attempt: the clock, the checkpoint count, win or loss, stars and reward.
/// The clock and result times live in <see cref="LevelsManagerScript"/>, where the HUD reads them.
/// </summary>
public abstract class AbstractType
{
    public int passedCheckpointsCount;

    protected static LevelsManagerScript manager => LevelsManagerScript.instance;
    protected static Level level => manager.getCurrentLevel();
    protected static bool clockRuns => GameManager.Instance.levelTimerStart;

    public virtual void gameStart() { }

    public virtual void checkWin() { }

    public virtual void timerFinished() => GameManager.Instance.doDeathAction("TIME IS PASSED...");

    public virtual void registerCheckpoint() { }

    public virtual void enterPositionEvent(string info) { }

    /// <summary>Whether reaching the finish now ends the attempt; a finish that does not leaves the finish armed.</summary>
    public virtual bool acceptsFinish() => true;

    public virtual int calculateLevelStars() => 1;

    /// <summary>30 %, 70 % or all of the level's money for 1, 2 or 3 stars (single precision, truncated).</summary>
    public virtual int calculateReward()
    {
        int max = level.maxMoneyCount;
        switch (calculateLevelStars())
        {
            case 1: { float r = max * 0.3f; return (int)r; }
            case 2: { float r = max * 0.7f; return (int)r; }
            case 3: return max;
            default: return 0;
        }
    }

    public virtual void checkGame() { }

    /// <summary>Stars for a clock that counts up: within the good time 3, within half as long again 2.</summary>
    protected static int starsForTimeUsed(float time, float goodTime)
    {
        if (time <= goodTime) return 3;
        float slow = 1.5f * goodTime;
        return time <= slow ? 2 : 1;
    }

    protected static void playCheckpointSound()
    {
        var player = SoundEffects.instance;
        if (player != null) SoundEffects.playSound(player.checkPointSound);
    }

    /// <summary>Counts the clock down by the frame time; reaching below zero loses the level.</summary>
    protected void countDown()
    {
        if (!clockRuns) return;
        manager.timerTime -= Time.deltaTime;
        if (manager.timerTime < 0)
        {
            manager.timerTime = 0;
            timerFinished();
        }
    }
}
