using System.Numerics;

namespace Varnok.Platform.Traffic;

/// <summary>The sub-modes of a highway run.</summary>
public enum TrafficMode { OneWay = 0, TwoWay = 1, TimeAttack = 2, SpeedBomb = 3 }

public static class TrafficModes
{
    public static readonly TrafficMode[] all = { TrafficMode.OneWay, TrafficMode.TwoWay, TrafficMode.TimeAttack, TrafficMode.SpeedBomb };

    /// <summary>The preference key of a sub-mode's best score ("bestScoreOneWay", ...).</summary>
    public static string BestKey(TrafficMode m) => "bestScore" + m;

    public static int Best(TrafficMode m) => PlayerPrefs.GetInt(BestKey(m), 0);

    /// <summary>Stores <paramref name="score"/> as the best when it beats the stored one; true when it did.</summary>
    public static bool SubmitBest(TrafficMode m, int score)
    {
        if (score <= Best(m)) return false;
        PlayerPrefs.SetInt(BestKey(m), score);
        return true;
    }

    public static string Title(TrafficMode m) => m switch
    {
        TrafficMode.OneWay => "ONE WAY",
        TrafficMode.TwoWay => "TWO WAY",
        TrafficMode.TimeAttack => "TIME ATTACK",
        _ => "SPEED BOMB",
    };

    public static string Blurb(TrafficMode m) => m switch
    {
        TrafficMode.OneWay => "All lanes run your way. Go fast, pass close.",
        TrafficMode.TwoWay => "The left carriageway comes at you. Double points over there.",
        TrafficMode.TimeAttack => "Reach each checkpoint before the clock runs out.",
        _ => "Stay above the speed floor. It keeps rising.",
    };
}

/// <summary>
/// The cross-section of the highway: lanes numbered 0..<see cref="laneCount"/>−1 from left to right, the
/// left carriageway (x &lt; 0) and the right one separated by a painted median at x = 0.
/// </summary>
public sealed class HighwayLayout
{
    public int lanesPerSide = 3;
    public float laneWidth = 3.6f;
    public float medianHalfWidth = 1.2f;
    public float shoulder = 1.8f;

    public int laneCount => lanesPerSide * 2;
    /// <summary>Distance from the centre line to the outer edge of the asphalt.</summary>
    public float roadHalfWidth => medianHalfWidth + lanesPerSide * laneWidth + shoulder;
    /// <summary>Where the guard rails stand.</summary>
    public float railX => roadHalfWidth + 0.4f;

    public float LaneX(int lane)
    {
        if (lane < lanesPerSide) return -(medianHalfWidth + (lanesPerSide - lane - 0.5f) * laneWidth);
        return medianHalfWidth + (lane - lanesPerSide + 0.5f) * laneWidth;
    }

    public bool IsLeftCarriageway(int lane) => lane < lanesPerSide;

    /// <summary>The lane whose centre is nearest to <paramref name="x"/>.</summary>
    public int LaneAt(float x)
    {
        int best = 0; float bd = float.MaxValue;
        for (int i = 0; i < laneCount; i++) { float d = MathF.Abs(LaneX(i) - x); if (d < bd) { bd = d; best = i; } }
        return best;
    }

    /// <summary>Whether two lanes are next to each other on the same carriageway.</summary>
    public bool Neighbours(int a, int b) => Math.Abs(a - b) == 1 && IsLeftCarriageway(a) == IsLeftCarriageway(b);
}

/// <summary>
/// What the game plugs into the package: its own car for the player, the way back to its menu, its sound
/// switch and its money. Every member has a working default, so a highway runs on its own too.
/// </summary>
public static class TrafficHooks
{
    /// <summary>Creates the player's car at a pose (active, with a car controller), or null to let the package build a plain one.</summary>
    public static Func<Vector3, Quaternion, GameObject?>? spawnPlayer;
    /// <summary>Leaves the highway for the game's menu; the package has already set the time scale to 1 and shown its loader.</summary>
    public static Action? mainMenu;
    /// <summary>Whether the player switched sound off (the package pauses all audio while true).</summary>
    public static Func<bool> soundOff = () => false;
    /// <summary>Money for a finished run's score; the package shows it on the game-over panel and pays it through <see cref="pay"/>.</summary>
    public static Func<int, int> moneyFor = score => score / 20;
    /// <summary>Pays the money of a run (one store write).</summary>
    public static Action<int>? pay;
    /// <summary>The template path of a traffic car of a kind.</summary>
    public static Func<string, string> trafficTemplate = kind => "Traffic/" + kind;
    /// <summary>The kinds of traffic car, in order of how common they are.</summary>
    public static string[] kinds = { "hatchback", "saloon", "van", "truck", "bus" };
    /// <summary>Dresses a new traffic car (paint from a small shared set keeps cars of a kind drawn together); the number varies the look.</summary>
    public static Action<GameObject, int>? dressCar;

    public static void Reset()
    {
        spawnPlayer = null; mainMenu = null; dressCar = null; soundOff = () => false; moneyFor = score => score / 20; pay = null;
        trafficTemplate = kind => "Traffic/" + kind;
        kinds = new[] { "hatchback", "saloon", "van", "truck", "bus" };
    }

    /// <summary>Pauses all audio while the player has sound off.</summary>
    public static void ApplySound()
    {
        AudioListener.pause = soundOff();
    }
}
