using Varnok.Net;

/// <summary>
/// The race's finish line. Each client's copies lag, so no client decides from what it sees: the local
/// car crossing claims the line's scene view, the master client grants the first claim only, and the
/// service's word on the view's new owner decides the race the same way on both clients.
/// </summary>
public class OnlineFinish : Behaviour
{
    /// <summary>The scene view id of the finish line, the same on every client.</summary>
    public const int viewId = 500;

    public NetworkView? attachedNexoView;
    /// <summary>Hidden once the race is decided.</summary>
    public GameObject? noWay;
    public bool gamefinished;
    /// <summary>This client (as the master) has given the line to somebody.</summary>
    public bool granted;
    /// <summary>This client's car crossed and asked for the line.</summary>
    public bool claimed;

    static RoomClient client => OnlineService.client;

    /// <summary>Makes the map's finish gate (tagged "Finish") the race's line.</summary>
    public static OnlineFinish? attachToMap()
    {
        var gate = GameObject.FindGameObjectWithTag("Finish");
        if (gate == null) { Debug.LogWarning("the map has no finish line"); return null; }
        return gate.GetComponent<OnlineFinish>() ?? gate.AddComponent<OnlineFinish>();
    }

    public override void OnEnable()
    {
        attachedNexoView = client.RegisterSceneView(viewId, "OnlineFinish");
        client.OwnershipRequested += onOwnershipRequested;
        client.OwnershipTransferred += onOwnershipTransferred;
    }

    public override void OnDisable()
    {
        if (!OnlineService.exists) return;
        client.OwnershipRequested -= onOwnershipRequested;
        client.OwnershipTransferred -= onOwnershipTransferred;
    }

    public override void OnTriggerEnter(Collider other)
    {
        var room = client.CurrentRoom;
        if (room == null || room.PlayerCount <= 1 || gamefinished || claimed) return;
        var car = other.GetComponentInParent<VehicleCustomizer>();
        if (car == null || car.remoteCopy || car.actorNumber != client.LocalPlayer.ActorNumber) return;
        claim();
    }

    /// <summary>Asks for the line: the master grants itself at once if nobody has it yet.</summary>
    public void claim()
    {
        var v = attachedNexoView;
        if (v == null || claimed) return;
        claimed = true;
        Debug.Log("finish: claiming the line");
        if (client.IsMasterClient)
        {
            if (granted || v.OwnerActorNr != 0) return;
            granted = true;
            v.TransferOwnership(client.LocalPlayer.ActorNumber);
        }
        else v.RequestOwnership();
    }

    void onOwnershipRequested(NetworkView v, Player? requester)
    {
        if (v != attachedNexoView || requester == null) return;
        // first claim wins: later ones (this client's own included) find the line taken
        if (granted || v.OwnerActorNr != 0) return;
        granted = true;
        v.TransferOwnership(requester.ActorNumber);
    }

    void onOwnershipTransferred(NetworkView v, Player? previous)
    {
        if (v != attachedNexoView || gamefinished || v.OwnerActorNr == 0) return;
        gamefinished = true;
        noWay?.SetActive(false);
        int players = client.CurrentRoom?.PlayerCount ?? 1;
        Debug.Log($"finish: the line went to #{v.OwnerActorNr}");
        if (v.IsMine) OnlineSessionEvents.finishWinLose?.Invoke(players);
        else (GameManager.Instance.gameScript as GameScript)?.showLosePopup();
    }
}
