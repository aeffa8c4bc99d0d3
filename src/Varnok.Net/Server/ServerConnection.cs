using LiteNetLib;

namespace Varnok.Net;

/// <summary>One client connection on the server: its lobby, its room seat and its rate limits.</summary>
internal sealed class ServerConnection
{
    public readonly NetPeer Peer;
    public readonly int Id;
    public string NickName;
    public string Lobby = "";
    public ServerRoom? Room;
    public RoomActor? Actor;
    public bool Kicked;

    double msgTokens, byteTokens, violation, lastRefill;

    public ServerConnection(NetPeer peer, int id, string nick, double now, RoomServerOptions o)
    {
        Peer = peer; Id = id; NickName = nick; lastRefill = now;
        msgTokens = o.MaxMessagesPerSecond * 2.0;
        byteTokens = o.MaxBytesPerSecond * 2.0;
    }

    void Refill(double now, RoomServerOptions o)
    {
        double dt = now - lastRefill;
        if (dt <= 0) return;
        lastRefill = now;
        msgTokens = Math.Min(o.MaxMessagesPerSecond * 2.0, msgTokens + dt * o.MaxMessagesPerSecond);
        byteTokens = Math.Min(o.MaxBytesPerSecond * 2.0, byteTokens + dt * o.MaxBytesPerSecond);
        violation = Math.Max(0, violation - dt);
    }

    /// <summary>Takes one message of <paramref name="bytes"/> from the buckets; false when over the rate.</summary>
    public bool Admit(int bytes, double now, RoomServerOptions o)
    {
        Refill(now, o);
        if (msgTokens < 1 || byteTokens < bytes) return false;
        msgTokens -= 1;
        byteTokens -= bytes;
        return true;
    }

    /// <summary>Scores a dropped message; true when the connection has earned a disconnect.</summary>
    public bool Violate(double now, RoomServerOptions o)
    {
        Refill(now, o);
        violation += 1;
        return violation > o.MaxViolationScore;
    }
}

/// <summary>A seat in a room: kept while inactive so that a rejoin gets the same actor number.</summary>
internal sealed class RoomActor
{
    public int Number;
    public string NickName = "";
    public readonly Dictionary<string, object?> Properties = new(StringComparer.Ordinal);
    public ServerConnection? Connection;
    public bool Inactive => Connection == null;
    public double InactiveSince;
    public string RejoinToken = "";
}
