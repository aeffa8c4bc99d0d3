namespace Varnok.Net;

/// <summary>State of one room on the server. Only the server's lock holder touches it.</summary>
internal sealed class ServerRoom
{
    public readonly string Name;
    public readonly string Lobby;
    public readonly RoomOptions Options;
    public bool IsOpen, IsVisible;
    public readonly long Created;
    /// <summary>Where the room was created from, for the per-address room limit.</summary>
    public System.Net.IPAddress? CreatorAddress;
    /// <summary>Encoded size of the objects, by view id; with the actors' property tables it is the room's state.</summary>
    public readonly Dictionary<int, int> ObjectBytes = new();
    public int StateBytes { get { int n = 0; foreach (var a in Actors.Values) n += a.PropertyBytes; foreach (var b in ObjectBytes.Values) n += b; return n; } }
    public int NextActor = 1;
    public int Master;
    public readonly SortedDictionary<int, RoomActor> Actors = new();
    public readonly Dictionary<int, ObjectRecord> Objects = new();
    /// <summary>Owners of scene views (ids 500..999); missing = no owner.</summary>
    public readonly Dictionary<int, int> SceneOwners = new();
    public int NextRoomViewId = 1;
    public double EmptySince = -1;

    ServerConnection[] members = [];
    bool membersStale = true;

    /// <summary>
    /// The active players' connections in actor order, cached: relaying walks it for every message, and walking
    /// the sorted actor table allocates. Call <see cref="MembersChanged"/> whenever a seat gains or loses its connection.
    /// </summary>
    public ServerConnection[] Members
    {
        get
        {
            if (!membersStale) return members;
            int n = 0;
            foreach (var a in Actors.Values) if (a.Connection != null) n++;
            var m = new ServerConnection[n];
            n = 0;
            foreach (var a in Actors.Values) if (a.Connection != null) m[n++] = a.Connection;
            members = m;
            membersStale = false;
            return members;
        }
    }

    public void MembersChanged() => membersStale = true;

    public ServerRoom(string name, string lobby, RoomOptions options, long created)
    {
        Name = name; Lobby = lobby; Options = options; Created = created;
        IsOpen = options.IsOpen; IsVisible = options.IsVisible;
    }

    public int Capacity => Options.MaxPlayers == 0 ? 255 : Options.MaxPlayers;
    public bool HasFreeSeat => Actors.Count < Capacity;
    public int ActiveCount { get { int n = 0; foreach (var a in Actors.Values) if (!a.Inactive) n++; return n; } }

    public bool IsActive(int actor) => actor != 0 && Actors.TryGetValue(actor, out var a) && !a.Inactive;

    public int LowestActive()
    {
        foreach (var a in Actors.Values) if (!a.Inactive) return a.Number;
        return 0;
    }

    /// <summary>
    /// Room objects have 1..499 (the game finds its first two room objects as 1 and 2); scene views (placed in
    /// the scene, the same id on every client) have 500..999, so the two never meet.
    /// </summary>
    public const int FirstSceneViewId = 500;

    public static bool IsSceneViewId(int viewId) => viewId is >= FirstSceneViewId and < 1000;

    /// <summary>Whether a view id names something in this room: an object or a scene view.</summary>
    public bool ViewExists(int viewId) => Objects.ContainsKey(viewId) || IsSceneViewId(viewId);


    public int OwnerOf(int viewId)
    {
        if (Objects.TryGetValue(viewId, out var o)) return o.Owner;
        return SceneOwners.TryGetValue(viewId, out int owner) ? owner : 0;
    }

    /// <summary>The owner while it is active; otherwise (room objects, scene views, an inactive owner) the master client.</summary>
    public int ControllerOf(int viewId)
    {
        int owner = OwnerOf(viewId);
        return IsActive(owner) ? owner : Master;
    }

    public int AllocateRoomViewId()
    {
        // from where the last one was taken, round the range once: ids of destroyed objects come back
        for (int i = 0; i < FirstSceneViewId - 1; i++)
        {
            int id = 1 + (NextRoomViewId - 1 + i) % (FirstSceneViewId - 1);
            if (Objects.ContainsKey(id)) continue;
            NextRoomViewId = id + 1 < FirstSceneViewId ? id + 1 : 1;
            return id;
        }
        return 0;
    }
}
