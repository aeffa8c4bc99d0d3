namespace Varnok.Net;

/// <summary>State of one room on the server. Only the server's lock holder touches it.</summary>
internal sealed class ServerRoom
{
    public readonly string Name;
    public readonly string Lobby;
    public readonly RoomOptions Options;
    public bool IsOpen, IsVisible;
    public readonly long Created;
    public int NextActor = 1;
    public int Master;
    public readonly SortedDictionary<int, RoomActor> Actors = new();
    public readonly Dictionary<int, ObjectRecord> Objects = new();
    /// <summary>Owners of scene views (ids below 1000 that no room object holds); missing = no owner.</summary>
    public readonly Dictionary<int, int> SceneOwners = new();
    public int NextRoomViewId = 1;
    public double EmptySince = -1;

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

    public static bool IsSceneViewId(int viewId) => viewId is > 0 and < 1000;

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
        for (int id = NextRoomViewId; id < 1000; id++)
        {
            if (Objects.ContainsKey(id) || SceneOwners.ContainsKey(id)) continue;
            NextRoomViewId = id + 1;
            return id;
        }
        return 0;
    }
}
