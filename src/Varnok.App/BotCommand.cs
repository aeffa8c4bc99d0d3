/*
 * Runs the bot subcommand, either as one client in this process or as a parent that starts one
 * child process per client. AddTo declares the options and its action picks RunOne for a count of
 * 1 and RunMany otherwise; RunMany starts the same program with --count 1, so children end up in
 * RunOne. RunOne makes a temporary profile and Play starts the engine, loads the scene and calls
 * BotSession.Step before each frame. The session decides when to quit, and Play turns its final
 * state into a summary line and an exit code.
 */
using System.Collections;
using System.CommandLine;
using System.CommandLine.Parsing;
using Process = System.Diagnostics.Process;
using ProcessStartInfo = System.Diagnostics.ProcessStartInfo;
using System.Globalization;
using System.Net;
using Varnok.Net;
using Varnok.Platform;
using Varnok.Platform.Host;

namespace Varnok.App;

/// <summary>
/// <c>varnok-drive bot</c>: headless bot clients that fill arena rooms. Each is the whole game in a process
/// of its own (the engine is process-wide), on a fresh profile of its own, paced to the wall clock: it joins
/// an arena room, spawns its car, lets the arena autopilot hunt and ram, and leaves at the end of its
/// match or when its time is up, printing one summary line.
/// </summary>
public static class BotCommand
{
    public const int DefaultSeconds = 300;
    /// <summary>A client that has not joined a room by then gives up (a busy machine takes its time to start one).</summary>
    public const double JoinSeconds = 120;
    /// <summary>After the result popup, this long for the scoreboard's last updates before going back.</summary>
    public const double AfterResultSeconds = 2;

    /// <summary>
    /// index is 0 for a client started alone, while RunMany numbers its children from index + 1. A
    /// null seed or car means the option was not given.
    /// </summary>
    public sealed record Options(string mode, int count, string address, int port, int seconds, int? seed, string? car, int index);

    public static void AddTo(Command cmd)
    {
        var mode = new Option<string>("--mode") { Description = "The game mode to play (Arena).", DefaultValueFactory = _ => "Arena", HelpName = "MODE" };
        mode.AcceptOnlyFromAmong("Arena");
        var count = new Option<int>("--count") { Description = "How many bot clients, each in its own process (1 to 64).", DefaultValueFactory = _ => 1, HelpName = "N", CustomParser = r => GameOptions.Symbols.WholeNumber(r, "--count", 1, 64) };
        var server = new Option<(string, int)>("--server") { Description = $"The room server (default {NetSettings.DefaultAddress}:{NetSettings.DefaultPort}).", HelpName = "ADDR:PORT", CustomParser = ParseServer, DefaultValueFactory = _ => (NetSettings.DefaultAddress, NetSettings.DefaultPort) };
        var seconds = new Option<int>("--seconds") { Description = $"Leave after this many seconds if the match has not ended (default {DefaultSeconds}).", DefaultValueFactory = _ => DefaultSeconds, HelpName = "S", CustomParser = r => GameOptions.Symbols.WholeNumber(r, "--seconds", 5, 86400) };
        // The upper bound leaves room for RunMany to add up to 63 to the seed without overflowing
        // an int.
        var seed = new Option<int?>("--seed") { Description = "Seed of the first client's randomness (the next ones count on from it).", HelpName = "N", CustomParser = r => GameOptions.Symbols.WholeNumber(r, "--seed", 0, int.MaxValue - 1000) };
        var car = new Option<string?>("--car") { Description = "The bots' car (default: the first car of the garage).", HelpName = "NAME" };
        // the number of one client among its siblings (set by the parent for its children)
        var index = new Option<int>("--index") { Hidden = true, DefaultValueFactory = _ => 0, CustomParser = r => GameOptions.Symbols.WholeNumber(r, "--index", 0, 1000) };
        foreach (var o in new Option[] { mode, count, server, seconds, seed, car, index }) cmd.Options.Add(o);
        cmd.SetAction(r =>
        {
            var (address, port) = r.GetValue(server);
            var o = new Options(r.GetValue(mode)!, r.GetValue(count), address, port, r.GetValue(seconds), r.GetValue(seed), r.GetValue(car), r.GetValue(index));
            // Children are given --count 1, so they take the first branch and never start
            // processes of their own.
            return o.count == 1 ? RunOne(o) : RunMany(o);
        });
    }

