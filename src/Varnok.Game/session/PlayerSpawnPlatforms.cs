/// <summary>The arena spawn platforms of a map.</summary>
public class PlayerSpawnPlatforms : Behaviour
{
    public List<GameObject> spawnPlatforms = new();
}
