using Varnok.Net;

/// <summary>
/// Base of the networked car behaviours on a carrier: health, the death and clearing logic, the remote-call
/// entry points of the arena, and, in the race, the relays that start the countdown and tell the others
/// they lost. The carrier's view observes exactly one of these.
/// </summary>
public abstract class AbstractBehaviourScript : Behaviour, INetworkObserved
{
    public float health = 100;
    public bool isDestroyed;
    public NetworkView? nexoView;
    /// <summary>The car model this component drives.</summary>
    public GameObject? synchronisableObject;
    /// <summary>Neither writes nor reads the stream.</summary>
    public bool blockSynch;

    bool relays;

    public override void Awake()
    {
        nexoView = GetComponent<NetworkCarrier>()?.view ?? NetworkCarriers.building;
        if (GameManager.Instance.gameType == Enums.GameType.Online)
        {
            relays = true;
            if (GameManager.Instance.gameScript is GameScript game) game.startTimer += relayStartTimer;
            OnlineSessionEvents.finishWinLose += relayLosePopup;
        }
    }

    public override void OnDestroy()
    {
        if (relays)
        {
            if (GameManager.Instance.gameScript is GameScript game) game.startTimer -= relayStartTimer;
            OnlineSessionEvents.finishWinLose -= relayLosePopup;
        }
        if (synchronisableObject != null) Destroy(synchronisableObject);
    }

    void relayStartTimer(int playerCount)
    {
        GameScript.closeInputs();
        nexoView?.RPC("startTimer", RpcTarget.All);
    }

    void relayLosePopup(int playerCount)
    {
        GameScript.closeInputs();
        nexoView?.RPC("showLosePopup", RpcTarget.Others);
    }

    /// <summary>The race is decided: this copy stops following its view.</summary>
    public virtual void stopSync() => blockSynch = true;

    // ---- the service's calls ----

    public abstract void OnSerializeNetworkView(NetStream stream, MessageInfo info);

    public virtual void receiveDamage(float damage, int strikerId, MessageInfo info) { }
    public virtual void doDeath(int strikerId, MessageInfo info) { }

    public virtual void clearVehicleFromScene()
    {
        blockSynch = true;
        if (synchronisableObject != null) Destroy(synchronisableObject);
    }

    bool fromOwnView(MessageInfo info) => nexoView != null && info.View == nexoView;

    static bool inArena => GameManager.Instance.gameType == Enums.GameType.Arena;

    public void receiveDamageRPC(float damage, int strikerId, MessageInfo info)
    {
        if (!fromOwnView(info) || !inArena || !OnlineService.exists || OnlineService.client.CurrentRoom is not { } room) return;
        // a hit counts for whoever the service says sent it, whatever the call claims
        if (ArenaRules.striker(strikerId, info.SenderActor, room.MasterClientId) is not int striker)
        {
            Debug.LogWarning($"{nexoView}: refused a hit claimed for {strikerId} from actor {info.SenderActor}");
            return;
        }
        receiveDamage(damage, striker, info);
    }

    public void doDeathRPC(int strikerId, MessageInfo info)
    {
        if (!fromOwnView(info) || !inArena || nexoView == null) return;
        if (!ArenaRules.deathFromController(info.SenderActor, nexoView.ControllerActorNr))
        {
            Debug.LogWarning($"{nexoView}: refused a death told by actor {info.SenderActor}, not its driver");
            return;
        }
        ArenaMatch.countDeath(nexoView, strikerId);
        doDeath(strikerId, info);
    }

    public void clearFromScene(MessageInfo info)
    {
        if (fromOwnView(info)) clearVehicleFromScene();
    }

    /// <summary>Refreshes the arena scoreboard (the arena installs it).</summary>
    public static Action? updateDashboard;

    internal static void ResetStatics() => updateDashboard = null;

    public void updateDashboardRPC()
    {
        if (GameManager.Instance.gameType != Enums.GameType.Arena) return;
        Debug.Log("Received RPC UPDATEDASHBOARD " + gameObject.name);
        updateDashboard?.Invoke();
    }
}
