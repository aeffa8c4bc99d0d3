namespace Varnok.Net;

/// <summary>Why the server dropped a message.</summary>
public enum DropReason
{
    Malformed, Oversize, Flood, NotController, RoomObjectFromNonMaster, ForeignProperty, UnknownView, BadViewId, NotInRoom,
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
               (by.Length > 0 ? $" ({by})" : "") + $" kicked={Kicked} refused={Refused}";
    }
}
