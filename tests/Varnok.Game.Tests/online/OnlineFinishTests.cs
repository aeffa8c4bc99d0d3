using Varnok.Net;
using Varnok.Platform;

namespace Varnok.Game.Tests.Online;

/// <summary>The finish line is given once through the server: two claims in the same frame make one winner, seen alike by both.</summary>
public sealed class OnlineFinishTests : OnlineFixture
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_drivers_crossing_in_one_frame_agree_on_one_winner(bool otherAsksFirst)
    {
        GameManager.Instance.gameType = Enums.GameType.Online;
        game.Connect(settings);
        until(() => game.IsConnectedAndReady, "connected");
        game.JoinLobby("Online");
        until(() => game.InLobby, "in the lobby");
        game.CreateRoom(null, RoomManager.roomOptions(2));
        until(() => game.InRoom, "in a room");
        var line = new GameObject("FinishLine").AddComponent<OnlineFinish>();
        int wins = 0;
        OnlineSessionEvents.finishWinLose += _ => wins++;

        var rival = other("rival", "Online");
        rival.JoinRandomRoom(2);
        until(() => rival.InRoom && game.CurrentRoom!.PlayerCount == 2, "the rival in the room");
        var rivalLine = rival.RegisterSceneView(OnlineFinish.viewId, "OnlineFinish");
        // both cross within moments; the master here, the rival as any non-master client does
        if (otherAsksFirst)
        {
            rivalLine.RequestOwnership();
            until(() => line.granted, "the rival's claim at the master");
        }
        line.claim();
        if (!otherAsksFirst) rivalLine.RequestOwnership();
        until(() => line.gamefinished && rivalLine.OwnerActorNr != 0, "the line given");
        host.Step(30);
        foreach (var _ in Enumerable.Range(0, 20)) { rival.Poll(); host.Step(); }

        int owner = line.attachedNexoView!.OwnerActorNr;
        Assert.Equal(owner, rivalLine.OwnerActorNr);
        Assert.Equal(owner == game.LocalPlayer.ActorNumber ? 1 : 0, wins);
        // the first claim to reach the master wins
        Assert.Equal(otherAsksFirst ? rival.LocalPlayer.ActorNumber : game.LocalPlayer.ActorNumber, owner);
    }
}
