namespace Varnok.Contracts;

/// <summary>One delivery job offered at a contract position: pay <see cref="cost"/>, reach <see cref="destination"/> within <see cref="duration"/>.</summary>
public class Contract
{
    public string title = "Test Contract";
    /// <summary>Money paid to take the contract.</summary>
    public int cost = 10;
    /// <summary>Money paid on arrival within <see cref="bestTime"/>; less for a slower run.</summary>
    public int reward = 20;
    /// <summary>Seconds; arriving within it earns the whole reward.</summary>
    public int bestTime = 100;
    /// <summary>Seconds; the time limit.</summary>
    public int duration = 200;
    public ContractPositionScript? destination;
    /// <summary>Set when taken; a taken contract is not offered again on this map.</summary>
    public bool passeed;

    /// <summary>What is wrong with the contract as offered by <paramref name="owner"/> (empty when it is sound).</summary>
    public List<string> problems(ContractPositionScript? owner)
    {
        var list = new List<string>();
        if (bestTime <= 0) list.Add($"best time {bestTime} s is not positive");
        if (duration < bestTime) list.Add($"duration {duration} s is shorter than the best time {bestTime} s");
        if (cost < 0) list.Add($"cost {cost} is negative");
        if (reward < 0) list.Add($"reward {reward} is negative");
        if (destination == null) list.Add("no destination");
        else if (ReferenceEquals(destination, owner)) list.Add("the destination is the position offering it");
        return list;
    }

    /// <summary>
    /// The reward for a run that ended with <paramref name="remaining"/> whole seconds left: the whole reward
    /// within the best time, else reward × bestTime / elapsed, truncated. The product is taken in 64 bits
    /// and the division in double precision, so large contracts neither wrap to a negative pay nor lose digits.
    /// </summary>
    public static int rewardFor(int reward, int bestTime, int duration, int remaining)
    {
        float elapsed = duration - remaining;
        if (elapsed <= bestTime) return reward;
        return (int)Math.Truncate((double)((long)reward * bestTime) / elapsed);
    }
}
