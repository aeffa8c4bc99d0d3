using System.Numerics;

namespace Varnok.Net;

/// <summary>Why the client's connection ended.</summary>
public enum DisconnectCause
{
    None,
    /// <summary>This client called <see cref="RoomClient.Disconnect"/>.</summary>
    DisconnectByClientLogic,
    /// <summary>The server stopped answering (no packet within the time-out).</summary>
    ServerTimeout,
    /// <summary>The server never answered the connection request.</summary>
    ConnectFailed,
    /// <summary>The server refused the connection (application id or version, server full); see the message.</summary>
    RefusedByServer,
    /// <summary>The server closed the connection (shut down, or too many rejected messages).</summary>
    DisconnectByServer,
    /// <summary>A socket error on this machine.</summary>
    NetworkError,
}

/// <summary>Where the client is in its session with the service.</summary>
public enum ClientState { Disconnected, Connecting, ConnectedToMaster, JoiningRoom, InRoom }

/// <summary>One player of the current room as this client sees it.</summary>
public sealed class Player
{
    readonly RoomClient client;
    internal readonly Dictionary<string, object?> properties = new(StringComparer.Ordinal);

    internal Player(RoomClient client, int actorNumber, string nickName, bool isLocal)
    {
        this.client = client; ActorNumber = actorNumber; NickName = nickName; IsLocal = isLocal;
    }

    public int ActorNumber { get; internal set; }
    public string NickName { get; internal set; }
    public bool IsLocal { get; }
    /// <summary>Left with its seat kept for the room's player time-to-live.</summary>
    public bool IsInactive { get; internal set; }
    public bool IsMasterClient => client.CurrentRoom != null && client.CurrentRoom.MasterClientId == ActorNumber;
    public IReadOnlyDictionary<string, object?> CustomProperties => properties;

    /// <summary>The property value, or null when the key is absent.</summary>
    public object? this[string key] => properties.TryGetValue(key, out var v) ? v : null;

    /// <summary>Merges <paramref name="changes"/> into this player's table; a null value removes the key.</summary>
    public bool SetCustomProperties(IReadOnlyDictionary<string, object?> changes) => client.SetPlayerProperties(ActorNumber, changes);

    public override string ToString() => $"#{ActorNumber} '{NickName}'";
}

/// <summary>The room the client is in.</summary>
public sealed class Room
{
    readonly RoomClient client;
    internal readonly SortedDictionary<int, Player> players = new();
    internal readonly Dictionary<int, Player> inactive = new();

    internal Room(RoomClient client, string name, string lobby, RoomOptions options)
    {
        this.client = client; Name = name; Lobby = lobby; Options = options;
        beatPhase = RoomClient.BeatPhase(name);
    }

    /// <summary>Where this room's stream beat falls in the stream period (see <see cref="RoomClient.NextBeat"/>).</summary>
    internal readonly double beatPhase;

    public string Name { get; }
    public string Lobby { get; }
    public RoomOptions Options { get; }
    public byte MaxPlayers => Options.MaxPlayers;
    public int PlayerTtl => Options.PlayerTtl;
    public int EmptyRoomTtl => Options.EmptyRoomTtl;
    public int MasterClientId { get; internal set; }
    /// <summary>Active players (inactive seats are not counted).</summary>
    public int PlayerCount => players.Count;
    /// <summary>Active players by actor number.</summary>
    public IReadOnlyDictionary<int, Player> Players => players;

    public bool IsOpen { get => isOpen; set { if (isOpen != value) { isOpen = value; client.SendRoomFlags(); } } }
    public bool IsVisible { get => isVisible; set { if (isVisible != value) { isVisible = value; client.SendRoomFlags(); } } }
    internal bool isOpen, isVisible;

    public Player? MasterClient => GetPlayer(MasterClientId);

    /// <summary>An active or inactive player by actor number.</summary>
    public Player? GetPlayer(int actorNumber) =>
        players.TryGetValue(actorNumber, out var p) ? p : inactive.TryGetValue(actorNumber, out p) ? p : null;

    internal bool IsActive(int actor) => actor != 0 && players.ContainsKey(actor);
}

/// <summary>Who sent a remote call or a stream message, and when (service time).</summary>
public readonly record struct MessageInfo(Player? Sender, int SenderActor, NetworkView View, double SentServerTime);

/// <summary>A component whose state travels in its view's per-object stream.</summary>
public interface INetworkObserved
{
    /// <summary>Writes on the view's controller, reads on the others, at the client's serialization rate.</summary>
    void OnSerializeNetworkView(NetStream stream, MessageInfo info);
}

/// <summary>The values of one stream message, written or read in order.</summary>
public sealed class NetStream
{
    readonly List<object?> values;
    int next;

    internal NetStream(bool writing, List<object?>? values = null)
    {
        IsWriting = writing; this.values = values ?? new List<object?>();
    }

    public bool IsWriting { get; }
    public bool IsReading => !IsWriting;
    public int Count => values.Count;
    /// <summary>Values not yet read.</summary>
    public int Remaining => values.Count - next;

    public void SendNext(object? value)
    {
        if (!IsWriting) throw new InvalidOperationException("this stream is being read");
        if (!ValueCodec.IsSupported(value)) throw new ArgumentException($"values of type {value!.GetType().Name} cannot be sent");
        values.Add(value);
    }

    /// <summary>The next value, or null when none is left.</summary>
    public object? ReceiveNext()
    {
        if (IsWriting) throw new InvalidOperationException("this stream is being written");
        return next < values.Count ? values[next++] : null;
    }

    public object? PeekNext() => next < values.Count ? values[next] : null;

    internal List<object?> Values => values;
    internal void Rewind() => next = 0;
}

/// <summary>Counters of the client's connection.</summary>
public readonly record struct NetworkStatistics(
    long PacketsSent, long PacketsReceived, long BytesSent, long BytesReceived, long PacketLoss, float PacketLossPercent,
    int RoundTripTimeMs, long MessagesSent, long MessagesReceived, long StreamEntriesSent, long StreamEntriesReceived,
    long RejectedIncoming);
