/// <summary>The mission arrow: hangs under the camera and points at the level's goal.</summary>
public class WaypointerScript : Behaviour
{
    public Transform? thisTransform;
    public Transform? arrow;
    public LevelType currentLevelType;
    public Transform? cameraTransform;
    /// <summary>
    /// Set only by Start in the Levels game type; while false, Update leaves the arrow unturned.
    /// </summary>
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
        // The visible arrow is the first child, so hiding it leaves this object active and Update
        // still running.
        arrow = transform.childCount > 0 ? transform.GetChild(0) : null;
        arrow?.gameObject.SetActive(true);
        cameraTransform = transform.parent;
        visibilityCheck();
        InvokeRepeating(nameof(visibilityCheck), 1f, 1f);
    }

    public override void OnDisable() => CancelInvoke(nameof(visibilityCheck));

    public override void Update()
    {
        if (!levels) return;
        // Checking every frame while time is stopped hides the arrow as soon as a pause begins;
        // showing it again is left to the repeating check, so it can lag by up to a second.
        if (Time.timeScale == 0) visibilityCheck();
        if (currentLevelType == LevelType.Checkpoints)
        {
            var goal = checkpointRaceGoal(transform.position);
            // With no gate left and no finish found, the arrow keeps its last rotation.
            if (goal != null) transform.LookAt(goal.Value);
            return;
        }
        transform.LookAt(LevelsManagerScript.instance.goalPosition);
    }

    /// <summary>In a checkpoint race: the nearest gate still to drive through, then the finish.</summary>
    public static Vector3? checkpointRaceGoal(Vector3 from)
    {
        Vector3? best = null;
        float bestDist = float.MaxValue;
        foreach (var gate in FindObjectsOfType<CheckpointScript>())
        {
            if (gate.passed) continue;
            float d = Vector3.DistanceSquared(from, gate.transform.position);
            // Squared distances rank gates the same as real ones: gates 3 and 5 units away compare
            // as 9 and 25, so the first wins. The 2.5 drop shifts only the point aimed at, not the
            // distance compared.
            if (d < bestDist) { bestDist = d; best = gate.transform.position + new Vector3(0, -2.5f, 0); }
        }
        if (best != null) return best;
        var finish = FindObjectOfType<FinishPositionScript>();
        return finish != null ? finish.transform.position : null;
    }

    public void visibilityCheck()
    {
        if (arrow == null) return;
        // For other level types the arrow stays as Start left it, shown even while time is
        // stopped.
        if (currentLevelType != LevelType.RandomCheckpoint && currentLevelType != LevelType.Jump && currentLevelType != LevelType.Checkpoints) return;
        bool running = Time.timeScale != 0;
        if (running && !arrow.gameObject.activeSelf) arrow.gameObject.SetActive(GameManager.Instance.gameType == Enums.GameType.Levels);
        else if (!running && arrow.gameObject.activeSelf) arrow.gameObject.SetActive(false);
    }
}
