namespace Varnok.EndToEnd.Tests;

/// <summary>The showcase scenes run from their own executable; the game itself no longer offers them.</summary>
public sealed class SamplesTests : IDisposable
{
    static readonly string[] showcases = ["Showroom", "FxShowcase", "Test Track", "Car Gallery", "Paint Showcase"];

    readonly string profile = Directory.CreateTempSubdirectory("varnok-e2e-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(profile, true); } catch (IOException) { }
    }

#if !DEBUG
    [Fact]
    public void A_release_build_of_the_game_lists_its_own_scenes_and_none_of_the_showcases()
    {
        var r = VarnokDrive.Run("--headless", "--frames", "1", "--scene", "Showroom", "--profile", profile);
        Assert.Equal(Varnok.App.ExitCodes.Usage, r.exitCode);
        var list = r.stderr[(r.stderr.IndexOf("scenes: ", StringComparison.Ordinal) + 8)..];
        Assert.Contains("Garage", list);
        Assert.All(showcases, s => Assert.DoesNotContain(s, list));
    }
#endif

    public static TheoryData<string> Showcases => new(showcases);

    [Theory]
    [MemberData(nameof(Showcases))]
    public void Each_showcase_runs_headless_from_the_samples_executable(string scene)
    {
        var r = RunSamples(scene, "--headless", "--frames", "90", "--profile", profile);
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.DoesNotContain("Exception", r.stderr);
    }

    [Fact]
    public void An_unknown_sample_names_the_ones_there_are()
    {
        var r = RunSamples("Garage", "--headless", "--frames", "1", "--profile", profile);
        Assert.Equal(2, r.exitCode);
        Assert.Contains("unknown sample 'Garage'", r.stderr);
        Assert.All(showcases, s => Assert.Contains(s, r.stderr));
    }

    static VarnokDrive.Result RunSamples(params string[] args) =>
        VarnokDrive.RunDll(VarnokDrive.SamplesDll, TimeSpan.FromSeconds(120), null, false, args);
}
