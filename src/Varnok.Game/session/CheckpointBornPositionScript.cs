using Varnok.Platform.Rendering;

/// <summary>A place where a random checkpoint may appear; each passed checkpoint brings one at a random neighbour.</summary>
public class CheckpointBornPositionScript : Behaviour
{
    public Prefab? checkpointPrefab;
    public List<GameObject> nearPositions = new();
    public bool isStarter;

    public override void Awake()
    {
        var mesh = GetComponent<MeshRenderer>();
        if (mesh != null) mesh.enabled = false;
    }

    public override void Start()
    {
        // after every place of the course has woken, so the first checkpoint sees a complete graph
        if (isStarter) sendBornCommandToRandomNearBornPosition();
    }

    public void sendBornCommandToRandomNearBornPosition()
    {
        var live = nearPositions.Where(p => p != null).ToList();
        if (live.Count == 0) return;
        var next = live[GameRandom.sim.Next(live.Count)];
        next.SendMessage("doBorn", SendMessageOptions.DontRequireReceiver);
    }

    public void doBorn()
    {
        if (checkpointPrefab == null) { Debug.LogWarning($"{gameObject.name}: no checkpoint template"); return; }
        var go = checkpointPrefab.Create(transform.position, transform.rotation, transform.parent);
        var cp = go.GetComponent<CheckpointScript>();
        if (cp != null) cp.parentPosition = this;
    }

    public void checkPointPassedEvent() => sendBornCommandToRandomNearBornPosition();
}
