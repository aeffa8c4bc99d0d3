/// <summary>The garage mechanic: walks from one work place over the middle point to the other and works a while at each.</summary>
public class GarageCharacterScript : Behaviour
{
    public enum State { Walk = 0, WorkOnDevice = 1 }

    public static GarageCharacterScript? _instance;
    static GarageCharacterScript() => Engine.OnReset += () => _instance = null;

    public Transform? middlePoint, workPoint1, workPoint2;
    public Animation? anim;
    public State state = State.WorkOnDevice;
    public int currentIndex;
    public bool toOne;
    public bool canWalk = true;
    public float walkSpeed = 2f, workTime = 4f;
    float workLeft;

    public override void Awake()
    {
        _instance = this;
        anim ??= GetComponentInChildren<Animation>();
        workLeft = workTime;
        play("WorkOnDevice");
    }

    Transform? point(int i) => i switch { 0 => workPoint1, 1 => middlePoint, _ => workPoint2 };

    void play(string clip)
    {
        if (anim != null && anim.GetClip(clip) != null) anim.CrossFade(clip, 0.25f);
    }

    public override void Update()
    {
        if (!canWalk) return;
        if (state == State.WorkOnDevice)
        {
            workLeft -= Time.deltaTime;
            if (workLeft > 0) return;
            // from a work place the next stop is the middle, then the other work place
            toOne = currentIndex == 2;
            currentIndex = 1;
            state = State.Walk;
            play("Walk");
            return;
        }
        var target = point(currentIndex);
        if (target == null) return;
        var to = target.position - transform.position;
        to.Y = 0;
        float dist = to.Length();
        if (dist < 0.05f) { arrive(); return; }
        var dir = to / dist;
        transform.position += dir * MathF.Min(dist, walkSpeed * Time.deltaTime);
        transform.rotation = Quaternion.Slerp(transform.rotation, Quat.LookRotation(dir), Math.Clamp(Time.deltaTime * 6f, 0f, 1f));
    }

    void arrive()
    {
        if (currentIndex == 1) { currentIndex = toOne ? 0 : 2; return; }
        state = State.WorkOnDevice;
        workLeft = workTime;
        var face = currentIndex == 0 ? workPoint1 : workPoint2;
        if (face != null) transform.rotation = face.rotation;
        play("WorkOnDevice");
    }
}
