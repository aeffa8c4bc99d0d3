using LiteNetLib;

namespace Varnok.Net;

/// <summary>
/// The transport library's own lines: without a logger it prints every one of them (one per bad datagram) on
/// the console. They go to the running server's rate-limited log instead, and the ones about a message
/// too large to reassemble are counted there.
/// </summary>
internal sealed class LibraryLog : INetLogger
{
    static readonly LibraryLog instance = new();
    static readonly object gate = new();
    static RoomServer? target;

    public static void Install()
    {
        lock (gate) NetDebug.Logger ??= instance;
    }

    /// <summary>Lines go to the server started last; with none running they are dropped.</summary>
    public static void Attach(RoomServer server) { lock (gate) target = server; }

    public static void Detach(RoomServer server) { lock (gate) if (target == server) target = null; }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (level == NetLogLevel.Trace) return;
        RoomServer? to;
        lock (gate) to = target;
        if (to == null) return;
        string line;
        try { line = args.Length > 0 ? string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args) : str; }
        catch (FormatException) { line = str; }
        to.LibraryLine(line, line.Contains("fragment", StringComparison.OrdinalIgnoreCase) || line.Contains("too big", StringComparison.OrdinalIgnoreCase));
    }
}
