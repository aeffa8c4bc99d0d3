/*
 * Plays one client against a running server and judges by what it saw whether two such clients can
 * reach each other. Run wires up the event handlers, connects and polls until the time is up or
 * the connection is lost; each step from lobby to room to object is started by the handler of the
 * step before. The counters that the handlers raise feed the closing summary and the exit code. It
 * takes a second instance in the same room to succeed. Exit codes are 0 for success, 1 for an
 * incomplete run and 2 for an unknown option.
 */
using System.Diagnostics;
using System.Numerics;
using Varnok.Net;

namespace Varnok.Bench.Net;

/// <summary>
/// One headless player for checking a running server by hand: joins a random room of the lobby (creating one
/// when none is open), publishes properties, creates its car carrier, streams it, calls the other's carrier and
/// reports what it saw. dotnet run -c Release --project bench/Varnok.Bench -- net-client --port N [--name A] [--seconds 8]
/// </summary>
public static class NetClientTool
{
    /// <summary>
    /// Used twice: one instance is attached to the own view and counts writes, the other to the
    /// remote player's views and counts reads.
    /// </summary>
    sealed class Counter : INetworkObserved
    {
        public int written, read;
        public void OnSerializeNetworkView(NetStream s, MessageInfo info)
        {
            // Writes a rising int, a position and a rotation. The reading side looks only at the
            // first item and counts the update if it is an int.
            if (s.IsWriting) { s.SendNext(++written); s.SendNext(new Vector3(written, 0, 0)); s.SendNext(Quaternion.Identity); }
            else if (s.ReceiveNext() is int) read++;
        }
    }

    public static int Run(string[] args)
    {
        var settings = new NetSettings();
        string name = "player", lobby = "Online";
        double seconds = 8;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--address": settings.Address = args[++i]; break;
                case "--port": settings.Port = int.Parse(args[++i]); break;
                case "--name": name = args[++i]; break;
                case "--lobby": lobby = args[++i]; break;
                case "--seconds": seconds = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        void Say(string m) => Console.WriteLine($"[{name}] {m}");
        var c = new RoomClient();
        c.SetNickName(name);
        var counter = new Counter();
        var remote = new Counter();
        int calls = 0, otherProps = 0, otherObjects = 0;
        string? otherCarPath = null;
        NetworkView? mine = null;
        c.ConnectedToMaster += () => { Say("connected to master"); c.JoinLobby(lobby); };
        c.JoinedLobby += l => { Say($"joined lobby {l}"); c.JoinRandomRoom(); };
        // The first client finds no open room and lands here, creating a room for two that the
        // second one can then join at random.
        c.JoinRandomFailed += (code, m) => { Say($"join random failed {code} {m}; creating"); c.CreateRoom(null, new RoomOptions { MaxPlayers = 2, PlayerTtl = 4000, EmptyRoomTtl = 5000 }); };
        c.CreateRoomFailed += (code, m) => Say($"create room failed {code} :: {m}");
        c.JoinRoomFailed += (code, m) => Say($"join room failed {code} {m}");
        c.Disconnected += (cause, m) => Say($"disconnected: {cause} {m}");
        c.JoinedRoom += () =>
        {
            var room = c.CurrentRoom!;
            Say($"joined room {room.Name} as actor {c.LocalPlayer.ActorNumber}, {room.PlayerCount} player(s), master {room.MasterClientId}");
            // Published before the object is created, because the other client looks for car_path
            // in the owner's properties when the object appears.
            c.LocalPlayer.SetCustomProperties(new Dictionary<string, object?>
            {
                ["car_path"] = "Vehicles/bot", ["player_id"] = c.LocalPlayer.ActorNumber,
                ["car_color_r"] = 1f, ["car_color_g"] = 0f, ["car_color_b"] = 0f, ["car_color_a"] = 1f,
            });
            mine = c.Instantiate("ResponsibleCard", new Vector3(c.LocalPlayer.ActorNumber, 0, 0), Quaternion.Identity);
            mine.ObservedComponents.Add(counter);
            // Counts calls that reach the own object. They come from the other client's RPC on the
            // view it sees, so the two instances test each other.
            mine.RemoteCallReceived += (m, a, info) => { calls++; Say($"call {m}({string.Join(",", a)}) from actor {info.SenderActor} on my view {mine.ViewId}"); };
        };
        c.PlayerEntered += p => Say($"player entered: {p}");
        c.PlayerLeft += p => Say($"player left: {p} inactive={p.IsInactive}");
        c.PlayerPropertiesChanged += (p, ch) =>
        {
            if (p.IsLocal) return;
            otherProps++;
            // The path can arrive with a property change or with the owner of a new object; the
            // first one found is kept. A missing or non-string value gives null and leaves the
            // search open.
            otherCarPath ??= p["car_path"] as string;
            Say($"properties of {p}: {string.Join(", ", ch.Select(kv => $"{kv.Key}={kv.Value}"))}");
        };
        c.ObjectInstantiated += v =>
        {
            if (v.IsMine) return;
            otherObjects++;
            otherCarPath ??= v.Owner?["car_path"] as string;
            Say($"object {v.ViewId} '{v.TemplateName}' owned by {v.OwnerActorNr} at {v.Position}");
            v.ObservedComponents.Add(remote);
            v.RPC("receiveDamageRPC", RpcTarget.All, 10f, c.LocalPlayer.ActorNumber);
        };
        // Connects only after all handlers are attached, so that no early event is missed.
        c.Connect(settings);
        var sw = Stopwatch.StartNew();
        using var tick = new ManualResetEventSlim(false);
        // Nothing sets the event, so tick.Wait is a plain pause of 5 ms between polls.
        while (sw.Elapsed.TotalSeconds < seconds && c.State != ClientState.Disconnected) { c.Poll(); tick.Wait(5); }
        Say($"summary: room {c.CurrentRoom?.Name} players {c.CurrentRoom?.PlayerCount}; other's car_path={otherCarPath}; property updates seen {otherProps}; " +
            $"other objects {otherObjects}; calls on my car {calls}; stream written {counter.written}, read {remote.read}; service time {c.ServiceTime:0.000}");
        // Needs all four signs of the other player: its properties, its object, a call on the own
        // object and at least 10 stream updates. A client left alone therefore ends as INCOMPLETE.
        bool ok = otherCarPath != null && otherObjects > 0 && calls > 0 && remote.read >= 10;
        c.Disconnect();
        // The loop has ended, so the client gets one more Poll after Disconnect.
        c.Poll();
        Say(ok ? "OK" : "INCOMPLETE");
        return ok ? 0 : 1;
    }
}
