/// <summary>
/// The garage mechanic: walks to a work place, works there a while, walks back over the middle point to the
/// other work place, and so on. The stops' triggers (<see cref="GarageCharacterTargetPosition"/>) tell him
/// where he is.
/// </summary>
public class GarageCharacterScript : Behaviour
{
    public enum State { Walk = 0, WorkOnDevice = 1 }

    public static GarageCharacterScript? _instance;
    internal static void ResetStatics() => _instance = null;

    public Transform? middlePoint, workPoint1, workPoint2;
    public Animation? anim;
    public State state = State.Walk;
    public int currentIndex;
    public bool toOne;
    public bool canWalk = true;
    public float walkSpeed = 2f, workTime = 4f;

    public override void Awake()
    {
        _instance = this;
        anim ??= GetComponentInChildren<Animation>();
    }

    public override void Start() => play(state.ToString());

    /// <summary>Where he is heading now.</summary>
    public Transform? nextTarget => currentIndex is 0 or 2 ? middlePoint : toOne ? workPoint1 : workPoint2;

    public override void Update()
    {
        if (!canWalk) return;
        var target = nextTarget;
        if (target == null) return;
        var to = target.position - transform.position;
        to.Y = 0;
        if (to.LengthSquared() > 1e-6f) transform.rotation = Quat.LookRotation(Vector3.Normalize(to));
        transform.position += transform.forward * walkSpeed * Time.deltaTime;
    }

    /// <summary>He has walked into the trigger of <paramref name="stop"/>.</summary>
    public void reached(GarageCharacterTargetPosition stop)
    {
        currentIndex = stop.index;
        if (stop.index is not (0 or 2)) return;
        toOne = stop.index != 0;
        takeState(stop.state, stop.transform);
    }

    void takeState(State s, Transform stop)
    {
        state = s;
        if (s != State.WorkOnDevice) return;
        // he works facing the bench, not the way he came
        var face = stop.forward; face.Y = 0;
        if (face.LengthSquared() > 1e-6f) transform.rotation = Quat.LookRotation(Vector3.Normalize(face));
        StartCoroutine(work());
    }

    IEnumerator work()
    {
        canWalk = false;
        play(nameof(State.WorkOnDevice));
        yield return new WaitForSeconds(workTime);
        play(nameof(State.Walk));
        state = State.Walk;
        canWalk = true;
    }

    void play(string clip)
    {
        if (anim != null && anim.GetClip(clip) != null) anim.CrossFade(clip, 0.25f);
    }
}
