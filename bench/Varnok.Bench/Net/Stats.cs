/*
 * Nearest-rank percentile of an ascending array: p 50 of four values picks index 1.
 */
namespace Varnok.Bench.Net;

static class Stats
{
    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return double.NaN;
        int i = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }
}
