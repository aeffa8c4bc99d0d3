using Varnok.Platform.Rendering;

/// <summary>
/// The garage camera's post stack, off until the tuning view opens on a high quality: a soft glow on the
/// light strips and paint highlights, filmic tone mapping, a touch more colour and a slight vignette.
/// </summary>
public static class GaragePostProcess
{
    public static (PostProcessVolume volume, PostProcessLayer layer) Attach(Camera camera, CameraController controller)
    {
        var go = camera.gameObject;
        var volume = go.AddComponent<PostProcessVolume>();
        volume.enabled = false;
        ApplyLook(volume);
        var layer = go.AddComponent<PostProcessLayer>();
        layer.enabled = false;
        layer.volume = volume;
        controller.postProcessVolume = volume;
        controller.postProcessLayer = layer;
        return (volume, layer);
    }

    /// <summary>The garage look on any volume.</summary>
    public static void ApplyLook(PostProcessVolume volume)
    {
        volume.bloom = true;
        volume.bloomThreshold = 1.2f;
        volume.bloomSoftKnee = 0.6f;
        volume.bloomIntensity = 0.45f;
        volume.bloomDiffusion = 6;
        volume.toneMapping = ToneMapper.Filmic;
        volume.postExposure = 1.3f;
        volume.contrast = 1.0f;
        volume.saturation = 1.05f;
        volume.vignette = true;
        volume.vignetteIntensity = 0.22f;
        volume.vignetteSmoothness = 0.45f;
    }
}
