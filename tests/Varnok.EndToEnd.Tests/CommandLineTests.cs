/*
 * Runs the game's command line in child processes and checks exit codes, output and what is left
 * in the profile folder. Each test gets a fresh temporary profile, starts the program through
 * VarnokDrive, then inspects the result and the files on disk. The tests of a profile in use, and
 * of stopping by signal, need a live owner first: either this process opens the profile itself, or
 * WaitForProfileOpen polls until a started game has it open. OneClearLine holds the shared rule
 * for refusals: no stack trace, and the fault named in one line.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Varnok.App;
using Varnok.Platform;
using Debug = Varnok.Platform.Debug;

namespace Varnok.EndToEnd.Tests;

/// <summary>
/// The second-copy test opens a profile inside the test process, using process-wide engine state,
/// so the class must not overlap the other tests in this collection.
/// </summary>
[Collection(InProcess.Name)]
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so every case starts with an
    /// empty folder. The checks that a refused run left the folder empty depend on that.
    /// </summary>
    readonly string profile = Directory.CreateTempSubdirectory("varnok-e2e-").FullName;

    public void Dispose()
    {
        // A folder that cannot be removed because of an I/O error must not turn a passed test into
        // a failed one; other exceptions still surface.
        try { Directory.Delete(profile, true); } catch (IOException) { }
    }

    [Fact]
    public void Headless_run_of_120_frames_exits_0_and_leaves_a_sound_profile()
    {
        var r = VarnokDrive.Run("--headless", "--frames", "120", "--seed", "7", "--profile", profile);

        Assert.True(r.exitCode == 0, r.stderr);
        Assert.DoesNotContain("error: ", r.stderr); // the console prefix of a logged error
        Assert.False(File.Exists(Path.Combine(profile, "prefs.db-wal")), "a clean exit checkpoints and removes the log");
        // Pooling would keep the file handle open after the connection is disposed; read-only mode
        // keeps the check from changing the store or creating a missing one.
        using (var db = new SqliteConnection($"Data Source={Path.Combine(profile, "prefs.db")};Mode=ReadOnly;Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "PRAGMA integrity_check";
            // SQLite answers a sound database with the single row "ok"; otherwise the first row
            // describes a problem.
            Assert.Equal("ok", cmd.ExecuteScalar());
        }
        // Without the multiline option, ^ matches only at the start of the text, so the banner has
        // to be the log's very first line. The path is escaped because it can hold characters that
        // mean something in a pattern.
        Assert.Matches(@"^\S+Z INFO  ---- Varnok Drive \S+, process \d+, profile '" + System.Text.RegularExpressions.Regex.Escape(profile) + "'",
            File.ReadAllText(Path.Combine(profile, "logs", "varnok-drive.log")));
    }

    [Theory]
    [InlineData("High", 3L)]
    [InlineData("Low", 1L)]
    public void The_quality_option_is_stored_as_the_settings_page_stores_it(string level, long stored)
    {
        var r = VarnokDrive.Run("--headless", "--frames", "5", "--quality", level, "--profile", profile);
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Equal(stored, SavedPrefs.Get(Path.Combine(profile, "prefs.db"), "quality"));
        // An unknown level must be refused without disturbing the value the good run saved, which
        // is why the same key is read again afterwards.
        var bad = VarnokDrive.Run("--headless", "--frames", "5", "--quality", "Ultra", "--profile", profile);
        Assert.Equal(ExitCodes.Usage, bad.exitCode);
        Assert.Equal(stored, SavedPrefs.Get(Path.Combine(profile, "prefs.db"), "quality"));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("play", "--help")]
    public void Help_lists_the_options_and_exits_0(params string[] args)
    {
        var r = VarnokDrive.Run(args);
        Assert.Equal(0, r.exitCode);
        foreach (var option in new[] { "--profile", "--headless", "--scene", "--frames", "--seed", "--script", "--size", "--fullscreen", "--uncapped", "--paced" })
            Assert.Contains(option, r.stdout);
        // Only the top-level help has to mention the server command; the help of "play" covers
        // that command's own options.
        if (args[0] != "play") Assert.Contains("server", r.stdout);
    }

    [Fact]
    public void Version_prints_the_version_and_exits_0()
    {
        var r = VarnokDrive.Run("--version");
        Assert.Equal(0, r.exitCode);
        Assert.Matches(@"^\d+\.\d+\.\d+", r.stdout.Trim());
        // Anything from a plus sign on is cut off before comparing, so "1.2.3+abc" is compared as
        // "1.2.3" with the first three fields of the assembly version. A suffix without a plus
        // sign would fail here.
        Assert.Equal(typeof(GameLauncher).Assembly.GetName().Version!.ToString(3), r.stdout.Trim().Split('+')[0]);
    }

    /// <summary>
    /// The rows cover missing parts, an extra part, a sign, words and an empty argument, and also
    /// well-formed sizes whose numbers are out of range: zero and 99999.
    /// </summary>
    [Theory]
    [InlineData("12")]
    [InlineData("1280x")]
    [InlineData("x720")]
    [InlineData("0x0")]
    [InlineData("1280x720x2")]
    [InlineData("-1280x720")]
    [InlineData("99999x99999")]
    [InlineData("widexhigh")]
    [InlineData("")]
    public void A_bad_size_gives_a_clear_message_and_a_non_zero_exit(string size)
    {
        var r = VarnokDrive.Run("--headless", "--frames", "1", "--size", size, "--profile", profile);
        Assert.NotEqual(0, r.exitCode);
        Assert.Contains("--size", r.stderr);
        Assert.DoesNotContain("   at ", r.stderr); // no stack trace
        Assert.DoesNotContain("Exception", r.stderr);
        Assert.Empty(Directory.GetFileSystemEntries(profile)); // refused before the profile was opened
    }

    [Fact]
    public void A_second_copy_on_a_profile_in_use_says_which_folder_and_exits_non_zero_without_touching_it()
    {
        // The owner is this test process, so the refusal has to work across processes.
        using (var owner = Profile.Open(profile))
        {
            PlayerPrefs.SetInt("money", 1000);
            Debug.Log("the owner's own line");
            // Taken after the owner's writes and before the second copy starts, so any difference
            // later comes from the second copy.
            var before = Snapshot();

            var r = VarnokDrive.Run("--headless", "--frames", "10", "--profile", profile);

            Assert.Equal(ExitCodes.ProfileInUse, r.exitCode);
            Assert.Contains($"'{profile}' is in use", r.stderr);
            Assert.Contains("--profile DIR", r.stderr);
            Assert.Equal(before, Snapshot());
            Assert.Equal(1000, PlayerPrefs.GetInt("money"));
        }
        // The owner is disposed by now: the same folder must open again, which shows that neither
        // the owner nor the refused copy left it blocked.
        var after = VarnokDrive.Run("--headless", "--frames", "5", "--profile", profile);
        Assert.True(after.exitCode == 0, after.stderr);
    }

    [Fact]
    public void Two_real_copies_on_one_profile_the_second_is_refused_and_the_first_killed_one_does_not_block()
    {
        // The frame count is far more than the test can last, so the first copy is still running
        // when the second one tries.
        using var first = VarnokDrive.Start("--headless", "--frames", "100000000", "--profile", profile);
        try
        {
            // Without this wait the second copy could reach the profile first, and the wrong
            // process would be refused.
            WaitForProfileOpen(first);

            var r = VarnokDrive.Run("--headless", "--frames", "10", "--profile", profile);

            Assert.Equal(ExitCodes.ProfileInUse, r.exitCode);
            Assert.Contains(profile, r.stderr);
            Assert.False(first.HasExited);
        }
        finally
        {
            if (!first.HasExited) first.Kill(); // SIGKILL: its lock file stays behind
            // Kill only requests the end; the process has to be gone before the next run, or that
            // run could still find the profile in use.
            first.WaitForExit();
        }
        var again = VarnokDrive.Run("--headless", "--frames", "5", "--profile", profile);
        Assert.True(again.exitCode == 0, again.stderr);
    }

    /// <summary>
    /// By shell convention a process ended by a signal reports 128 plus its number: SIGTERM is 15,
    /// hence 143.
    /// </summary>
    [Fact]
    public void A_polite_kill_ends_the_loop_and_closes_the_profile_cleanly() => PoliteSignal("TERM", 143);

    /// <summary>
    /// SIGINT is signal 2, hence 128 + 2 = 130.
    /// </summary>
    [InterruptFact]
    public void Ctrl_C_ends_the_loop_and_closes_the_profile_cleanly() => PoliteSignal("INT", 130);

    /// <summary>
    /// A process a non-interactive shell started in the background has SIGINT ignored, and hands that on to every
    /// game it starts, which then rightly keeps ignoring it: there the Ctrl+C case cannot be tried.
    /// </summary>
    public sealed class InterruptFactAttribute : FactAttribute
    {
        /// <summary>
        /// Skip is set while the attribute is constructed, so the decision is made from the test
        /// process's own signal state before the test body runs.
        /// </summary>
        public InterruptFactAttribute()
        {
            if (InterruptIgnored()) Skip = "SIGINT is ignored in this test run (inherited from a background job), so the games it starts ignore it too";
        }

        /// <summary>
        /// SigIgn is a hexadecimal mask in which bit n-1 stands for signal n, so SIGINT (2) is bit
        /// 1. A mask ending in 2 gives true, one ending in 1 (only SIGHUP) gives false. Where the
        /// mask is not available the answer is false and the test runs.
        /// </summary>
        static bool InterruptIgnored()
        {
            if (!OperatingSystem.IsLinux()) return false;
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:"));
            return line != null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << 1)) != 0;
        }
    }

    /// <summary>
    /// Sends the signal to a running game and expects the given exit code and a closed store. The
    /// game must have its profile open first, otherwise the missing write-ahead log at the end
    /// would prove nothing.
    /// </summary>
    void PoliteSignal(string signal, int expected)
    {
        using var game = VarnokDrive.Start("--headless", "--frames", "100000000", "--profile", profile);
        try
        {
            WaitForProfileOpen(game);
            // Process.Kill sends SIGKILL, which no program can handle, so the kill command is used
            // to deliver the chosen signal.
            using (var kill = Process.Start("kill", new[] { "-" + signal, game.Id.ToString() })) kill.WaitForExit();
            // a loaded machine can take long over the frame in progress and the profile's close
            var allowed = Slowness.Scale(TimeSpan.FromSeconds(30));
            Assert.True(game.WaitForExit(allowed), $"the game did not stop on the signal within {allowed:g}; {Slowness.Describe()}\n{LogTail()}");
        }
        finally
        {
            // A game that ignored the signal must not outlive the test and keep the profile folder
            // busy.
            if (!game.HasExited) { game.Kill(); game.WaitForExit(); }
        }
        Assert.Equal(expected, game.ExitCode);
        Assert.False(File.Exists(Path.Combine(profile, "prefs.db-wal")), "the store was not closed");
    }

    /// <summary>
    /// Polls until the log names this very process and the store's write-ahead log exists. The
    /// comma after the id matters: it keeps process 12 from matching a line about process 123. An
    /// early exit fails at once instead of using up the time limit.
    /// </summary>
    void WaitForProfileOpen(Process game)
    {
        var log = Path.Combine(profile, "logs", "varnok-drive.log");
        var waited = Stopwatch.StartNew();
        // the store opens after the log line; its write-ahead log exists while it is open
        while (!(File.Exists(log) && ReadShared(log).Contains($"process {game.Id},") && File.Exists(Path.Combine(profile, "prefs.db-wal"))))
        {
            Assert.False(game.HasExited, "the game ended early");
            Assert.True(waited.Elapsed < Slowness.Scale(TimeSpan.FromSeconds(60)), $"the game did not open its profile; {Slowness.Describe()}");
            Thread.Sleep(50);
        }
    }

    string LogTail()
    {
        var log = Path.Combine(profile, "logs", "varnok-drive.log");
        return File.Exists(log) ? string.Join('\n', ReadShared(log).Split('\n').TakeLast(15)) : "(no log)";
    }

    // prefs.db (and its log) and the log file, as bytes: what a second copy must leave alone
    string Snapshot() => string.Join(",", new[] { "prefs.db", "prefs.db-wal", Path.Combine("logs", "varnok-drive.log") }
        .Select(n => Path.Combine(profile, n))
        .Select(p => File.Exists(p) ? Convert.ToHexString(SHA256.HashData(ReadSharedBytes(p))) : "-"));

    static string ReadShared(string path) => System.Text.Encoding.UTF8.GetString(ReadSharedBytes(path));

    /// <summary>
    /// Reads a file that a live game may still be writing. The File.Read helpers let others only
    /// read meanwhile and can fail against an open writer, so this shares writing and deleting too.
    /// </summary>
    static byte[] ReadSharedBytes(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    [Fact]
    public void The_server_command_describes_its_options()
    {
        var r = VarnokDrive.Run("server", "--help");
        Assert.Equal(0, r.exitCode);
        Assert.Contains("--port", r.stdout);
        Assert.Contains("--max-rooms", r.stdout);
        Assert.Contains("--sockets", r.stdout);
        Assert.Contains("--max-connections", r.stdout);
    }

    [Fact]
    public void An_unknown_scene_or_a_missing_script_is_a_usage_error()
    {
        var scene = VarnokDrive.Run("--headless", "--frames", "1", "--scene", "NoSuchScene", "--profile", profile);
        Assert.Equal(ExitCodes.Usage, scene.exitCode);
        Assert.Contains("NoSuchScene", scene.stderr);
        var script = VarnokDrive.Run("--headless", "--frames", "1", "--script", Path.Combine(profile, "missing.txt"), "--profile", profile);
        Assert.Equal(ExitCodes.Usage, script.exitCode);
        Assert.Contains("missing.txt", script.stderr);
    }

    /// <summary>
    /// A plain file stands where a parent folder is needed, so creating the profile fails whatever
    /// rights the user has, even for root.
    /// </summary>
    [Fact]
    public void A_profile_folder_that_cannot_be_made_is_reported_without_a_stack_trace()
    {
        var file = Path.Combine(profile, "a-file");
        File.WriteAllText(file, "not a folder");
        var r = VarnokDrive.Run("--headless", "--frames", "1", "--profile", Path.Combine(file, "profile"));
        Assert.Equal(ExitCodes.ProfileUnavailable, r.exitCode);
        Assert.Contains("a-file", r.stderr);
        Assert.DoesNotContain("   at ", r.stderr);
    }

    // the line that says what is wrong comes first, unless the game had started (then it is the only one about it)
    static void OneClearLine(VarnokDrive.Result r, string mention, bool first = true)
    {
        Assert.DoesNotContain("   at ", r.stderr + r.stdout); // no stack trace
        Assert.DoesNotContain("Exception", r.stderr + r.stdout);
        // Blank lines are dropped first, so the first entry is the first line with text. With no
        // error output at all the index below throws, which fails the test as well.
        var lines = r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (first) Assert.Contains(mention, lines[0]);
        else Assert.Single(lines, l => l.Contains(mention));
    }

    /// <summary>
    /// 99999999999 does not fit a 32-bit integer, and 5 is a whole number yet too low for --fps:
    /// the range is checked as well as the form.
    /// </summary>
    [Theory]
    [InlineData("--frames", "abc")]
    [InlineData("--frames", "99999999999")]
    [InlineData("--frames", "-5")]
    [InlineData("--seed", "seven")]
    [InlineData("--level", "x")]
    [InlineData("--fps", "5")]
    [InlineData("--fps", "fast")]
    public void A_number_option_that_is_not_a_number_in_range_is_one_line_and_exit_2(string option, string value)
    {
        var r = VarnokDrive.Run("--headless", "--profile", profile, option, value);
        Assert.Equal(ExitCodes.Usage, r.exitCode);
        OneClearLine(r, $"{option} wants a whole number");
        Assert.Contains(value, r.stderr);
        Assert.Empty(Directory.GetFileSystemEntries(profile));
    }

    /// <summary>
    /// 10.1 is in the list because .NET's address parser would take it as shorthand for a full IPv4
    /// address; the option has to refuse it.
    /// </summary>
    [Theory]
    [InlineData("--bind", "nonsense")]
    [InlineData("--bind", "::1")]
    [InlineData("--bind", "10.1")]
    [InlineData("--port", "70000")]
    [InlineData("--port", "http")]
    [InlineData("--max-rooms", "0")]
    [InlineData("--max-connections", "0")]
    [InlineData("--sockets", "65")]
    [InlineData("--relay-tick-ms", "soon")]
    public void A_bad_server_option_is_one_line_and_exit_2(string option, string value)
    {
        var r = VarnokDrive.Run("server", option, value);
        Assert.Equal(ExitCodes.Usage, r.exitCode);
        OneClearLine(r, option);
        Assert.Empty(r.stdout); // refused before anything started
    }

    [Fact]
    public void A_server_that_cannot_listen_says_the_real_reason_and_exits_6()
    {
        // Port 0 lets the system pick a free port, and the socket stays bound until the test ends,
        // so the server is sure to find that port occupied.
        using var taken = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Any, 0));
        int port = ((System.Net.IPEndPoint)taken.Client.LocalEndPoint!).Port;
        var inUse = VarnokDrive.Run("server", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(ExitCodes.ServerCannotListen, inUse.exitCode);
        OneClearLine(inUse, "in use");
        Assert.Single(inUse.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)); // no library dump before it

        // an address that is not this machine's is not "in use"
        var foreign = VarnokDrive.Run("server", "--bind", "192.0.2.1", "--port", "0");
        Assert.Equal(ExitCodes.ServerCannotListen, foreign.exitCode);
        // The address comes from a range reserved for documentation, so no machine should own it,
        // and port 0 rules out a port clash. The message must therefore name the address.
        OneClearLine(foreign, "192.0.2.1");
        Assert.DoesNotContain("in use", foreign.stderr);
    }

    public static TheoryData<string, int> BadScripts => new()
    {
        { "fifo", ExitCodes.Usage },
        { "/dev/zero", ExitCodes.Usage },
        { "folder", ExitCodes.Usage },
        { "failing", ExitCodes.ScriptFailed },
    };

    [Theory]
    [MemberData(nameof(BadScripts))]
    public void A_script_that_cannot_be_read_or_fails_ends_the_run_with_one_line_and_its_own_code(string kind, int code)
    {
        var dir = Directory.CreateTempSubdirectory("varnok-e2e-script-").FullName;
        try
        {
            // Kinds without an arm of their own, here /dev/zero, are used as the path itself.
            var script = kind switch
            {
                "fifo" => Path.Combine(dir, "pipe"),
                "folder" => dir,
                "failing" => Path.Combine(dir, "bad.txt"),
                _ => kind,
            };
            if (kind == "fifo")
                using (var mk = Process.Start("mkfifo", script)!) { mk.WaitForExit(); Assert.Equal(0, mk.ExitCode); }
            if (kind == "failing") File.WriteAllText(script, "no-such-command 1\n");
            // File.Exists is true for a pipe, so an existence check alone would not keep the game
            // from opening it.
            if (kind == "fifo") Assert.True(File.Exists(script));
            // Opening a pipe nobody writes to blocks, and /dev/zero never ends, so the run gets a
            // time limit of its own.
            var r = VarnokDrive.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "600", "--profile", profile, "--script", script);
            Assert.Equal(code, r.exitCode);
            Assert.NotEqual(ExitCodes.ProfileUnavailable, r.exitCode);
            // The failing script is only found out once the game runs, so other lines may come
            // before the one about the script.
            OneClearLine(r, "script", first: false);
        }
        finally { Directory.Delete(dir, true); }
    }
}
