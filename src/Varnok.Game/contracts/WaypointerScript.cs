/// <summary>The mission arrow: hangs under the camera and points at the level's goal.</summary>
public class WaypointerScript : Behaviour
{
    public Transform? thisTransform;
    public Transform? arrow;
    public LevelType currentLevelType;
    public Transform? cameraTransform;
    bool levels;

    public override void Start()
    {
        thisTransform = transform;
        if (GameManager.Instance.gameType != Enums.GameType.Levels)
        {
            if (transform.childCount > 0) transform.GetChild(0).gameObject.SetActive(false);
            return;
        }
        levels = true;
        currentLevelType = LevelsManagerScript.instance.getCurrentLevelType();
        arrow = transform.childCount > 0 ? transform.GetChild(0) : null;
        if (currentLevelType == LevelType.Checkpoints) { arrow?.gameObject.SetActive(false); return; }
        arrow?.gameObject.SetActive(true);
        cameraTransform = transform.parent;
        visibilityCheck();
        InvokeRepeating(nameof(visibilityCheck), 1f, 1f);
    }

    public override void OnDisable() => CancelInvoke(nameof(visibilityCheck));

    public override void Update()
    {
        if (!levels || currentLevelType == LevelType.Checkpoints) return;
        if (Time.timeScale == 0) visibilityCheck();
        transform.LookAt(LevelsManagerScript.instance.goalPosition);
    }

    public void visibilityCheck()
    {
        if (arrow == null) return;
        if (currentLevelType != LevelType.RandomCheckpoint && currentLevelType != LevelType.Jump) return;
        bool running = Time.timeScale != 0;
        if (running && !arrow.gameObject.activeSelf) arrow.gameObject.SetActive(GameManager.Instance.gameType == Enums.GameType.Levels);
        else if (!running && arrow.gameObject.activeSelf) arrow.gameObject.SetActive(false);
    }
}
