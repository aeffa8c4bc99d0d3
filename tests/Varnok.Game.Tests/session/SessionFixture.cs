using System.Numerics;
using Varnok.Platform;
using Varnok.Platform.Host;

namespace Varnok.Game.Tests.Session;

/// <summary>The driving scene's controller as the session state sees it: records what it was asked to show.</summary>
public sealed class RecordingGameScript : IGameScript
{
    public readonly List<(int stars, int money)> finished = new();
    public int failed, pursuitFailed, checkpointPopups;
    public readonly List<(int money, float time)> jumpRewards = new();

    public void showLevelFinishedPopup(int starCount, int earnedMoney) => finished.Add((starCount, earnedMoney));
    public void showLevelFailedPopup() => failed++;
    public void levelFailedAction() => pursuitFailed++;
    public void showJumpReward(int rewardMoney, float time) => jumpRewards.Add((rewardMoney, time));
    public void showEnterCheckpointPopup() => checkpointPopups++;
}

/// <summary>A fresh engine, a fresh in-memory preference store and a recording session controller.</summary>
public class SessionTest : IDisposable
{
    protected readonly HeadlessHost host;
    protected readonly RecordingGameScript game = new();
    protected readonly MemoryPrefsBackend prefs = new();

    protected SessionTest()
    {
        host = new HeadlessHost();
        PlayerPrefs.Use(prefs);
        GameManager.Instance.gameScript = game;
    }

    protected static GameManager gm => GameManager.Instance;
    protected static LevelsManagerScript levels => LevelsManagerScript.instance;
    protected static PlayerModel profile => PlayerModel.instance;

    /// <summary>Restarts the engine on the same store, as a new run of the game would.</summary>
    protected void Restart()
    {
        Engine.Reset(host.clock);
        PlayerPrefs.Use(prefs);
    }

    public virtual void Dispose() => host.Dispose();
}