    /// <summary>
    /// Splits at the last colon, so colons inside the address stay with it: "::1:5055" gives host
    /// "::1" and port 5055, which Validate then judges. An empty host fails on colon &gt; 0, and
    /// NumberStyles.None turns down signs and spaces in the port.
    /// </summary>
    static (string, int) ParseServer(ArgumentResult r)
    {
        var s = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        int colon = s.LastIndexOf(':');
        if (colon > 0 && int.TryParse(s[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is > 0 and <= 65535)
        {
            var host = s[..colon];
            if (new NetSettings { Address = host, Port = port }.Validate() == null) return (host, port);
        }
        r.AddError($"--server wants ADDRESS:PORT, for example 127.0.0.1:5055 (got '{s}')");
        // A value must be returned even after an error; the recorded error keeps the command's
        // action from running with it.
        return (NetSettings.DefaultAddress, NetSettings.DefaultPort);
    }

    /// <summary>One process per client; their summary lines are passed on as they come, the worst exit code is kept.</summary>
    static int RunMany(Options o)
    {
        var exe = Environment.ProcessPath!;
        var children = new List<(Process p, Queue<string> tail)>();
        int worst = ExitCodes.Ok;
        // Output handlers run on pool threads, so one lock covers the console for all children,
        // while each child's error tail is locked on its own queue.
        var outLock = new object();
        for (int i = 0; i < o.count; i++)
        {
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // started as "dotnet varnok-drive.dll", the host needs the assembly again
            if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(BotCommand).Assembly.Location);
            // Numbers are written in the invariant culture because the child parses them again.
            // With index 0 and count 3 the children become bots 1, 2 and 3.
            foreach (var a in new[] { "bot", "--mode", o.mode, "--count", "1", "--server", $"{o.address}:{o.port}", "--seconds", o.seconds.ToString(CultureInfo.InvariantCulture), "--index", (o.index + i + 1).ToString(CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            // Each child gets its own seed, so --seed 100 gives the third client 102. Without
            // --seed nothing is passed and each child picks its own.
            if (o.seed is int s) { psi.ArgumentList.Add("--seed"); psi.ArgumentList.Add((s + i).ToString(CultureInfo.InvariantCulture)); }
            if (o.car != null) { psi.ArgumentList.Add("--car"); psi.ArgumentList.Add(o.car); }
            var p = Process.Start(psi)!;
            var tail = new Queue<string>();
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (outLock) Console.WriteLine(e.Data); };
            // the game's log of a child is kept short: its last lines are shown only when it fails
            p.ErrorDataReceived += (_, e) => { if (e.Data == null) return; lock (tail) { tail.Enqueue(e.Data); if (tail.Count > 15) tail.Dequeue(); } };
            // Both redirected streams have to be drained while the child runs; a full pipe would
            // block it and WaitForExit would never return.
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            children.Add((p, tail));
        }
        foreach (var (p, tail) in children)
        {
            // Waiting in start order delays no output, since the handlers print as lines arrive.
            // This overload also waits for the redirected streams to end, so the tail is complete
            // when it is read.
            p.WaitForExit();
            if (p.ExitCode != ExitCodes.Ok)
            {
                lock (tail) foreach (var l in tail) Console.Error.WriteLine(l);
                // The first failure is kept, except that ServerUnreachable replaces any other:
                // codes 1, 7, 2 give 7, while 2, 1 give 2.
                if (worst == ExitCodes.Ok || p.ExitCode == ExitCodes.ServerUnreachable) worst = p.ExitCode;
            }
            p.Dispose();
        }
        return worst;
    }

    static int RunOne(Options o)
    {
        // A new folder per client lets several bots run side by side without sharing a profile.
        var folder = Directory.CreateTempSubdirectory("varnok-bot-").FullName;
        // Ctrl+C or a polite kill leaves the room and prints the summary, as the end of the match does
        using var interrupts = GameLauncher.InterruptsQuit();
        try
        {
            // Disposed on leaving the try block, before the finally below, so the profile is
            // closed by the time its folder is deleted.
            using var profile = Profile.Open(folder);
            return Play(o, profile.folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ProfileInUseException)
        {
            Console.Error.WriteLine($"bot {o.index}: cannot make a profile in '{folder}': {e.Message}");
            return ExitCodes.ProfileUnavailable;
        }
        finally
        {
            // Deleting is best effort: a file still in use leaves the folder behind but does not
            // change the exit code.
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static int Play(Options o, string folder)
    {
        // Game time moves in fixed steps of 1/60 s per frame, while the pacer below holds those
        // frames to real time.
        var clock = new VirtualClock();
        Engine.Start(clock, EngineSystems.headless);
        Application.isHeadless = true;
        Application.persistentDataPath = folder;
#pragma warning disable RS0030 // without --seed every bot plays differently: the seed comes from the time and the process
        // ^ binds tighter than ??, so a given seed is used unchanged. Mixing in the process id
        // separates siblings started within the same tick.
        GameRandom.Seed(o.seed ?? Environment.TickCount ^ Environment.ProcessId);
#pragma warning restore RS0030
        Varnok.Platform.Services.AdNetwork.options.nothingReady = true;
        GameContent.Register();
        OnlineService.settingsOverride = new NetSettings { Address = o.address, Port = o.port };
        OnlineService.hostWhenNobodyAnswers = false;
        PlayerModel.instance.PlayerName = "BOT " + o.index.ToString(CultureInfo.InvariantCulture);
        var (scene, error) = QuickStart.Prepare(o.mode, o.car, null, null);
        if (error != null) { Console.Error.WriteLine(error); return ExitCodes.Usage; }
        int moneyBefore = PlayerModel.instance.money;
        var session = new BotSession(o);
        // Hooked up before the scene loads, so a connection that fails right away is still
        // noticed.
        OnlineService.client.Disconnected += session.OnDisconnected;
        SceneManager.LoadScene(scene!);
        // Taken after loading the scene, so only exceptions logged while the loop runs count
        // against the bot.
        int exceptionsBefore = Debug.exceptionCount;
        int code;
        using (var pace = new RealTimePacer(1.0 / 60.0))
            code = FrameRunner.Run(() => { pace.WaitForNextFrame(); clock.Advance(1.0 / 60.0); session.Step(); }, 0);
        int exceptions = Debug.exceptionCount - exceptionsBefore;
        OnlineService.shutdown();
        // A client that never got into a room prints its reason to the error stream and no summary
        // line.
        if (session.unreachable != null)
        {
            Console.Error.WriteLine(session.unreachable);
            return ExitCodes.ServerUnreachable;
        }
        Console.WriteLine(session.Summary(PlayerModel.instance.money - moneyBefore, exceptions));
        if (code == ExitCodes.Ok && exceptions > 0) return ExitCodes.Failed;
        // A code the loop already carries, such as 130 after Ctrl+C, is passed through. A lost
        // connection quits with Ok, so it is turned into a failure here.
        return code == ExitCodes.Ok && session.result == "disconnected" ? ExitCodes.Failed : code;
    }

    /// <summary>The states of one bot client, stepped once per frame before the frame runs.</summary>
    sealed class BotSession(Options o)
    {
        /// <summary>
        /// Time limits are measured on a real clock, not the game's virtual one, which falls behind
        /// when frames run late.
        /// </summary>
        readonly RealClock wall = new();
        IEnumerator? pilot;
        string? room;
        /// <summary>
        /// Last values seen while in the room, kept because the summary is printed after leaving
        /// it.
        /// </summary>
        int kills, deaths;
        public string? result;
        public string? unreachable;
        bool joined, leaving;
        /// <summary>
        /// -1 means it has not happened yet.
        /// </summary>
        double resultAt = -1, leftAt = -1;

        /// <summary>
        /// Matters only before a room is joined; later losses are found by Step from InRoom. Other
        /// causes are ignored here, which leaves the client waiting until JoinSeconds runs out.
        /// </summary>
        public void OnDisconnected(DisconnectCause cause, string message)
        {
            if (joined) return;
            if (cause is DisconnectCause.ConnectFailed or DisconnectCause.RefusedByServer)
            {
                unreachable = cause == DisconnectCause.RefusedByServer
                    ? $"bot {o.index}: the room server at {o.address}:{o.port} refused the connection: {message}"
                    : $"bot {o.index}: no room server answered at {o.address}:{o.port}";
                Application.Quit(ExitCodes.ServerUnreachable);
            }
        }

        /// <summary>
        /// The order of the checks decides the result, since each sets it only while it is null.
        /// The popup comes before the lost connection, so a match that ends and closes the room in
        /// the same frame still counts as a win or loss.
        /// </summary>
        public void Step()
        {
            double now = wall.Now;
            var client = OnlineService.exists ? OnlineService.client : null;
            if (!joined && client is { InRoom: true })
            {
                joined = true;
                room = client.CurrentRoom?.Name;
            }
            // The result test stops this once another ending is under way: with --seconds 60, a
            // client still outside a room ends as "unfinished" and never gets here.
            if (!joined && now > JoinSeconds && result == null)
            {
                unreachable = $"bot {o.index}: no arena room joined at {o.address}:{o.port} within {JoinSeconds:0} s";
                Application.Quit(ExitCodes.ServerUnreachable);
                return;
            }
            // the car comes with the room: then the autopilot takes the wheel
            if (joined && pilot == null && GameManager.Instance.playerRefference != null) pilot = Autopilot.huntInArena();
            // A finished autopilot is replaced by an empty one, not by null, because null would
            // make the line above start a new hunt.
            if (pilot != null && !pilot.MoveNext()) pilot = Empty();
            if (joined && client is { InRoom: true } c)
            {
                kills = c.LocalPlayer[OnlineKeys.kills] is int k ? k : kills;
                // Counts one death at most, and keeps it if the car reference later disappears.
                deaths = GameManager.Instance.playerRefference?.isDestroyed == true ? 1 : deaths;
            }
            var popup = ArenaScoreboard.instance?.winLosePopUp;
            // shownAsWin has no value until the popup shows an outcome, so the pattern fails and
            // the result stays open until then.
            if (result == null && popup?.shownAsWin is bool win) { result = win ? "win" : "loss"; resultAt = now; }
            if (result == null && joined && client is { InRoom: false } && !leaving) { result = "disconnected"; Leave(now); }
            if (result == null && now > o.seconds) { result = "unfinished"; Leave(now); }
            // A popup at 100 s leads to leaving just after 102 s. The other endings call Leave at
            // once and never set resultAt.
            if (resultAt >= 0 && !leaving && now - resultAt > AfterResultSeconds) Leave(now);
            // back in the garage (or stuck on the way): done
            if (leaving && (SceneManager.GetActiveScene().name == "Garage" || now - leftAt > 10)) Application.Quit(ExitCodes.Ok);
        }

        /// <summary>
        /// Starts the way back to the garage; Step quits when that scene is active, or 10 s after
        /// leftAt if it never becomes so. Without a menu the same is done by hand: disconnect, then
        /// load the scene.
        /// </summary>
        void Leave(double now)
        {
            leaving = true;
            leftAt = now;
            var menu = GameMenuManager.instance;
            if (menu != null) menu.Garage();
            else { RoomManager.Disconnect(); SceneManager.LoadScene("Garage"); }
        }

        static IEnumerator Empty() { yield break; }

        /// <summary>
        /// Gains and zero get a plus sign, as in +0 or +250; a loss brings its own minus.
        /// </summary>
        public string Summary(int moneyChange, int exceptions) => string.Create(CultureInfo.InvariantCulture,
            $"bot {o.index}: room {room ?? "none"}, kills {kills}, deaths {deaths}, result {result ?? "none"}, money {(moneyChange >= 0 ? "+" : "")}{moneyChange}, exceptions {exceptions}");
    }
}
