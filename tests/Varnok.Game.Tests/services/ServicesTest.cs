using System.Text.Json;
using Varnok.Platform;
using Varnok.Platform.Services;

namespace Varnok.Game.Tests.Services;

/// <summary>A profile with the service objects of the first scene, and the analytics file it writes.</summary>
public abstract class ServicesTest : Garage.ProfileTest
{
    protected ServicesTest()
    {
        AdNetwork.options = new AdNetworkOptions();
        AdNetwork.presenter = null;
        ServiceObjects.Create();
        host.Step();
    }

    public override void Dispose()
    {
        Time.timeScale = 1f;
        AdNetwork.options = new AdNetworkOptions();
        base.Dispose();
    }

    /// <summary>The events written to the profile's analytics file, in order.</summary>
    protected string[] Events()
    {
        var path = Path.Combine(folder, "analytics.jsonl");
        if (!File.Exists(path)) return Array.Empty<string>();
        return File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()!).ToArray();
    }

    protected void ClearEvents() => File.Delete(Path.Combine(folder, "analytics.jsonl"));

    /// <summary>Steps until the ad network has its placements ready.</summary>
    protected void LetAdsLoad() => Assert.True(host.StepUntil(() => AdNetwork.IsReady("video") && AdNetwork.IsReady("rewardedVideo"), 120));
}
