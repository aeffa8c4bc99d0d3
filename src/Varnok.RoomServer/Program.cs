/*
 * Starts the room server: ServerCommand turns the arguments into options for RoomServerHost.Run,
 * whose result becomes the exit code.
 */
using System.CommandLine;
using Varnok.Net;

namespace Varnok.RoomServer;

public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Varnok Drive room server: lobbies and rooms for online play.");
        ServerCommand.AddTo(root, o => RoomServerHost.Run(o));
        return ServerCommand.Main(root, args, "varnok-room-server");
    }
}
