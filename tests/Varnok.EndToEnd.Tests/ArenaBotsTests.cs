using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Varnok.EndToEnd.Tests;

/// <summary>
/// One real game client and four <c>varnok-drive bot</c> clients fight one arena match on a room server of
/// their own: every client sees its result popup once, the player is paid exactly for its kills (and the
/// win), goes back to the garage, and the server dropped nothing the honest clients sent.
/// </summary>
public sealed partial class ArenaBotsTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("varnok-arena-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>The longest the match may take in wall time on an idle machine (the bots' own bound).</summary>
    const int MatchSeconds = 1500;
    const long StartMoney = 75000;

    static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    static void Capture(Process p, StringBuilder into)
    {
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (into) into.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (into) into.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
    }

    static string Text(StringBuilder b) { lock (b) return b.ToString(); }

    /// <summary>Waits (bounded, stretched by the machine's slowness) until the output holds the text.</summary>
    static void WaitFor(Process p, StringBuilder output, string text, TimeSpan within, string what)
    {
        var deadline = DateTime.UtcNow + Slowness.Scale(within);
        while (!Text(output).Contains(text, StringComparison.Ordinal))
        {
            Assert.False(p.HasExited, $"{what}: the process stopped\n{Text(output)}");
            Assert.True(DateTime.UtcNow < deadline, $"{what}: not within {Slowness.Scale(within):g}; {Slowness.Describe()}\n{Text(output)}");
            p.WaitForExit(100);
        }
    }

    [Fact]
    public void A_player_and_four_bots_finish_one_match_and_the_player_is_paid_for_its_kills()
    {
        int port = FreeUdpPort();
        string server = $"127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}";
        var serverLog = new StringBuilder();
        using var serverProcess = VarnokDrive.Start("server", "--bind", "127.0.0.1", "--port", port.ToString(CultureInfo.InvariantCulture));
        Capture(serverProcess, serverLog);
        Process? bots = null;
        try
        {
            WaitFor(serverProcess, serverLog, "listening", TimeSpan.FromSeconds(30), "the room server's start");
            var profile = Path.Combine(root, "player");
            Directory.CreateDirectory(profile);
            File.WriteAllText(Path.Combine(profile, "online.json"), $"{{ \"Address\": \"127.0.0.1\", \"Port\": {port} }}");
            var script = Path.Combine(AppContext.BaseDirectory, "ArenaMatch.txt");
            var player = Task.Run(() => VarnokDrive.Run(TimeSpan.FromSeconds(300), "--headless", "--realtime", "--drive", "Arena",
                "--profile", profile, "--script", script, "--seed", "1"));
            // the player makes the room; the bots, coming after, all join it rather than make rooms of their own
            WaitFor(serverProcess, serverLog, "created in lobby 'Arena'", TimeSpan.FromSeconds(90), "the player's room");
            var botOut = new StringBuilder();
            bots = VarnokDrive.Start("bot", "--mode", "Arena", "--count", "4", "--server", server,
                "--seconds", ((int)Slowness.Scale(TimeSpan.FromSeconds(MatchSeconds)).TotalSeconds).ToString(CultureInfo.InvariantCulture), "--seed", "100");
            Capture(bots, botOut);

            var run = player.GetAwaiter().GetResult();
            Assert.True(run.exitCode == 0, "player: " + run.Describe(60));
            // a player destroyed early leaves first; the bots play the match out (bounded by their --seconds)
            Assert.True(bots.WaitForExit(Slowness.Scale(TimeSpan.FromSeconds(MatchSeconds + 120))), "the bots did not leave after the match\n" + Text(botOut));
            bots.WaitForExit();
            string botText = Text(botOut);
            Assert.True(bots.ExitCode == 0, $"bots: exit {bots.ExitCode}\n{botText}");

            // one result popup per client: the player's once, and one result in each bot's summary
            var results = ResultLine().Matches(run.stderr);
            Assert.True(results.Count == 1, "player result lines:\n" + string.Join('\n', results.Select(m => m.Value)) + "\n" + run.Describe(60));
            var summaries = BotSummary().Matches(botText);
            Assert.True(summaries.Count == 4, "bot summaries:\n" + botText);
            var room = summaries[0].Groups["room"].Value;
            foreach (Match s in summaries)
            {
                Assert.True(s.Groups["room"].Value == room, "the bots played in different rooms:\n" + botText);
                Assert.True(s.Groups["result"].Value is "win" or "loss", "a bot saw no result popup:\n" + botText);
                Assert.Equal(0, int.Parse(s.Groups["exceptions"].Value, CultureInfo.InvariantCulture));
            }
            Assert.True(summaries.Count(s => s.Groups["result"].Value == "win") + (results[0].Groups["result"].Value == "win" ? 1 : 0) <= 1, "more than one winner:\n" + botText + run.Describe(10));

            // paid exactly for the kills this client counted, plus the win; the arena's coins are the map's own money
            bool win = results[0].Groups["result"].Value == "win";
            int kills = OwnKills().Matches(run.stderr).Count;
            // a kill whose report came in after the own end (a ram both cars took) is paid on top of the result
            var shown = LateKill().Matches(run.stderr).LastOrDefault()?.Groups["kills"].Value ?? results[0].Groups["kills"].Value;
            Assert.True(kills.ToString(CultureInfo.InvariantCulture) == shown, $"{kills} own kills logged, {shown} on the result\n" + run.Describe(40));
            long coins = CoinTaken().Matches(run.stderr).Sum(m => long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            long expected = StartMoney + kills * 1000 + (win ? 2000 : 0) + coins;
            // a balance that never changed was never written: the profile's default
            long money = SavedPrefs.Int(Path.Combine(profile, "prefs.db"), "money") ?? StartMoney;
            Assert.True(expected == money, $"money {money}, wanted {StartMoney} + {kills} kills + {(win ? "the win" : "no win")} + {coins} in coins");

            // the server counts every message it refused: none of these honest clients' traffic may be among them
            Assert.Equal(0, Terminate(serverProcess.Id));
            Assert.True(serverProcess.WaitForExit(Slowness.Scale(TimeSpan.FromSeconds(30))), "the server did not stop");
            serverProcess.WaitForExit();
            var stopping = Text(serverLog).Split('\n').LastOrDefault(l => l.Contains("stopping: ", StringComparison.Ordinal));
            Assert.True(stopping != null, "no closing status line:\n" + Text(serverLog));
            foreach (var counter in new[] { "drops", "kicked", "slow_closed", "transport_dropped" })
                Assert.True(Regex.IsMatch(stopping, $@"\b{counter}=0\b"), $"{counter} is not 0: {stopping}");
            output.WriteLine($"player: {results[0].Value}, coins {coins}, money {money}");
            foreach (Match s in summaries) output.WriteLine(s.Value);
            output.WriteLine("server " + stopping.Trim());
        }
        finally
        {
            if (bots != null && !bots.HasExited) { bots.Kill(entireProcessTree: true); bots.WaitForExit(); }
            bots?.Dispose();
            if (!serverProcess.HasExited) { serverProcess.Kill(entireProcessTree: true); serverProcess.WaitForExit(); }
        }
    }

    [Fact]
    public void A_bot_with_no_server_says_so_and_exits_7()
    {
        var r = VarnokDrive.Run("bot", "--count", "2", "--server", "127.0.0.1:" + FreeUdpPort().ToString(CultureInfo.InvariantCulture), "--seconds", "20");
        Assert.True(r.exitCode == 7, r.Describe());
        Assert.Contains("no room server answered at 127.0.0.1:", r.stderr);
        Assert.DoesNotContain("hosting it here", r.stderr);
    }

    [Theory]
    [InlineData("--server", "localhost", "--server wants ADDRESS:PORT")]
    [InlineData("--server", "127.0.0.1:0", "--server wants ADDRESS:PORT")]
    [InlineData("--count", "0", "--count wants a whole number from 1 to 64")]
    [InlineData("--mode", "Online", "Online")]
    [InlineData("--seconds", "-3", "--seconds wants a whole number")]
    public void A_bad_bot_option_is_one_line_and_exit_2(string option, string value, string message)
    {
        var r = VarnokDrive.Run("bot", option, value);
        Assert.True(r.exitCode == 2, r.Describe());
        Assert.Contains(message, r.stderr);
    }

    [GeneratedRegex(@"arena result: (?<result>win|loss), kills (?<kills>\d+|none), paid (?<paid>\d+)")]
    private static partial Regex ResultLine();

    [GeneratedRegex(@"arena kill after the result: kills (?<kills>\d+), paid (?<paid>\d+)")]
    private static partial Regex LateKill();

    [GeneratedRegex(@"bot \d+: room (?<room>\S+), kills (?<kills>\d+), deaths (?<deaths>\d+), result (?<result>\w+), money (?<money>[+-]\d+), exceptions (?<exceptions>\d+)")]
    private static partial Regex BotSummary();

    /// <summary>The player's client logs each kill it adds to its own count.</summary>
    [GeneratedRegex(@"\d+ kills of user -->(?!bot)\d+")]
    private static partial Regex OwnKills();

    [GeneratedRegex(@"coin taken: (\d+)")]
    private static partial Regex CoinTaken();

    const int SIGTERM = 15;

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Terminate(int pid, int signal);

    static int Terminate(int pid) => Terminate(pid, SIGTERM);
}
