namespace Varnok.Bench;

public static partial class Registry
{
    static partial void RegisterMore()
    {
        Harnesses.Add("net-load", Net.NetLoad.Run);
        Harnesses.Add("net-client", Net.NetClientTool.Run);
        Harnesses.Add("net-smooth", Net.RemoteSmoothness.Run);
        Harnesses.Add("net-abuse-soak", Net.AbuseSoak.Run);
        Harnesses.Add("arena-soak", Net.ArenaSoak.Run);
    }
}
