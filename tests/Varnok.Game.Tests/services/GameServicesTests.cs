/*
 * Checks how PlayServiceUtilScript holds a request until the player is signed in. The static calls
 * store an action name with its arguments on the single facade object, and connected() then runs
 * that action and clears the fields. There is one pending slot shared by achievements and scores,
 * so the latest request wins. The tests call connected() themselves in place of a real sign-in and
 * read the results from GameServices.requests and the analytics file.
 */
using Varnok.Platform;
using Varnok.Platform.Services;

namespace Varnok.Game.Tests.Services;

public class GameServicesTests : ServicesTest
{
    static PlayServiceUtilScript facade => PlayServiceUtilScript.instance!;

    [Fact]
    public void AReportedAchievementIsNotAskedForAgain()
    {
        // This preference marks an achievement as reported. With it set, the call returns before
        // it stores an action or logs anything.
        PlayerPrefs.SetInt("achievement_reported_first_win", 1);
        PlayServiceUtilScript.reportAchievement("first_win");
        Assert.Equal("", facade.afterConnectActionName);
        Assert.Empty(Events());
    }

    [Fact]
    public void AnAchievementWaitsForSignIn()
    {
        Assert.False(PlayServiceUtilScript.isConnected());
        PlayServiceUtilScript.reportAchievement("pursuit_hard");
        Assert.Equal("UnlockAchievement", facade.afterConnectActionName);
        Assert.Equal("pursuit_hard", facade.currentAchievementIdToUnlock);
        Assert.Equal(new[] { "play_services_achievement_connect" }, Events());
    }

    [Fact]
    public void ASecondScoreReplacesThePendingOne()
    {
        PlayServiceUtilScript.submitScore(100);
        PlayServiceUtilScript.submitScore(250);
        Assert.Equal(250, facade.currentLeaderboardScoreToSubmit);
        Assert.Equal("SubmitScore", facade.afterConnectActionName);
        Assert.Equal("leaderboard_best_pursuit_scores", facade.currentLeaderboardNameToSubmitScore);
        // The name and id have fixed lengths; the build settings validation also insists on 31
        // characters for the name.
        Assert.Equal(31, PlayServiceUtilScript.LEADERBOARD_NAME.Length);
        Assert.Equal(18, PlayServiceUtilScript.LEADERBOARD_ID.Length);

        // a later achievement request replaces the score
        PlayServiceUtilScript.reportAchievement("a1");
        Assert.Equal("UnlockAchievement", facade.afterConnectActionName);
    }

    [Fact]
    public void SignInSendsThePendingRequestAndClearsIt()
    {
        PlayServiceUtilScript.reportAchievement("pursuit_hard");
        facade.connected();
        Assert.True(PlayServiceUtilScript.isConnected());
        Assert.Contains("achievement 'pursuit_hard'", GameServices.requests);
        Assert.Equal(("", "", "", 0), (facade.afterConnectActionName, facade.currentAchievementIdToUnlock, facade.currentLeaderboardNameToSubmitScore, facade.currentLeaderboardScoreToSubmit));
        // The order shows that the pending request is sent before the sign-in itself is logged.
        Assert.Equal(new[] { "play_services_achievement_connect", "play_services_report_achievement", "play_services_player_connected" }, Events());
    }

    /// <summary>
    /// connect takes the name of a facade method to run after sign-in. Names such as "connected"
    /// and "OnDestroy" must be ignored: the first would recurse and the second would run the
    /// object's teardown.
    /// </summary>
    [Fact]
    public void APendingOperationByNameRunsOnceAndNeverTheEngineMessages()
    {
        facade.connect("showAchievementsUI");
        facade.connected();
        Assert.Contains("show achievements", GameServices.requests);

        facade.connect("connected");
        facade.connected(); // would call itself without end
        facade.connect("OnDestroy");
        facade.connected();
        Assert.True(facade.gameObject != null);
        // One event for each of the three direct calls, so the name "connected" added none.
        Assert.Equal(3, Events().Count(e => e == "play_services_player_connected"));
    }

    [Fact]
    public void LeaderboardAndAchievementScreensAreLogged()
    {
        facade.showLeaderBoardsUI();
        facade.showLeaderBoard();
        facade.showAchievementsUI();
        // Both leaderboard calls log the same event, so the analytics do not tell them apart.
        Assert.Equal(new[] { "play_services_show_leaderboard", "play_services_show_leaderboard", "play_services_show_achievements" }, Events());
        Assert.Contains("show leaderboard 'VD_LB_PURSUIT_0001'", GameServices.requests);
    }

    [Fact]
    public void WithoutTheFacadeRequestsAreDropped()
    {
        EngineObject.Destroy(GameObject.Find("PlayServiceUtilScript"));
        // Lets the destruction take effect. The static calls must then return quietly, without an
        // instance to store anything on.
        host.Step();
        PlayServiceUtilScript.reportAchievement("x");
        PlayServiceUtilScript.submitScore(5);
        Assert.Empty(Events());
    }
}
