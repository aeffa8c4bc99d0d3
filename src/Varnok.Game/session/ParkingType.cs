/// <summary>Park in the marked place before the countdown ends, without touching a barrier.</summary>
public class ParkingType : AbstractType
{
    /// <summary>A finish or a barrier has already decided this attempt.</summary>
    public bool isStopped;

    public override void gameStart() => manager.timerTime = level.gameTimeLimit;

    public override void checkGame() => countDown();

    public override void enterPositionEvent(string info)
    {
        if (isStopped) return;
        switch (info)
        {
            case "finish":
                isStopped = true;
                manager.totalPassedTime = level.gameTimeLimit - manager.timerTime;
                manager.goodFinishTime = level.goodFinishTime;
                GameManager.Instance.doWinAction(calculateLevelStars(), calculateReward());
                break;
            case "barrier":
                isStopped = true;
                GameManager.Instance.doDeathAction("Enter Barrier!!!");
                break;
        }
    }

    /// <summary>Rated on the time left: at least the good time 3, at least half of it 2.</summary>
    public override int calculateLevelStars()
    {
        float left = manager.timerTime;
        float good = level.goodFinishTime;
        if (left >= good) return 3;
        return left >= 0.5f * good ? 2 : 1;
    }
}
