using Varnok.Platform.Vehicles;

/// <summary>On the player's car in a pursuit: a police car's hit costs health by the police car's speed.</summary>
public class DamageCollisionScript : Behaviour
{
    public int damage;

    /// <summary>Where the cost goes; the pursuit run installs it (health, HUD bar).</summary>
    public static Action<int>? applyDamage;

    internal static void ResetStatics() => applyDamage = null;

    public override void OnCollisionEnter(Collision collision)
    {
        var other = collision.collider;
        if (other == null) return;
        var root = other.transform.root.gameObject;
        if (root.tag != "Police" && other.gameObject.tag != "Police") return;
        var police = other.GetComponentInParent<CarController>();
        if (police == null) return;
        damage = damageFor(police.speed, damage);
        applyDamage?.Invoke(damage);
    }

    /// <summary>The cost of a hit at a speed in km/h; below 10 the last cost stays.</summary>
    public static int damageFor(float s, int previous)
    {
        if (s >= 100) return 20;
        if (s >= 80) return 15;
        if (s >= 30) return 10;
        if (s >= 10) return 5;
        return previous;
    }
}
