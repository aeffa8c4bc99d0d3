using System.Numerics;

namespace Varnok.Net;

/// <summary>
/// The network identity of one object: who owns it, who controls it (the owner while active, otherwise
/// the master client), the components whose state it streams and the remote calls addressed to it.
/// </summary>
public sealed class NetworkView
{
    readonly RoomClient client;

    internal NetworkView(RoomClient client, int viewId, string template, int owner, int creator, bool roomObject, bool sceneView)
    {
        this.client = client;
        ViewId = viewId; TemplateName = template; OwnerActorNr = owner; CreatorActorNr = creator;
        IsRoomObject = roomObject; IsSceneView = sceneView;
    }

    public int ViewId { get; }
    public string TemplateName { get; }
    public bool IsRoomObject { get; }
    /// <summary>A view placed in the scene (ids 500..999) rather than created through the service.</summary>
    public bool IsSceneView { get; }
    /// <summary>0 when the room owns it.</summary>
    public int OwnerActorNr { get; internal set; }
    public int CreatorActorNr { get; }
    public Vector3 Position { get; internal set; }
    public Quaternion Rotation { get; internal set; } = Quaternion.Identity;
    public object?[] InstantiationData { get; internal set; } = [];
    public bool IsDestroyed { get; internal set; }

    public Player? Owner => client.CurrentRoom?.GetPlayer(OwnerActorNr);

    public int ControllerActorNr
    {
        get
        {
            var room = client.CurrentRoom;
            if (room == null) return 0;
            return room.IsActive(OwnerActorNr) ? OwnerActorNr : room.MasterClientId;
        }
    }

    public Player? Controller => client.CurrentRoom?.GetPlayer(ControllerActorNr);

    /// <summary>Whether this client controls the view (writes its stream).</summary>
    public bool IsMine => client.CurrentRoom != null && ControllerActorNr == client.LocalPlayer.ActorNumber;

    /// <summary>The components serialized by the stream, in order. The game clears and adds to it.</summary>
    public List<INetworkObserved> ObservedComponents { get; } = new();

    /// <summary>The game's object for this view (its carrier), for the game's own bookkeeping.</summary>
    public object? Tag { get; set; }

    /// <summary>A remote call arrived for this view (on all copies the call was addressed to).</summary>
    public event Action<string, object?[], MessageInfo>? RemoteCallReceived;

    /// <summary>Calls <paramref name="method"/> on this view's copies: all (including this one, at once) or the others.</summary>
    public void RPC(string method, RpcTarget target, params object?[] args) => client.SendRpc(this, method, target, args);

    /// <summary>Asks the view's controller to hand the view over to this client.</summary>
    public void RequestOwnership() => client.SendOwnershipRequest(this);

    /// <summary>Hands the view to another player (0 = back to the room); only its controller may.</summary>
    public void TransferOwnership(int actorNumber) => client.SendTransfer(this, actorNumber);

    /// <summary>Destroys the object for everybody when this client controls or created it, otherwise only here.</summary>
    public void Destroy() => client.DestroyView(this);

    internal void DeliverRpc(string method, object?[] args, MessageInfo info) => RemoteCallReceived?.Invoke(method, args, info);

    public override string ToString() => $"view {ViewId} '{TemplateName}' owner {OwnerActorNr}";
}
