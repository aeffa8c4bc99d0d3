using Varnok.Net;

/// <summary>
/// Another client's car as this client sees it: reads the stream, pulls the copy towards where the owner
/// says it is (ahead by its velocity, at most <see cref="maxPrediction"/> s ahead), jumps there when it is
/// more than <see cref="snapDistance"/> away, and feeds the owner's inputs into its own controller.
/// </summary>
public class RemoteVehicle : VehicleBehaviour
{
    /// <summary>Longest time the copy is carried on along the last velocity: a stalled sender must not fly it away.</summary>
    public const float maxPrediction = 0.5f;
    /// <summary>Further from the reported pose than this, the copy is put there at once.</summary>
    public const float snapDistance = 10f;
    public const float pull = 5f;

    public bool hasState;

    public override void Start()
    {
        if (carController == null) return;
        carController.SetExternalControl(true);
        carController.SetCanControl(false);
    }

    public override VehicleBehaviour Init(GameObject target, bool isBot)
    {
        base.Init(target, isBot);
        target.name = "((RemoteVehicle))";
        return this;
    }

    public override void OnSerializeNetworkView(NetStream stream, MessageInfo info)
    {
        if (blockSynch || isDestroyed || !stream.IsReading) return;
        var values = new List<object?>(stream.Remaining);
        while (stream.Remaining > 0) values.Add(stream.ReceiveNext());
        bool arena = GameManager.Instance.gameType == Enums.GameType.Arena;
        if (!readState(values, arena, arena && isBot)) return;
        hasState = true;
        // the pose is as old as its trip: carry it on from when it was sent, not from when it came
        updateTime -= messageAge(OnlineService.exists ? OnlineService.client.ServiceTime : info.SentServerTime, info.SentServerTime);
    }

    /// <summary>How long ago a message was sent, by the service's clock; never negative, never more than the prediction cap.</summary>
    public static float messageAge(double serviceNow, double sentAt) => (float)Math.Clamp(serviceNow - sentAt, 0, maxPrediction);

    public override void FixedUpdate()
    {
        if (carController == null || synchronisableObject == null || !hasState) return;
        step(synchronisableObject.transform, Time.time, Time.fixedDeltaTime);
        if (!blockSynch) apply(carController);
        if (GameManager.Instance.gameType == Enums.GameType.Arena && isBot && aiCarController != null) applyAi(aiCarController);
    }

    /// <summary>Where the owner's car should be now: the last pose carried on by its velocity, for a bounded time.</summary>
    public Vector3 predicted(float now) => correctPlayerPos + currentVelocity * Math.Clamp(now - updateTime, 0, maxPrediction);

    /// <summary>One physics step of following the owner.</summary>
    public void step(Transform car, float now, float dt)
    {
        var target = predicted(now);
        float k = Math.Clamp(pull * dt, 0, 1);
        if (Vector3.Distance(car.position, target) > snapDistance)
        {
            car.SetPositionAndRotation(target, correctPlayerRot);
            if (rigid != null) { rigid.velocity = currentVelocity; rigid.angularVelocity = Vector3.Zero; }
            return;
        }
        car.position = Vector3.Lerp(car.position, target, k);
        car.rotation = Quaternion.Slerp(car.rotation, correctPlayerRot, k);
        // the body carries the copy between pulls: at the owner's speed the pull only mends the drift
        if (rigid != null && !rigid.isKinematic) rigid.velocity = followVelocity(rigid.velocity, currentVelocity, dt);
    }

    /// <summary>The copy's body velocity eased towards the reported one by the same pull.</summary>
    public static Vector3 followVelocity(Vector3 current, Vector3 reported, float dt) => Vector3.Lerp(current, reported, Math.Clamp(pull * dt, 0, 1));

    /// <summary>The race is decided: the copy stops where it is.</summary>
    public override void stopSync()
    {
        base.stopSync();
        gasInput = 0; brakeInput = 1; handbrakeInput = 1; currentVelocity = Vector3.Zero;
        correctPlayerPos = synchronisableObject != null ? synchronisableObject.transform.position : correctPlayerPos;
        if (carController != null) apply(carController);
    }

    public override void doDeath(int strikerId, MessageInfo info)
    {
        if (isDestroyed) return;
        Debug.Log("Remote player is dead, stop car, etc.");
        isDestroyed = true;
        carController?.SetCanControl(false);
        explode();
        ArenaMatch.carDied?.Invoke(this);
    }

    // ---- the race's remote calls (only the copies act on them) ----

    public void startTimer() => OnlineRace.showCountdown();

    public void showLosePopup() => OnlineRace.lose();
}
