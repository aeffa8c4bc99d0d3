using System.Numerics;

namespace Varnok.Net;

/// <summary>Every message starts with the protocol version byte and an op code.</summary>
public static class Protocol
{
    /// <summary>Bumped on any change of a message layout; a peer of another version is refused.</summary>
    public const byte Version = 2;

    /// <summary>Ping and time sync once a second: also what moves the client's last-acknowledgement stamp.</summary>
    public const int PingIntervalMs = 1000;

    public static void Begin(WireWriter w, Op op) { w.Reset(); w.Byte(Version); w.Byte((byte)op); }

    /// <summary>Reads and checks the header; returns the op code.</summary>
    public static Op ReadHeader(ref WireReader r)
    {
        byte v = r.Byte();
        if (v != Version) throw new ProtocolException($"protocol version {v}, expected {Version}");
        byte op = r.Byte();
        if (!Enum.IsDefined((Op)op)) throw new ProtocolException($"unknown op code {op}");
        return (Op)op;
    }

    public static void WriteVector3(WireWriter w, Vector3 v) { w.Float(v.X); w.Float(v.Y); w.Float(v.Z); }
    public static Vector3 ReadVector3(ref WireReader r) => new(r.Float(), r.Float(), r.Float());
    public static void WriteQuaternion(WireWriter w, Quaternion q) { w.Float(q.X); w.Float(q.Y); w.Float(q.Z); w.Float(q.W); }
    public static Quaternion ReadQuaternion(ref WireReader r) => new(r.Float(), r.Float(), r.Float(), r.Float());
}

/// <summary>Op codes. Client-to-server below 64, server-to-client from 64.</summary>
public enum Op : byte
{
    // client -> server
    JoinLobby = 1, LeaveLobby = 2, CreateRoom = 3, JoinRandomRoom = 4, JoinRoom = 5, LeaveRoom = 6,
    SetNickName = 7, SetProperties = 8, SetRoomFlags = 9, Instantiate = 10, InstantiateRoomObject = 11,
    Destroy = 12, Rpc = 13, Stream = 14, RequestOwnership = 15, TransferOwnership = 16, Ping = 17,

    // server -> client
    Welcome = 64, JoinedLobby = 65, LeftLobby = 66, OperationFailed = 67, JoinedRoom = 68, LeftRoom = 69,
    PlayerEntered = 70, PlayerLeft = 71, MasterSwitched = 72, PropertiesChanged = 73, NickNameChanged = 74,
    RoomFlagsChanged = 75, Instantiated = 76, Destroyed = 77, OwnerChanged = 78, OwnershipRequested = 79,
    RpcRelay = 80, StreamRelay = 81, Pong = 82, InstantiateRefused = 83,
    /// <summary>Several <see cref="StreamRelay"/> messages for one recipient in one packet: a count, then each as length and bytes.</summary>
    StreamBatch = 84,
}

/// <summary>Which request an <see cref="Op.OperationFailed"/> answers.</summary>
public enum FailedOperation : byte { CreateRoom = 1, JoinRandomRoom = 2, JoinRoom = 3, JoinLobby = 4 }

/// <summary>Error codes the service reports with a failed operation.</summary>
public static class ErrorCode
{
    public const int Ok = 0;
    public const int InvalidOperation = -2;
    public const int ServerFull = 32762;
    public const int RoomAlreadyExists = 32766;
    public const int RoomFull = 32765;
    public const int RoomClosed = 32764;
    public const int NoRandomMatchFound = 32760;
    /// <summary>The room named in a join does not exist (any more).</summary>
    public const int RoomDoesNotExist = 32758;
    public const int InvalidArgument = 32757;
}

/// <summary>Who receives a remote call.</summary>
public enum RpcTarget : byte { All = 0, Others = 1 }

/// <summary>Options of a new room; times in milliseconds, 0 = none.</summary>
public sealed record RoomOptions
{
    public byte MaxPlayers { get; init; } = 0;
    public bool IsVisible { get; init; } = true;
    public bool IsOpen { get; init; } = true;
    /// <summary>How long a player who left as inactive (or dropped) keeps its slot and actor number.</summary>
    public int PlayerTtl { get; init; }
    /// <summary>How long a room with no active player stays before it is removed.</summary>
    public int EmptyRoomTtl { get; init; }

    internal void Write(WireWriter w) { w.Byte(MaxPlayers); w.Bool(IsVisible); w.Bool(IsOpen); w.Int(PlayerTtl); w.Int(EmptyRoomTtl); }

    internal static RoomOptions Read(ref WireReader r)
    {
        var o = new RoomOptions { MaxPlayers = r.Byte(), IsVisible = r.Bool(), IsOpen = r.Bool(), PlayerTtl = r.Int(), EmptyRoomTtl = r.Int() };
        if (o.PlayerTtl < 0 || o.EmptyRoomTtl < 0) throw new ProtocolException("negative time-to-live");
        return o;
    }
}

/// <summary>A network object as the server keeps it and sends it to joiners.</summary>
public sealed class ObjectRecord
{
    public int ViewId;
    public string Template = "";
    /// <summary>0 for a room object.</summary>
    public int Owner;
    public int Creator;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public object?[] Data = [];
    public bool IsRoomObject;

    internal void Write(WireWriter w)
    {
        w.Int(ViewId); w.String(Template, 256); w.Int(Owner); w.Int(Creator); w.Bool(IsRoomObject);
        Protocol.WriteVector3(w, Position); Protocol.WriteQuaternion(w, Rotation);
        ValueCodec.WriteArray(w, Data);
    }

    internal static ObjectRecord Read(ref WireReader r) => new()
    {
        ViewId = r.Int(), Template = r.String(256), Owner = r.Int(), Creator = r.Int(), IsRoomObject = r.Bool(),
        Position = Protocol.ReadVector3(ref r), Rotation = Protocol.ReadQuaternion(ref r), Data = ValueCodec.ReadArray(ref r),
    };
}
