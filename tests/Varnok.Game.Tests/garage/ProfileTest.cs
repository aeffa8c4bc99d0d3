using System.Numerics;
using Varnok.Platform;
using Varnok.Platform.Host;

namespace Varnok.Game.Tests.Garage;

/// <summary>A fresh engine over a fresh profile folder, as a first start of the game on a new machine.</summary>
public abstract class ProfileTest : IDisposable
{
    protected readonly HeadlessHost host;
    protected readonly string folder;
    Profile profile;

    protected ProfileTest()
    {
        host = new HeadlessHost();
        folder = Path.Combine(Path.GetTempPath(), "varnok-test-" + Guid.NewGuid().ToString("N"));
        profile = Profile.Open(folder, PrefsDurability.Full);
    }

    /// <summary>A new run of the game on the same profile: the store is closed and opened again, and the engine and every singleton start over.</summary>
    protected void Restart()
    {
        profile.Dispose();
        Engine.Reset(host.clock);
        profile = Profile.Open(folder);
    }

    protected static GameManager gm => GameManager.Instance;
    protected static CarDataHolder Car(string name) => MainMenuManager.Instance.carAttributes[name];

    public virtual void Dispose()
    {
        profile.Dispose();
        host.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
