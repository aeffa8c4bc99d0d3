namespace Varnok.Net;

/// <summary>Why the server dropped a message.</summary>
public enum DropReason
{
    Malformed, Oversize, Flood, NotController, RoomObjectFromNonMaster, ForeignProperty, UnknownView, BadViewId, NotInRoom,
    /// <summary>The sender's relay budget (bytes times recipients) is spent.</summary>
    RelayBudget,
    /// <summary>The server's relay budget is spent.</summary>
    ServerBudget,
    /// <summary>The room's state would grow past its cap.</summary>
    RoomState,
}

/// <summary>Running totals of one server; read them through <see cref="RoomServer.Snapshot"/>.</summary>
public sealed class ServerCounters
{
    public int Rooms;
    public int Players;
    public int Connections;
    public long MessagesIn;
    public long MessagesOut;
    public long BytesIn;
    public long Drops;
    public long Kicked;
    public long Refused;
    /// <summary>Connections closed because they left too much unacknowledged.</summary>
    public long SlowClosed;
    /// <summary>Messages the transport dropped before the server saw them (too many fragments), from its per-fragment reports (a resent fragment counts again).</summary>
    public long TransportDropped;
    /// <summary>Event lines left out of the log by its rate limit.</summary>
    public long LogSuppressed;
    public long RelayedBytes;
    /// <summary>Stream batches sent (each one packet to one recipient).</summary>
    public long Batches;
    /// <summary>Stream relays that left inside a batch.</summary>
    public long BatchedRelays;
    /// <summary>Connected peers on each of the server's sockets.</summary>
    public int[] PeersBySocket = [];
    public readonly long[] DropsBy = new long[Enum.GetValues<DropReason>().Length];

    public long DropsFor(DropReason r) => DropsBy[(int)r];

    public ServerCounters Clone()
    {
        var c = (ServerCounters)MemberwiseClone();
        Array.Copy(DropsBy, c.DropsBy, DropsBy.Length);
        return c;
    }

    public string StatusLine()
    {
        var parts = Enum.GetValues<DropReason>().Where(r => DropsBy[(int)r] > 0).Select(r => $"{r}={DropsBy[(int)r]}");
        string by = string.Join(",", parts);
        return $"rooms={Rooms} players={Players} connections={Connections} messages_in={MessagesIn} messages_out={MessagesOut} bytes_in={BytesIn} drops={Drops}" +
               (by.Length > 0 ? $" ({by})" : "") + $" batches={Batches} batched_relays={BatchedRelays} sockets={string.Join("/", PeersBySocket)} allocated={GC.GetTotalAllocatedBytes()} kicked={Kicked} refused={Refused} slow_closed={SlowClosed} transport_dropped={TransportDropped} log_suppressed={LogSuppressed}";
    }
}
