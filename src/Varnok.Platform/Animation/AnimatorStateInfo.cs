namespace Varnok.Platform;

/// <summary>What an animator's layer is playing: the state, how far (normalised, counting rounds) and how long a round lasts.</summary>
public readonly struct AnimatorStateInfo
{
    public string name { get; init; }
    public int shortNameHash { get; init; }
    public int fullPathHash => shortNameHash;
    /// <summary>Rounds played: 0.5 is halfway through the first, 2.25 a quarter into the third.</summary>
    public float normalizedTime { get; init; }
    /// <summary>Seconds of one round at the state's own speed.</summary>
    public float length { get; init; }
    public float speed { get; init; }
    public float speedMultiplier => 1f;
    public bool loop { get; init; }

    public bool IsName(string stateName) => name == stateName;
}
