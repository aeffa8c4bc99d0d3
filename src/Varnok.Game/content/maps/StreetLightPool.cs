using Varnok.Platform.Rendering;

/// <summary>
/// At night the lamps nearest the camera get real point lights (the renderer lights a surface with
/// a handful at most); the rest glow by their lamp heads alone.
/// </summary>
public sealed class StreetLightPool : Behaviour
{
    public Vector3[] lamps = Array.Empty<Vector3>();
    public int poolSize = 8;
    public Color colour = new(1f, 0.8f, 0.5f);
    readonly List<Light> pool = new();
    int frame;

    public override void Start()
    {
        for (int i = 0; i < poolSize; i++)
        {
            var g = new GameObject($"Street light {i + 1}", transform);
            var l = g.AddComponent<Light>();
            l.type = LightType.Point; l.range = 24f; l.intensity = 3f; l.color = colour;
            pool.Add(l);
        }
    }

    public override void Update()
    {
        var cam = Camera.main;
        if (cam == null || lamps.Length == 0 || (frame++ % 8) != 0) return;
        var c = cam.transform.position;
        // the few nearest, found by a partial selection
        var best = new (float d, int i)[pool.Count];
        for (int k = 0; k < best.Length; k++) best[k] = (float.MaxValue, -1);
        for (int i = 0; i < lamps.Length; i++)
        {
            float d = Vector3.DistanceSquared(lamps[i], c);
            if (d >= best[^1].d) continue;
            int k = best.Length - 1;
            while (k > 0 && best[k - 1].d > d) { best[k] = best[k - 1]; k--; }
            best[k] = (d, i);
        }
        for (int k = 0; k < pool.Count; k++)
        {
            bool on = best[k].i >= 0;
            pool[k].enabled = on;
            if (on) pool[k].transform.position = lamps[best[k].i];
        }
    }
}
