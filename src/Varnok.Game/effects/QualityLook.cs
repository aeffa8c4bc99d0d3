using Varnok.Platform.Rendering;

/// <summary>
/// The drive camera's finish at the high level: a glow on lamps, lights and sunlit paint, filmic tone mapping, a
/// little more colour and a slight vignette. Below high the camera draws straight to the screen, as a software
/// renderer can afford; the level can change between frames, so the stack follows it.
/// </summary>
public sealed class QualityLook : Behaviour
{
    public const int fromLevel = 3;
    PostProcessVolume? volume;
    PostProcessLayer? layer;

    public override void Awake()
    {
        volume = gameObject.AddComponent<PostProcessVolume>();
        volume.enabled = false;
        volume.bloom = true;
        volume.bloomThreshold = 0.95f;
        volume.bloomSoftKnee = 0.6f;
        volume.bloomIntensity = 0.4f;
        volume.bloomDiffusion = 6;
        volume.toneMapping = ToneMapper.Filmic;
        volume.postExposure = 0.45f;
        volume.contrast = 1.06f;
        volume.saturation = 1.15f;
        volume.vignette = true;
        volume.vignetteIntensity = 0.2f;
        volume.vignetteSmoothness = 0.45f;
        layer = gameObject.AddComponent<PostProcessLayer>();
        layer.volume = volume;
        layer.enabled = false;
    }

    public override void LateUpdate()
    {
        bool on = QualitySettings.level >= fromLevel;
        if (volume != null && volume.enabled != on) volume.enabled = on;
        if (layer != null && layer.enabled != on) layer.enabled = on;
    }
}
