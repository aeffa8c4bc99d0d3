using System.Numerics;

namespace Varnok.Net;

/// <summary>What a group of headless clients does.</summary>
public sealed class HeadlessClientOptions
{
    public NetSettings Settings { get; set; } = new();
    public int Clients { get; set; } = 2;
    /// <summary>Index of the first client (names, rooms and loopback addresses follow it), for groups that share one server.</summary>
    public int FirstIndex { get; set; }
    public string Lobby { get; set; } = "Load";
    public byte RoomSize { get; set; } = 6;
    /// <summary>Fill rooms named "{RoomPrefix}-{index / RoomSize}" one after the other; null joins at random as the game does.</summary>
    public string? RoomPrefix { get; set; } = "load";
    /// <summary>Bytes of one object update on the wire (values and tags), at least 24.</summary>
    public int PayloadBytes { get; set; } = 200;
    public int StreamRate { get; set; } = 15;
    public string Template { get; set; } = "ResponsibleCard";
    /// <summary>
    /// Each client sends from its own loopback address (127.1.x.y), as players on many machines would, so that
    /// the server's per-address limits see them apart. Only for a server on loopback.
    /// </summary>
    public bool SpreadLoopbackAddresses { get; set; }
    /// <summary>Driver threads that poll the clients (each client runs without LiteNetLib threads of its own).</summary>
    public int Threads { get; set; } = 4;
    /// <summary>Called on a driver thread for each client once it is in its room and has published (for scripted checks).</summary>
    public Action<HeadlessClient>? OnReady { get; set; }
    /// <summary>The clients' clock: it stamps updates (one clock for the group, so latencies compare) and times waits.</summary>
    public INetClock Clock { get; set; } = new SystemNetClock();
}

/// <summary>
/// N client connections that join rooms, publish player properties, create one object each and stream it
/// at the game's rate, each update stamped so that receivers measure relay latency and count gaps.
/// </summary>
public sealed class HeadlessClientGroup : IDisposable
{
    readonly HeadlessClientOptions options;
    readonly List<HeadlessClient> clients = new();
    readonly List<Thread> threads = new();
    volatile bool running;

    public HeadlessClientGroup(HeadlessClientOptions options) { this.options = options; }

    public IReadOnlyList<HeadlessClient> Clients => clients;
    public int ReadyCount => clients.Count(c => c.Ready);

    public void Start()
    {
        for (int i = 0; i < options.Clients; i++) clients.Add(new HeadlessClient(options.FirstIndex + i, options));
        running = true;
        int t = Math.Max(1, Math.Min(options.Threads, clients.Count));
        for (int k = 0; k < t; k++)
        {
            var mine = clients.Where((_, i) => i % t == k).ToArray();
            var th = new Thread(() => Drive(mine)) { IsBackground = true, Name = $"headless-{k}" };
            threads.Add(th);
            th.Start();
        }
    }

    void Drive(HeadlessClient[] mine)
    {
        using var tick = new ManualResetEventSlim(false);
        foreach (var c in mine) c.Begin();
        while (running)
        {
            foreach (var c in mine) c.Poll();
            tick.Wait(1);
        }
        foreach (var c in mine) c.Client.Disconnect();
        foreach (var c in mine) c.Client.Poll();
    }

    /// <summary>Waits (polling on the driver threads) until every client is ready or <paramref name="timeout"/> passes.</summary>
    public bool WaitReady(TimeSpan timeout)
    {
        double until = options.Clock.Now + timeout.TotalSeconds;
        using var wait = new ManualResetEventSlim(false);
        while (options.Clock.Now < until)
        {
            if (ReadyCount == clients.Count) return true;
            wait.Wait(20);
        }
        return false;
    }

    /// <summary>Forgets the samples gathered so far (after the warm-up).</summary>
    public void ResetSamples() { foreach (var c in clients) c.ResetSamples(); }

    /// <summary>All relay latencies (ms) and the missing updates since the last reset.</summary>
    public (double[] latenciesMs, long received, long missing, long sent) Collect()
    {
        var all = new List<double>();
        long received = 0, missing = 0, sent = 0;
        foreach (var c in clients)
        {
            lock (c.Samples) { all.AddRange(c.Samples); received += c.Received; missing += c.Missing; sent += c.Sent; }
        }
        return (all.ToArray(), received, missing, sent);
    }

