using Varnok.Platform;
using Varnok.Platform.Host;

namespace Varnok.Game.Tests.Drive;

/// <summary>A fresh engine with the game's content, an in-memory profile and the real driving scene and practice ground.</summary>
public abstract class DrivingSceneFixture : IDisposable
{
    protected readonly HeadlessHost host = new();

    protected DrivingSceneFixture()
    {
        GameContent.Register();
        PlayerPrefs.Use(new MemoryPrefsBackend());
        SceneCatalog.Register(GameSceneBuilder.Name, GameSceneBuilder.Build);
        SceneCatalog.Register(PracticeGround.Name, PracticeGround.Build);
    }

    public void Dispose() => host.Dispose();

    protected static GameManager gm => GameManager.Instance;
}
