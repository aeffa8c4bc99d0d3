/*
 * Checks how the network settings are stored as JSON and what a bad file leads to. Loading hands
 * back usable settings together with a problem text, which is null when all went well. Each test
 * works under a fresh GUID name in the temp folder and deletes it in a finally block, so parallel
 * or failed runs do not meet each other's files.
 */
using Varnok.Net;

namespace Varnok.Net.Tests;

public class SettingsTests
{
    [Fact]
    public void Settings_are_written_to_the_profile_with_loopback_defaults_and_read_back()
    {
        string dir = Path.Combine(Path.GetTempPath(), "varnok-net-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The folder does not exist yet. Loading must create it, write online.json and report
            // no problem, since a first start is a normal case.
            var s = NetSettings.LoadFromProfile(dir, out var problem);
            Assert.Null(problem);
            Assert.Equal("127.0.0.1", s.Address);
            Assert.Equal(NetSettings.DefaultPort, s.Port);
            Assert.True(File.Exists(Path.Combine(dir, "online.json")));

            s.Address = "10.0.0.5"; s.Port = 6000; s.AppVersion = "7"; s.SerializationRate = 20;
            s.Save(Path.Combine(dir, "online.json"));
            var back = NetSettings.LoadFromProfile(dir, out problem);
            Assert.Null(problem);
            Assert.Equal(("10.0.0.5", 6000, "7", 20), (back.Address, back.Port, back.AppVersion, back.SerializationRate));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Broken JSON is reported with the file's name. Port 70000 is above the highest possible port,
    /// 65535, and the long address has a label far over the 63 characters DNS allows.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "varnok-net-")]
    [InlineData("{\"Port\": 70000}", "port 70000")]
    [InlineData("{\"Address\": \"\"}", "address")]
    [InlineData("{\"Address\": \"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa.example\"}", "not a host name")]
    [InlineData("{\"Address\": \"two words\"}", "not a host name")]
    public void A_damaged_file_gives_the_defaults_and_says_why(string content, string expected)
    {
        string path = Path.Combine(Path.GetTempPath(), "varnok-net-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, content);
        try
        {
            var s = NetSettings.Load(path, out var problem);
            Assert.Equal(NetSettings.DefaultPort, s.Port);
            Assert.Contains(expected, problem);
        }
        finally { File.Delete(path); }
    }
}
