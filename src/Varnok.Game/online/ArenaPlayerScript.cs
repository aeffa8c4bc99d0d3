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
    /// <summary>The effect templates: a damaged car's fire and smoke, the explosion of its death, the sparks of a ram.</summary>
    public Prefab? fire, smoke, death, sparks;
    /// <summary>Where on the car the effects sit: the engine bay.</summary>
    public Transform? particlePos;
    public bool isBot;
    public bool firstGatePassed, secondGatePassed;
    public string collistionPoint = "";
    /// <summary>The fire and smoke shown on this car (none until its stage is reached).</summary>
    public GameObject? fireEffect, smokeEffect;

    /// <summary>Raised when a stage is reached: fire (health under 10) and smoke (under 30), each once.</summary>
    public event Action<bool, bool>? stageReached;

    /// <summary>A ram slower than this (closing speed, m/s) scrapes without sparks.</summary>
    public const float sparkSpeed = 2.5f;
    /// <summary>The engine bay of a car that carries no marker of its own, in the car's frame.</summary>
    public static readonly Vector3 engineBay = new(0, 0.9f, 1.3f);

    public override void Awake()
    {
        rigid = GetComponent<Rigidbody>();
        fire ??= Resources.Load<Prefab>(ArenaEffects.firePath);
        smoke ??= Resources.Load<Prefab>(ArenaEffects.smokePath);
        death ??= Resources.Load<Prefab>(ArenaEffects.deathPath);
        sparks ??= Resources.Load<Prefab>(ArenaEffects.sparksPath);
        if (particlePos == null)
        {
            particlePos = transform.Find("ParticlePos");
            if (particlePos == null)
            {
                particlePos = new GameObject("ParticlePos", transform).transform;
                particlePos.localPosition = engineBay;
            }
        }
    }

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
        spark(collision);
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
        var (onFire, smoking) = stages(vehicleBehaviour.health, ref firstGatePassed, ref secondGatePassed);
        if (!onFire && !smoking) return;
        if (smoking) smokeEffect ??= show(smoke);
        if (onFire) fireEffect ??= show(fire);
        stageReached?.Invoke(onFire, smoking);
    }

    GameObject? show(Prefab? effect)
    {
        if (effect == null || particlePos == null) return null;
        var go = effect.Create();
        go.transform.SetParent(particlePos, false);
        // flames and smoke rise whatever way the car lies
        go.transform.rotation = Quat.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        return go;
    }

    /// <summary>
    /// Sparks where two cars meet hard enough, on every client: only the car with the lower id of the pair
    /// throws them, so one ram gives one shower.
    /// </summary>
    public GameObject? spark(Collision collision)
    {
        var other = collision.collider.GetComponentInParent<ArenaPlayerScript>();
        if (other == null || other == this || other.GetInstanceID() < GetInstanceID()) return null;
        if (collision.relativeVelocity.Length() < sparkSpeed) return null;
        Vector3 at = collision.contactCount > 0 ? collision.GetContact(0).point : (transform.position + other.transform.position) / 2;
        Vector3 up = collision.contactCount > 0 ? collision.GetContact(0).normal + Vector3.UnitY : Vector3.UnitY;
        return ArenaEffects.spawn(sparks, at, up);
    }

    /// <summary>The car blew up: the explosion stands where the engine was, and stays when the wreck is cleared.</summary>
    public GameObject? onDeath()
    {
        Debug.Log("Running explosion particle");
        return ArenaEffects.spawn(death, particlePos != null ? particlePos.position : transform.position);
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
