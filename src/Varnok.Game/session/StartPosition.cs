/// <summary>The online start positions of a map.</summary>
public class StartPosition : Behaviour
{
    public List<Transform> startPositions = new();
}
