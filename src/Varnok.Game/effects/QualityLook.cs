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
        GaragePostProcess.ApplyLook(volume, bloomThreshold: 0.95f, bloomIntensity: 0.4f, postExposure: 0.45f, contrast: 1.06f, saturation: 1.15f, vignetteIntensity: 0.2f);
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
