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

/// <summary>
/// A fresh engine and a fresh preference store (in memory, or a real profile in a temporary folder) with
/// a recording session controller.
/// </summary>
public class SessionTest : IDisposable
{
    protected readonly HeadlessHost host;
    protected readonly RecordingGameScript game = new();
    readonly DirectoryInfo? folder;
    Profile? profileStore;

    protected SessionTest(bool onDisk = false)
    {
        host = new HeadlessHost();
        GameContent.Register();
        if (onDisk)
        {
            folder = Directory.CreateTempSubdirectory("varnok-session");
            profileStore = Profile.Open(folder.FullName, PrefsDurability.Normal);
        }
        else PlayerPrefs.Use(new MemoryPrefsBackend());
        GameManager.Instance.gameScript = game;
    }

    protected static IPrefsBackend prefs => PlayerPrefs.Backend;
    protected static GameManager gm => GameManager.Instance;
    protected static LevelsManagerScript levels => LevelsManagerScript.instance;
    protected static PlayerModel profile => PlayerModel.instance;

    /// <summary>Starts the game again on the same store, as a new run would (a profile on disk is closed and reopened).</summary>
    protected void Restart()
    {
        var keep = PlayerPrefs.Backend;
        if (profileStore != null)
        {
            profileStore.Dispose();
            Engine.Reset(host.clock);
            profileStore = Profile.Open(folder!.FullName, PrefsDurability.Normal);
        }
        else
        {
            Engine.Reset(host.clock);
            PlayerPrefs.Use(keep);
        }
    }

    public virtual void Dispose()
    {
        profileStore?.Dispose();
        folder?.Delete(true);
        host.Dispose();
    }
}
