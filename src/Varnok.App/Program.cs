/*
 * Entry point of the program: it builds the command tree, parses the arguments and runs the chosen
 * action. Main stops at parse errors and returns the usage exit code, otherwise the invoked action
 * runs. Playing is attached to both the root command and play, while server and bot have their
 * options and actions set up by their own classes.
 */
using System.CommandLine;
using System.CommandLine.Invocation;

namespace Varnok.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var parsed = BuildCommand().Parse(args);
        // Has to come before Invoke, which would otherwise pass the errors to the library's own
        // handling instead of UsageError.
        if (parsed.Errors.Count > 0) return UsageError(parsed, "varnok-drive");
        return parsed.Invoke();
    }

    /// <summary>The errors and a pointer to --help, not a screen of help that buries them; exit code 2.</summary>
    internal static int UsageError(ParseResult parsed, string program)
    {
        foreach (var e in parsed.Errors) Console.Error.WriteLine(e.Message);
        Console.Error.WriteLine($"Run '{program} --help' for the options.");
        return ExitCodes.Usage;
    }

    internal static RootCommand BuildCommand()
    {
        // One instance serves the root command and play, so "--frames 10" and "play --frames 10"
        // are read by the same code. Both actions capture it.
        var o = new GameOptions.Symbols();
        var root = new RootCommand("Varnok Drive: a 3D car-driving game.");
        o.AddTo(root);
        root.SetAction(r => GameLauncher.Play(o.Read(r)));

        var play = new Command("play", "Play the game (the default).");
        o.AddTo(play);
        play.SetAction(r => GameLauncher.Play(o.Read(r)));
        root.Subcommands.Add(play);

        var server = new Command("server", "Run the room server for online play.");
        // Inside this lambda o is its own parameter, supplied by ServerCommand, and hides the
        // Symbols object above.
        Varnok.RoomServer.ServerCommand.AddTo(server, o => Varnok.Net.RoomServerHost.Run(o));
        root.Subcommands.Add(server);

        var bot = new Command("bot", "Headless bot clients that join arena rooms, hunt and ram (one process each).");
        BotCommand.AddTo(bot);
        root.Subcommands.Add(bot);
        return root;
    }
}
