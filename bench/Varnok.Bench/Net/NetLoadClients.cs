using Varnok.Net;

namespace Varnok.Bench.Net;

/// <summary>
/// The child of net-load --procs: headless players of whole rooms against a server in another process.
/// net-load-clients --port N --first-room A --rooms B [--threads T]
/// </summary>
static class NetLoadClients
{
    public static int Run(string[] args)
    {
        var (port, first, rooms, threads, _) = LoadProcs.ChildArgs(args);
        using var group = new HeadlessClientGroup(new HeadlessClientOptions
        {
            Settings = new NetSettings { Address = "127.0.0.1", Port = port }, Clients = rooms * 6, FirstIndex = first * 6, RoomSize = 6,
            PayloadBytes = 200, StreamRate = 15, Threads = threads, SpreadLoopbackAddresses = true,
        });
        return LoadProcs.Serve(
            () => { group.Start(); return group.WaitReady(TimeSpan.FromSeconds(60)); },
            group.ResetSamples,
            () =>
            {
                var (lat, received, missing, sent) = group.Collect();
                var h = new Histogram();
                h.AddAll(lat);
                // each update goes to the five others of its room
                return (h, received, missing, sent * 5);
            },
            () => { });
    }
}
