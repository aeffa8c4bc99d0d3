namespace Varnok.Platform.Services;

/// <summary>
/// The platform's game services (sign-in, leaderboards, achievements). The desktop build has no
/// provider, so nobody is ever signed in; every request is written to the log and kept in
/// <see cref="requests"/> so that it can be looked at.
/// </summary>
public static class GameServices
{
    static readonly List<string> log = new();

    internal static void ResetState() => log.Clear();

    public static bool isSignedIn => false;

    /// <summary>What was asked of the services since the engine started, oldest first.</summary>
    public static IReadOnlyList<string> requests => log;

    /// <summary>Sign-in is not available; <paramref name="done"/> hears false at once.</summary>
    public static void SignIn(Action<bool>? done)
    {
        Record("sign-in (not available)");
        done?.Invoke(false);
    }

    public static void ReportAchievement(string id) => Record($"achievement '{id}'");
    public static void SubmitScore(string leaderboard, long score) => Record($"score {score} to leaderboard '{leaderboard}'");
    public static void ShowLeaderboard(string leaderboard) => Record($"show leaderboard '{leaderboard}'");
    public static void ShowAchievements() => Record("show achievements");

    static void Record(string what)
    {
        log.Add(what);
        Debug.Log("game services: " + what);
    }
}
