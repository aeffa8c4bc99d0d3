/*
 * Checks which addresses UrlOpener accepts and how it passes one to the external command. The
 * hand-over test runs a real script that writes its arguments to a file, while a missing command
 * must give false instead of an exception. The command is static, so its value is saved per
 * instance and restored in Dispose.
 */
using Varnok.Platform;
using Varnok.Platform.Services;

namespace Varnok.Platform.Tests.Services;

public class UrlOpenerTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "varnok-url-" + Guid.NewGuid().ToString("N"));
    readonly string oldCommand = UrlOpener.command;

    public UrlOpenerTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        UrlOpener.command = oldCommand;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The scheme is matched without regard to case, and https alone is not enough: user info, a
    /// space or a line break still refuses the address.
    /// </summary>
    [Theory]
    [InlineData("https://store.zarnix.example/developer/zarnix", true)]
    [InlineData("market://details?id=com.zarnix.citytaxi", true)]
    [InlineData("HTTPS://example.org/a", true)]
    [InlineData("http://example.org/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://user:pw@example.org/", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://example.org/\n--help", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyHttpsAndMarketAddressesPass(string? url, bool allowed)
    {
        Assert.Equal(allowed, UrlOpener.IsAllowed(url, out _));
        // Open is tried only on refused addresses, since an accepted one would start the machine's
        // configured opener.
        if (!allowed) Assert.False(UrlOpener.Open(url));
    }

    [Fact]
    public void TheAddressReachesTheOpenerAsOneArgumentWithoutAShell()
    {
        // The script needs a Unix shell and file modes, so on Windows the test passes without
        // checking anything.
        if (OperatingSystem.IsWindows()) return;
        var output = Path.Combine(dir, "args.txt");
        var script = Path.Combine(dir, "opener.sh");
        // Prints the argument count and then each argument, all ended by "|". The text goes to a
        // .tmp file that is renamed when complete, so the wait below cannot read a half-written
        // one.
        File.WriteAllText(script, "#!/bin/sh\nprintf '%s|' \"$#\" \"$@\" > \"" + output + ".tmp\" && mv \"" + output + ".tmp\" \"" + output + "\"\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        UrlOpener.command = script;

        // characters a shell would act on stay inside the one argument
        const string url = "https://example.org/p?q=$(touch%20x)&r=`id`;s";
        Assert.True(UrlOpener.Open(url));
        // The script runs in its own process, so its file is polled for; if it has not come after
        // 10 s, the read below throws and fails the test.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(output) && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Assert.Equal("1|" + url + "|", File.ReadAllText(output));
        Assert.False(File.Exists(Path.Combine(dir, "x")));
    }

    [Fact]
    public void AMissingOpenerIsReportedNotThrown()
    {
        UrlOpener.command = Path.Combine(dir, "no-such-opener");
        Assert.False(UrlOpener.Open("https://example.org/"));
    }
}
