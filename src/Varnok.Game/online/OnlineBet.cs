/// <summary>
/// The race's stake. It leaves the balance when the player bets, is held (stored, so a crash cannot lose
/// it) until the start countdown commits it, and goes back to the balance when the race never starts.
/// </summary>
public static class OnlineBet
{
    public const int stake = 500;
    public const int prize = 2500;
    const string heldKey = "online_bet_held";

    /// <summary>The money taken for a race that has not started yet.</summary>
    public static int held => PlayerPrefs.GetInt(heldKey, 0);

    /// <summary>Takes the stake from the balance; false when the balance is short.</summary>
    public static bool take()
    {
        var profile = PlayerModel.instance;
        if (profile.money < stake) return false;
        // a stake still held from an earlier try goes back first: only one is ever held
        refund("a new bet");
        profile.money -= stake;
        PlayerPrefs.SetInt(heldKey, stake);
        return true;
    }

    /// <summary>The race started: the stake is spent.</summary>
    public static void commit()
    {
        if (held == 0) return;
        PlayerPrefs.SetInt(heldKey, 0);
        Debug.Log("online bet: the race started, the stake is spent");
    }

    /// <summary>Gives a held stake back; nothing when none is held.</summary>
    public static int refund(string why)
    {
        int amount = held;
        if (amount <= 0) return 0;
        PlayerPrefs.SetInt(heldKey, 0);
        PlayerModel.instance.money += amount;
        Debug.Log($"online bet: {amount} refunded ({why})");
        return amount;
    }
}
