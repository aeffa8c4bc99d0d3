using System.Numerics;
using Varnok.Platform;
using Varnok.Platform.Physics;
using Varnok.Platform.Vehicles;

namespace Varnok.Bench.Physics;

/// <summary>The terrain and car layout both physics benchmarks share.</summary>
internal static class VehicleBenchWorld
{
    public const int cells = 100;
    public const float cell = 4f;

    /// <summary>A gently rolling height field, wound to face up.</summary>
    public static (Vector3[] v, int[] t) Terrain()
    {
        int n = cells + 1;
        var v = new Vector3[n * n];
        float half = cells * cell / 2;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float px = x * cell - half, pz = z * cell - half;
                v[z * n + x] = new Vector3(px, 0.4f * MathF.Sin(px * 0.07f) * MathF.Cos(pz * 0.05f), pz);
            }
        var t = new List<int>(cells * cells * 6);
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                t.AddRange(new[] { a, c, b, b, c, d });
            }
        return (v, t.ToArray());
    }

    /// <summary>How many bodies left the terrain, fell under it or are not upright, and the range of their heights.</summary>
    public static (int off, float lowest, float highest) OnTerrain(IEnumerable<(Vector3 position, Vector3 up)> cars)
    {
        float half = cells * cell / 2, lo = float.MaxValue, hi = float.MinValue;
        int off = 0;
        foreach (var (p, up) in cars)
        {
            lo = MathF.Min(lo, p.Y); hi = MathF.Max(hi, p.Y);
            if (MathF.Abs(p.X) > half || MathF.Abs(p.Z) > half || p.Y < -1f || p.Y > 2.5f || up.Y < 0.7f) off++;
        }
        return (off, lo, hi);
    }

    public static Vector3 Slot(int i)
    {
        int side = 6;
        // far enough apart that circling cars never meet
        return new Vector3((i % side - side / 2) * 30f, 1.0f, (i / side - 3) * 30f);
    }

    /// <summary>The cars; without their smoke, marks and sound unless <paramref name="effects"/> (the physics figures are physics only).</summary>
    public static List<CarController> Build(int cars, bool effects = false)
    {
        bool attach = CarEffects.attachToCars;
        CarEffects.attachToCars = effects;
        try { return BuildCars(cars); }
        finally { CarEffects.attachToCars = attach; }
    }

    static List<CarController> BuildCars(int cars)
    {
        var ground = new GameObject("Terrain") { layer = 12 };
        var (v, t) = Terrain();
        ground.AddComponent<MeshCollider>().SetMesh(v, t);
        var list = new List<CarController>();
        for (int i = 0; i < cars; i++)
        {
            var c = CarBuilder.Build($"Car {i}", Slot(i), Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.7f));
            c.externalController = true;
            list.Add(c);
        }
        return list;
    }
}
