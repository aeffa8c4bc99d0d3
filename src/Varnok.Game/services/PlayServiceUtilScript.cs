/*
 * Sends achievements and scores straight to the game services when the player is signed in, and
 * otherwise parks them in the instance's fields under an action name. A call to connected() marks
 * the player as signed in, replays the parked action and clears the fields. Parked actions are
 * either the two built-in names, which carry an argument, or the name of a method here that
 * CallByName finds by reflection. The signed-in flag is static, while the parked request belongs
 * to the instance that woke last.
 */
using Varnok.Platform.Services;

/// <summary>
/// The game-services facade (sign-in, leaderboard, achievements). It remembers one pending request until
/// the player is signed in; a new request replaces the previous one. Survives scene loads.
/// </summary>
public class PlayServiceUtilScript : Behaviour
{
    static PlayServiceUtilScript? _instance;

    /// <summary>Signed in to the game services (read through <see cref="isConnected()"/>).</summary>
    public static bool isConnectedState;

    internal static void ResetStatics() { _instance = null; isConnectedState = false; }

    public static PlayServiceUtilScript? instance => _instance;

    public static string LEADERBOARD_NAME => BuildSettings.current.leaderboardName;
    public static string LEADERBOARD_ID => BuildSettings.current.leaderboardId;

    public string afterConnectActionName = "";
    public string currentAchievementIdToUnlock = "";
    public string currentLeaderboardNameToSubmitScore = "";
    public int currentLeaderboardScoreToSubmit;

    /// <summary>
    /// True only while connected() runs the parked action; it turns a nested call into a no-op.
    /// </summary>
    bool dispatching;

    public override void Awake()
    {
        _instance = this;
        DontDestroyOnLoad(gameObject);
    }

    public static bool isConnected() => isConnectedState;

    public void connect(Action<bool>? callback) => Debug.Log("Check out later");

    public void connect(string action) => afterConnectActionName = action;

    /// <summary>
    /// Does nothing without an instance, even when signed in, or when the stored preference for
    /// this id is nonzero.
    /// </summary>
    public static void reportAchievement(string id)
    {
        var self = _instance;
        if (self == null || PlayerPrefs.GetInt("achievement_reported_" + id, 0) != 0) return;
        if (isConnectedState)
        {
            Debug.Log("Check out later");
            GameServices.ReportAchievement(id);
            NativeController.trackEvent("play_services_report_achievement");
            return;
        }
        // The action name decides what is replayed, so the last writer wins: parking achievement
        // "a" and then score 50 sends only the score, and the id is cleared unsent.
        self.currentAchievementIdToUnlock = id;
        self.afterConnectActionName = "UnlockAchievement";
        NativeController.trackEvent("play_services_achievement_connect");
    }

    public static void submitScore(int score)
    {
        var self = _instance;
        if (self == null) return;
        if (isConnectedState)
        {
            Debug.Log("Check out later");
            GameServices.SubmitScore(LEADERBOARD_ID, score);
            return;
        }
        self.currentLeaderboardNameToSubmitScore = LEADERBOARD_NAME;
        self.currentLeaderboardScoreToSubmit = score;
        self.afterConnectActionName = "SubmitScore";
        NativeController.trackEvent("play_services_submit_score_connect");
    }

    /// <summary>Sign-in succeeded: the pending request goes out, then nothing is pending.</summary>
    public void connected()
    {
        // a pending action named after this very operation would call it again without end
        if (dispatching) return;
        // Must be set before the replay: reportAchievement and submitScore check it, and with
        // false they would park the request again, only for the clearing below to drop it.
        isConnectedState = true;
        dispatching = true;
        try
        {
            string action = afterConnectActionName ?? "";
            // A built-in name without a usable argument, such as "SubmitScore" with score 0, falls
            // through to CallByName, which matches no method and only logs a warning.
            if (action == "UnlockAchievement" && !string.IsNullOrEmpty(currentAchievementIdToUnlock))
                reportAchievement(currentAchievementIdToUnlock);
            else if (action == "SubmitScore" && currentLeaderboardScoreToSubmit > 0)
                submitScore(currentLeaderboardScoreToSubmit);
            else if (action.Length > 0)
                CallByName(action);
        }
        finally
        {
            dispatching = false;
        }
        // Reached only when the replay did not throw; after an exception the request stays parked,
        // and the reset flag lets a later connected() try again.
        afterConnectActionName = "";
        currentAchievementIdToUnlock = "";
        currentLeaderboardNameToSubmitScore = "";
        currentLeaderboardScoreToSubmit = 0;
        NativeController.trackEvent("play_services_player_connected");
    }

    // Only this facade's own public operations without arguments can be pending, never the engine's messages.
    void CallByName(string action)
    {
        // The lookup is case-sensitive and skips static, private and inherited methods as well as
        // those with parameters, so "showLeaderBoard" runs but "ShowLeaderboard" does not.
        // Renaming a public method here breaks callers that pass its name to connect.
        var m = typeof(PlayServiceUtilScript).GetMethod(action,
            System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly,
            Type.EmptyTypes);
        if (m == null || m.ReturnType != typeof(void) || m.Name is nameof(Awake) or nameof(connected))
        {
            Debug.LogWarning($"game services: no operation '{action}' to run after sign-in");
            return;
        }
        m.Invoke(this, null);
    }

    public void showLeaderBoardsUI() => ShowLeaderboard();
    public void showLeaderBoard() => ShowLeaderboard();

    void ShowLeaderboard()
    {
        Debug.Log("Check out later");
        GameServices.ShowLeaderboard(LEADERBOARD_ID);
        NativeController.trackEvent("play_services_show_leaderboard");
    }

    public void showAchievementsUI()
    {
        Debug.Log("Check out later");
        GameServices.ShowAchievements();
        NativeController.trackEvent("play_services_show_achievements");
    }
}
