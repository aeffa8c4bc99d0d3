using System.CommandLine;
using Varnok.Platform;
using Varnok.Platform.Host;

namespace Varnok.App;

public static class Program
{
    public static int Main(string[] args) => BuildCommand().Parse(args).Invoke();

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
        server.SetAction(_ =>
        {
            Console.Error.WriteLine("varnok-drive server: the room server is not part of this build yet");
            return 2;
        });
        root.Subcommands.Add(server);
        return root;
    }
}
