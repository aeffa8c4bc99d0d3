namespace Varnok.RoomServer;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("varnok-room-server: not built yet");
        return 2;
    }
}
