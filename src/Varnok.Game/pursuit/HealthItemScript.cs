/// <summary>
/// A repair item on a pursuit map: turns in place and, taken by the player's car below full health,
/// repairs it, clears the rest of its batch and lets the next batch come.
/// </summary>
public class HealthItemScript : Behaviour
{
    public const string TemplatePath = "Pursuit/RepairItem";

    public AudioClip? getRepairSound;
    public Transform? key;
    public int healthRate = 15;
    public float speed = 100f;
    bool taken;

    public override void Update()
    {
        var t = key ?? transform;
        t.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, speed * Time.deltaTime * Mathf.Deg2Rad) * t.rotation;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (taken || other.transform.root.gameObject.tag != "Player") return;
        var run = PolicePursuitManager.Instance;
        if (run.carHealth == run.minMaxValue[1]) return;
        taken = true;
        float repair = Math.Min(healthRate, run.minMaxValue[1] - run.carHealth);
        RealTimePursuitLevelsManager.repairCar(repair);
        if (getRepairSound != null) SoundEffects.playSound(getRepairSound);
        var holder = GameObject.FindGameObjectWithTag("RepairHolder");
        if (holder != null)
            foreach (Transform spot in holder.transform)
                foreach (Transform item in spot)
                    if (item.gameObject != gameObject && item.gameObject.GetComponent<HealthItemScript>() != null) Destroy(item.gameObject);
        var manager = RealTimePursuitLevelsManager.instance;
        if (manager != null) manager.canInitHealthItem = true;
        Destroy(gameObject);
    }
}
