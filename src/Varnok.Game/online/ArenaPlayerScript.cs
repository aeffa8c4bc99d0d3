using Varnok.Net;

/// <summary>
/// On every arena car: the zone of the other car it last touched, the ramming damage it deals (worked out
/// by the client that drives it), and the damage stages its health has reached.
/// </summary>
public class ArenaPlayerScript : Behaviour
{
    public Dictionary<string, float> layerDamage = new(ArenaRules.layerDamage);
    public Rigidbody? rigid;
    public VehicleBehaviour? vehicleBehaviour;
    public bool isBot;
    public bool firstGatePassed, secondGatePassed;
    public string collistionPoint = "";

    /// <summary>Raised when a stage is reached: fire (health under 10) and smoke (under 30), each once.</summary>
    public event Action<bool, bool>? stageReached;

    public override void Awake() => rigid = GetComponent<Rigidbody>();

    public ArenaPlayerScript Init(VehicleBehaviour vehicle, bool isBot)
    {
        vehicleBehaviour = vehicle;
        this.isBot = isBot;
        return this;
    }

    public override void OnTriggerEnter(Collider other)
    {
        string name = other.gameObject.name;
        if (name is "Front" or "Middle" or "Back") collistionPoint = name;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        var v = vehicleBehaviour;
        if (v == null || v.isDestroyed || v.nexoView == null || !v.nexoView.IsMine) return;
        float damage = calculateDamage(collision);
        if (!ArenaRules.worthSending(damage)) return;
        var target = collision.collider.GetComponentInParent<ArenaPlayerScript>();
        if (target == null || target == this || target.vehicleBehaviour?.isDestroyed == true) return;
        // the receivers take the striker from the service's stamp; 0 only says "the bot", which the master drives
        int strikerId = v.nexoView.IsRoomObject ? 0 : v.nexoView.OwnerActorNr;
        Debug.Log($"{v.nexoView.ViewId} : {v.gameObject.name} rams {target.gameObject.name} for {damage:F1} ({(collistionPoint.Length > 0 ? collistionPoint : "no zone")}, {collision.relativeVelocity.Length():F1} m/s, impulse {collision.impulseMagnitude:F0})");
        target.doDamage(damage, strikerId);
    }

    public float calculateDamage(Collision collision)
    {
        var other = collision.collider;
        string layer = LayerMask.LayerToName(other.gameObject.layer);
        var otherBody = collision.rigidbody;
        float massOwn = rigid?.mass ?? 0, speedOwn = rigid?.velocity.Length() ?? 0;
        float massOther = otherBody?.mass ?? 0, speedOther = otherBody?.velocity.Length() ?? 0;
        return ArenaRules.calculateDamage(layer, collision.impulseMagnitude, collistionPoint, massOwn, speedOwn, massOther, speedOther);
    }

    public void doDamage(float damage, int strikerId) => vehicleBehaviour?.nexoView?.RPC("receiveDamageRPC", RpcTarget.All, damage, strikerId);

    public override void Update()
    {
        if (vehicleBehaviour == null) return;
        var (fire, smoke) = stages(vehicleBehaviour.health, ref firstGatePassed, ref secondGatePassed);
        if (fire || smoke) stageReached?.Invoke(fire, smoke);
    }

    /// <summary>The effects to start now for a health: fire below 10 (with smoke if it never smoked), smoke below 30; each once.</summary>
    public static (bool fire, bool smoke) stages(float health, ref bool first, ref bool second)
    {
        if (first) return (false, false);
        if (health < 10)
        {
            bool smoke = !second;
            first = true;
            return (true, smoke);
        }
        if (!second && health < 30) { second = true; return (false, true); }
        return (false, false);
    }
}
