using Varnok.Platform.Physics;
using System.Numerics;

namespace Varnok.Platform.Vehicles;

/// <summary>One point of a skid mark; <see cref="previous"/> links it to the point before it (−1 starts a new mark).</summary>
public struct SkidMarkPoint
{
    public Vector3 position, normal;
    public float intensity;
    public int previous;
    /// <summary>Running number of the point (1 for the first ever added): a link is stale when the point before is newer.</summary>
    public long serial;
}

/// <summary>A ring of skid-mark points the renderer draws as strips; the oldest fade out first.</summary>
public static class SkidMarks
{
    public const int capacity = 2048;
    static readonly SkidMarkPoint[] points = new SkidMarkPoint[capacity];
    static int next, count;
    public static int version { get; private set; }
    /// <summary>Points ever added since the last <see cref="Clear"/>; the newest has this serial.</summary>
    public static long totalAdded { get; private set; }
    /// <summary>Slot the next point goes into (the oldest point once the ring is full).</summary>
    public static int head => next;
    public static float minDistance = 0.25f;

    public static ReadOnlySpan<SkidMarkPoint> all => points.AsSpan(0, count);

    /// <summary>Adds a point; returns its index for the next call of the same wheel.</summary>
    public static int Add(Vector3 pos, Vector3 normal, float intensity, int previous)
    {
        if (previous >= 0 && previous < count && Vector3.DistanceSquared(points[previous].position, pos) < minDistance * minDistance) return previous;
        int i = next;
        points[i] = new SkidMarkPoint { position = pos, normal = normal, intensity = Math.Clamp(intensity, 0, 1), previous = previous, serial = ++totalAdded };
        next = (next + 1) % capacity;
        count = Math.Min(capacity, count + 1);
        // a point overwritten in the ring must not be linked to
        int after = next;
        if (points[after].previous == i) points[after].previous = -1;
        version++;
        return i;
    }

    public static void Clear() { next = count = 0; totalAdded = 0; version++; }

    /// <summary>The point in <paramref name="slot"/> and whether it joins the point before it (a live, older neighbour).</summary>
    public static bool Linked(int slot, out SkidMarkPoint point, out SkidMarkPoint before)
    {
        point = points[slot];
        before = default;
        int p = point.previous;
        if (p < 0 || p >= count || slot >= count) return false;
        before = points[p];
        // a slot written again after this point was laid holds a point of some other mark
        return before.serial < point.serial && point.serial - before.serial < capacity;
    }
}
