using System.Numerics;
namespace Varnok.Platform.Rendering;

public enum ToneMapper
{
    /// <summary>The renderer's own curve (gamma, highlights rolled off): the look without a post stack.</summary>
    Neutral = 0,
    /// <summary>A film-like curve: toe in the shadows, long soft shoulder for bright light.</summary>
    Filmic = 1,
}

/// <summary>
/// The look a <see cref="PostProcessLayer"/> draws with. Enabled volumes are global; a layer without its own
/// <see cref="PostProcessLayer.volume"/> uses the enabled one of highest <see cref="priority"/>.
/// Colours and thresholds are in linear light (1 = a white surface in full light).
/// </summary>
public sealed class PostProcessVolume : Behaviour
{
    public float priority;

    public bool bloom = true;
    /// <summary>Brightness above which light starts to bleed.</summary>
    public float bloomThreshold = 1f;
    /// <summary>0 hard cut at the threshold, 1 a wide soft start below it.</summary>
    public float bloomSoftKnee = 0.5f;
    public float bloomIntensity = 0.5f;
    public Color bloomTint = Color.white;
    /// <summary>Halvings in the blur chain: more spreads the glow wider.</summary>
    public int bloomDiffusion = 6;

    /// <summary>Exposure change in stops, applied before tone mapping.</summary>
    public float postExposure;
    public ToneMapper toneMapping = ToneMapper.Filmic;
    public float contrast = 1f;
    public float saturation = 1f;
    public Color colorFilter = Color.white;

    public bool vignette = true;
    public float vignetteIntensity = 0.25f;
    public float vignetteSmoothness = 0.4f;
    public Color vignetteColor = Color.black;
    public Vector2 vignetteCenter = new(0.5f, 0.5f);

    /// <summary>Smooth edges after tone mapping (for targets without multisampling).</summary>
    public bool fxaa;

    static readonly List<PostProcessVolume> enabledVolumes = new();
    internal static void ResetState() => enabledVolumes.Clear();

    public override void OnEnable() { if (!enabledVolumes.Contains(this)) enabledVolumes.Add(this); }
    public override void OnDisable() => enabledVolumes.Remove(this);
    public override void OnDestroy() => enabledVolumes.Remove(this);

    /// <summary>The enabled volume of highest priority (the latest enabled among equals), or null.</summary>
    public static PostProcessVolume? current
    {
        get
        {
            PostProcessVolume? best = null;
            foreach (var v in enabledVolumes)
                if (v.isActiveAndEnabled && (best == null || v.priority >= best.priority)) best = v;
            return best;
        }
    }
}
