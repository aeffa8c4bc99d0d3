/// <summary>
/// The named places of a map that the modes use: one list per kind, each entry a child of a
/// named holder under the map's root (so the lists also survive a map loaded additively).
/// Filled by the map's builder; read by the level, contract, pursuit, online and arena set-ups.
/// </summary>
public sealed class MapAnchors : Behaviour
{
    public string mapName = "";
    /// <summary>Where the player's car starts in free ride (the object tagged "StartPosition").</summary>
    public Transform? startPosition;
    /// <summary>Places for level courses (the "Levels" root stays empty for them to fill).</summary>
    public List<Transform> levelAnchors = new();
    public List<Transform> coinSpots = new();
    public List<Transform> contractPositions = new();
    /// <summary>The objects tagged "RepairPoint".</summary>
    public List<Transform> repairPoints = new();
    /// <summary>Children of the object tagged "PolicePositions".</summary>
    public List<Transform> policePositions = new();
    /// <summary>Children of the object tagged "RepairHolder" (where pursuit repair items go).</summary>
    public List<Transform> repairItems = new();
    /// <summary>Online and arena start positions, in order.</summary>
    public List<Transform> startPositions = new();
    /// <summary>Arena spawn platforms, in order (actor 1 takes the first).</summary>
    public List<Transform> spawnPlatforms = new();
    public List<Transform> botSpawnPoints = new();
    /// <summary>Fly-through points of the intro camera (children of "CameraStartPosition").</summary>
    public List<Transform> cameraPoints = new();
    /// <summary>The lip of each ramp, facing the way to jump.</summary>
    public List<Transform> jumpSpots = new();
    public List<Transform> parkingBays = new();
    /// <summary>A closed loop round the map along its roads (also the AI cars' waypoints).</summary>
    public List<Transform> lapRoute = new();
    /// <summary>The centre line of every road, as points on its surface.</summary>
    public List<Vector3[]> roadLines = new();
    /// <summary>The finish gate of a point-to-point course (a trigger).</summary>
    public Transform? finishLine;
    /// <summary>Half the edge of the square the boundary walls enclose, metres.</summary>
    public float halfSize;
}
