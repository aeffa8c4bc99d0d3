using LiteNetLib;

namespace Varnok.Net;

/// <summary>One client connection on the server: its lobby, its room seat and its rate limits.</summary>
internal sealed class ServerConnection
{
    public readonly NetPeer Peer;
    public readonly int Id;
    public readonly System.Net.IPAddress Address;
    public string NickName;
    public string Lobby = "";
    public ServerRoom? Room;
    public RoomActor? Actor;
    public bool Kicked;
    /// <summary>The transport reported the peer gone: nothing more is sent to it.</summary>
    public bool Closed;
    /// <summary>Stream relays waiting to leave as one packet; reused for the connection's lifetime.</summary>
    public readonly WireWriter Batch = new(1500);
    public int BatchCount;
    /// <summary>Whether the server's list of pending batches holds this connection.</summary>
    public bool Batched;
    /// <summary>The relay budget every connection of this one's address shares.</summary>
    public TokenBucket AddressRelay = null!;

    double msgTokens, byteTokens, relayTokens, violation, lastRefill;

    public ServerConnection(NetPeer peer, int id, string nick, double now, RoomServerOptions o)
    {
        Peer = peer; Id = id; NickName = nick; lastRefill = now;
        Address = peer.Address;
        msgTokens = o.MaxMessagesPerSecond * 2.0;
        byteTokens = o.MaxBytesPerSecond * 2.0;
        relayTokens = o.MaxRelayBytesPerSecond * 2.0;
    }

    /// <summary>Takes what relaying one message costs (its bytes times its recipients); false when the budget is spent.</summary>
    public bool ChargeRelay(long bytes, double now, RoomServerOptions o)
    {
        Refill(now, o);
        if (relayTokens < bytes) return false;
        relayTokens -= bytes;
        return true;
    }

    void Refill(double now, RoomServerOptions o)
    {
        double dt = now - lastRefill;
        if (dt <= 0) return;
        lastRefill = now;
        msgTokens = Math.Min(o.MaxMessagesPerSecond * 2.0, msgTokens + dt * o.MaxMessagesPerSecond);
        byteTokens = Math.Min(o.MaxBytesPerSecond * 2.0, byteTokens + dt * o.MaxBytesPerSecond);
        relayTokens = Math.Min(o.MaxRelayBytesPerSecond * 2.0, relayTokens + dt * o.MaxRelayBytesPerSecond);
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

/// <summary>A budget that refills at a steady rate up to twice a second's worth.</summary>
internal sealed class TokenBucket(double perSecond, double now)
{
    double tokens = perSecond * 2, last = now;
    public int Users;

    public bool Take(double amount, double now)
    {
        tokens = Math.Min(perSecond * 2, tokens + Math.Max(0, now - last) * perSecond);
        last = now;
        if (tokens < amount) return false;
        tokens -= amount;
        return true;
    }
}

/// <summary>A seat in a room: kept while inactive so that a rejoin gets the same actor number.</summary>
internal sealed class RoomActor
{
    public int Number;
    public string NickName = "";
    public readonly Dictionary<string, object?> Properties = new(StringComparer.Ordinal);
    /// <summary>Size of <see cref="Properties"/> as encoded, kept for the room's state cap.</summary>
    public int PropertyBytes;
    public ServerConnection? Connection;
    public bool Inactive => Connection == null;
    public double InactiveSince;
    public string RejoinToken = "";
}