    public void Dispose()
    {
        running = false;
        foreach (var t in threads) t.Join(5000);
        foreach (var c in clients) c.Client.Dispose();
    }
}

/// <summary>One headless client and the stream observer of its object (and of the copies it sees).</summary>
public sealed class HeadlessClient : INetworkObserved
{
    readonly HeadlessClientOptions o;
    readonly Dictionary<int, int> lastSeq = new();
    int seq;

    internal HeadlessClient(int index, HeadlessClientOptions options)
    {
        Index = index; o = options;
        Client = new RoomClient(manualMode: true, clock: options.Clock);
        if (o.SpreadLoopbackAddresses) Client.localAddress = new System.Net.IPAddress(new byte[] { 127, 1, (byte)(index / 250), (byte)(index % 250 + 1) });
        Client.SetNickName($"bot-{index}");
        Client.ConnectedToMaster += () => Client.JoinLobby(o.Lobby);
        Client.JoinedLobby += _ => JoinNext();
        Client.JoinRandomFailed += (_, _) => Client.CreateRoom(null, RoomOpts);
        Client.JoinRoomFailed += (code, _) => { if (code == ErrorCode.RoomDoesNotExist) Client.CreateRoom(RoomName, RoomOpts); };
        Client.CreateRoomFailed += (code, _) => { if (code == ErrorCode.RoomAlreadyExists) Client.JoinRoom(RoomName!); else JoinNext(); };
        Client.JoinedRoom += OnJoined;
        Client.ObjectInstantiated += v => { if (!v.IsMine) v.ObservedComponents.Add(this); };
        Client.RemoteCallReceived += (_, method, _, _) => { if (method == "ping") Calls++; };
    }

    public int Index { get; }
    public RoomClient Client { get; }
    public bool Ready { get; private set; }
    public NetworkView? View { get; private set; }
    public int Calls;
    internal readonly List<double> Samples = new();
    internal long Received, Missing, Sent;

    string? RoomName => o.RoomPrefix == null ? null : $"{o.RoomPrefix}-{Index / o.RoomSize}";
    RoomOptions RoomOpts => new() { MaxPlayers = o.RoomSize, PlayerTtl = 0, EmptyRoomTtl = 0 };

    void JoinNext()
    {
        if (RoomName == null) Client.JoinRandomRoom(o.RoomSize);
        else Client.JoinRoom(RoomName);
    }

    internal void Begin()
    {
        var s = o.Settings.Clone();
        s.SerializationRate = o.StreamRate;
        Client.Connect(s);
    }

    internal void Poll() => Client.Poll();

    void OnJoined()
    {
        var me = Client.LocalPlayer;
        me.SetCustomProperties(new Dictionary<string, object?>
        {
            ["car_path"] = "Vehicles/bot", ["player_id"] = me.ActorNumber, ["Kills"] = 0,
            ["car_color_r"] = 1f, ["car_color_g"] = 0.5f, ["car_color_b"] = 0.25f, ["car_color_a"] = 1f,
        });
        View = Client.Instantiate(o.Template, new Vector3(Index, 0, 0), Quaternion.Identity, [Index]);
        View.ObservedComponents.Add(this);
        Ready = true;
        o.OnReady?.Invoke(this);
    }

    internal void ResetSamples()
    {
        lock (Samples) { Samples.Clear(); Received = 0; Missing = 0; Sent = 0; }
    }

    public void OnSerializeNetworkView(NetStream stream, MessageInfo info)
    {
        if (stream.IsWriting)
        {
            // stamp (8+1), sequence (4+1), then floats (4+1 each) up to the payload size
            stream.SendNext(o.Clock.Now);
            stream.SendNext(++seq);
            for (int bytes = 14; bytes + 5 <= o.PayloadBytes; bytes += 5) stream.SendNext((float)bytes);
            lock (Samples) Sent++;
            return;
        }
        if (stream.ReceiveNext() is not double stamp || stream.ReceiveNext() is not int n) return;
        double ms = (o.Clock.Now - stamp) * 1000.0;
        int viewId = info.View.ViewId;
        lock (Samples)
        {
            Samples.Add(ms);
            Received++;
            if (lastSeq.TryGetValue(viewId, out int last) && n > last + 1) Missing += n - last - 1;
            lastSeq[viewId] = n;
        }
    }
}
