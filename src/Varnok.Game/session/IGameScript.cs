/// <summary>
/// What the session state asks of the driving scene's controller. The controller registers itself in
/// <see cref="GameManager.gameScript"/> while the scene is alive.
/// </summary>
public interface IGameScript
{
    void showLevelFinishedPopup(int starCount, int earnedMoney);
    void showLevelFailedPopup();
    /// <summary>The pursuit was lost.</summary>
    void levelFailedAction();
    void showJumpReward(int rewardMoney, float time);
    /// <summary>Shows the checkpoint popup of the level screens.</summary>
    void showEnterCheckpointPopup();
}
