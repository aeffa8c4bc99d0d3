/// <summary>One car's pursuit levels: the countdown of each level and the money paid for passing it.</summary>
public class PursuitLevel
{
    /// <summary>Seconds; index 0 is a run's first level. At least MaxLevel + 1 entries (the capped level is still timed).</summary>
    public float[] levelTimes = Array.Empty<float>();
    /// <summary>Paid when level i is passed; at least MaxLevel entries (past the cap the last one is paid again).</summary>
    public int[] moneyBonuses = Array.Empty<int>();
}
