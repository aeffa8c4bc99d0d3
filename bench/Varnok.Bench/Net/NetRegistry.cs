/*
 * Adds the network and arena harnesses to the table that Program.Main consults through
 * Harnesses.TryRun before BenchmarkDotNet gets the arguments; the name given here is the word
 * typed on the command line.
 */
namespace Varnok.Bench;

public static partial class Registry
{
    static partial void RegisterMore()
    {
        Harnesses.Add("net-load", Net.NetLoad.Run);
        Harnesses.Add("net-load-clients", Net.NetLoadClients.Run);
        Harnesses.Add("net-echo-server", Net.EchoFloor.ServeRelay);
        Harnesses.Add("net-echo-clients", Net.EchoFloor.ServeClients);
        Harnesses.Add("net-client", Net.NetClientTool.Run);
        Harnesses.Add("net-smooth", Net.RemoteSmoothness.Run);
        Harnesses.Add("net-abuse-soak", Net.AbuseSoak.Run);
        Harnesses.Add("arena-soak", Net.ArenaSoak.Run);
    }
}
