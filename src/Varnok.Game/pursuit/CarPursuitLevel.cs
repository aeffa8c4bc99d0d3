/// <summary>The pursuit level table of one catalogue car.</summary>
public class CarPursuitLevel
{
    /// <summary>The catalogue name, compared exactly (case-sensitive).</summary>
    public string carName = "";
    public PursuitLevel level = new();
}
