using System.CommandLine;
using System.CommandLine.Invocation;

namespace Varnok.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var parsed = BuildCommand().Parse(args);
        if (parsed.Action is ParseErrorAction onError)
        {
            // the error and a pointer to --help, not a screen of help that buries the error
            onError.ShowHelp = false;
            int code = parsed.Invoke();
            Console.Error.WriteLine("Run 'varnok-drive --help' for the options.");
            return code;
        }
        return parsed.Invoke();
    }

    internal static RootCommand BuildCommand()
    {
        var o = new GameOptions.Symbols();
        var root = new RootCommand("Varnok Drive: a 3D car-driving game.");
        o.AddTo(root);
        root.SetAction(r => GameLauncher.Play(o.Read(r)));

        var play = new Command("play", "Play the game (the default).");
        o.AddTo(play);
        play.SetAction(r => GameLauncher.Play(o.Read(r)));
        root.Subcommands.Add(play);

        var server = new Command("server", "Run the room server for online play.");
        Varnok.RoomServer.ServerCommand.AddTo(server, o => Varnok.Net.RoomServerHost.Run(o));
        root.Subcommands.Add(server);
        return root;
    }
}
