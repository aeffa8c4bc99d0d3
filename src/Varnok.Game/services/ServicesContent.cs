using Varnok.Platform.Host;

/// <summary>Script commands that drive the advertising gateway (previews, end-to-end runs).</summary>
public sealed class ServicesContent : IContentModule
{
    public void Register()
    {
        // ad-interstitial [game placement]; ad-rewarded [game placement]: as the game's screens ask for them
        ScriptRunner.AddCommand("ad-interstitial", c =>
        {
            AdsController.loadAndShowInterstitial(c.args.Length > 0 ? c.Arg(0) : "unknown");
            return null;
        }, 0, 1);
        ScriptRunner.AddCommand("ad-rewarded", c =>
        {
            AdsController.showRewardedInterstitial(result => Debug.Log("rewarded video: " + result), c.args.Length > 0 ? c.Arg(0) : "unknown");
            return null;
        }, 0, 1);
        // expect-ad on|off: whether an advertisement is on screen
        ScriptRunner.AddCommand("expect-ad", c =>
        {
            bool want = c.Arg(0) switch { "on" => true, "off" => false, var a => throw c.Fail($"expect-ad wants on or off, not '{a}'") };
            return AdsController.isAdPlaying() == want ? null : throw c.Fail(want ? "no advertisement is on screen" : "an advertisement is on screen");
        }, 1, 1);
    }
}
