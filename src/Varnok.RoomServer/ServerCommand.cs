/*
 * Defines the room server's options, checks their values during parsing and hands a filled
 * RoomServerOptions to the run callback. AddTo has to be called on the root before Main, which
 * parses the arguments and invokes the action only if no error was recorded. The callback
 * therefore does not see a value that the bind validator or Number refused.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Varnok.Net;

namespace Varnok.RoomServer;

/// <summary>The room server's command-line options.</summary>
public static class ServerCommand
{
    public static void AddTo(Command cmd, Func<RoomServerOptions, int> run)
    {
        var bind = new Option<string>("--bind") { Description = "IPv4 address of this machine to listen on (0.0.0.0: all of them).", DefaultValueFactory = _ => "0.0.0.0", HelpName = "ADDRESS" };
        bind.Validators.Add(r =>
        {
            var s = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (r.Tokens.Count > 0 && !IsIPv4(s)) r.AddError($"--bind wants an IPv4 address such as 0.0.0.0 or 127.0.0.1 (got '{s}')");
        });
        var port = new Option<int>("--port") { Description = "UDP port (0: any free one).", DefaultValueFactory = _ => NetSettings.DefaultPort, HelpName = "N", CustomParser = r => Number(r, "--port", 0, 65535) };
        var appId = new Option<string>("--app-id") { Description = "Application id that clients must present.", DefaultValueFactory = _ => NetSettings.DefaultAppId, HelpName = "ID" };
        var appVersion = new Option<string>("--app-version") { Description = "Application version that clients must present ('*' accepts any).", DefaultValueFactory = _ => NetSettings.DefaultAppVersion, HelpName = "V" };
        var maxRooms = new Option<int>("--max-rooms") { Description = "Most rooms held at once.", DefaultValueFactory = _ => 1000, HelpName = "N", CustomParser = r => Number(r, "--max-rooms", 1, 1_000_000) };
        // The default comes from a fresh RoomServerOptions, so the command line and the class
        // cannot drift apart.
        var maxConnections = new Option<int>("--max-connections") { Description = "Most client connections at once.", DefaultValueFactory = _ => new RoomServerOptions().MaxConnections, HelpName = "N", CustomParser = r => Number(r, "--max-connections", 1, 1_000_000) };
        var shards = new Option<int>("--sockets") { Description = $"Sockets serving the port, each with its own threads (0: {RoomServerOptions.DefaultShards} on this machine).", DefaultValueFactory = _ => 0, HelpName = "N", CustomParser = r => Number(r, "--sockets", 0, 64) };
        var tick = new Option<int>("--relay-tick-ms") { Description = "Longest an object update waits to share a packet with others for the same player (0: one packet each).", DefaultValueFactory = _ => new RoomServerOptions().RelayTickMs, HelpName = "MS", CustomParser = r => Number(r, "--relay-tick-ms", 0, 50) };
        foreach (var o in new Option[] { bind, port, appId, appVersion, maxRooms, maxConnections, shards, tick }) cmd.Options.Add(o);
        cmd.SetAction(r =>
        {
            // A '*' is passed on as null rather than as a literal version.
            string v = r.GetValue(appVersion)!;
            return run(new RoomServerOptions
            {
                BindAddress = r.GetValue(bind)!, Port = r.GetValue(port), AppId = r.GetValue(appId)!,
                AppVersion = v == "*" ? null : v, MaxRooms = r.GetValue(maxRooms), MaxConnections = r.GetValue(maxConnections),
                Shards = r.GetValue(shards), RelayTickMs = r.GetValue(tick),
            });
        });
    }

    static bool IsIPv4(string s) =>
        IPAddress.TryParse(s, out var a) && a.AddressFamily == AddressFamily.InterNetwork && s.Count(c => c == '.') == 3;

    /// <summary>
    /// NumberStyles.None admits digits only, so "-1", "+80" and " 80" are refused. Parsing as long
    /// lets 3000000000 reach the range check, and a number too big even for long gets the same
    /// message. The cast cannot overflow because v already lies between two int bounds.
    /// </summary>
    static int Number(ArgumentResult r, string option, int min, int max)
    {
        var s = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out long v) && v >= min && v <= max) return (int)v;
        r.AddError($"{option} wants a whole number from {min} to {max} (got '{s}')");
        // Only a filler: the error just added keeps Main from invoking the action with it.
        return min;
    }

    /// <summary>Parses and runs; a bad command line prints its errors (one line each) and exits 2.</summary>
    public static int Main(RootCommand root, string[] args, string program)
    {
        var parsed = root.Parse(args);
        // Checked before Invoke so that the library's own error report, which adds the help text,
        // does not appear.
        if (parsed.Errors.Count == 0) return parsed.Invoke();
        foreach (var e in parsed.Errors) Console.Error.WriteLine(e.Message);
        Console.Error.WriteLine($"Run '{program} --help' for the options.");
        return 2;
    }
}
