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

    /// <summary>The filmic look on any volume; the defaults are the garage's, the drive's HIGH level passes its own.</summary>
    public static void ApplyLook(PostProcessVolume volume, float bloomThreshold = 1.2f, float bloomIntensity = 0.45f,
        float postExposure = 1.3f, float contrast = 1.0f, float saturation = 1.05f, float vignetteIntensity = 0.22f)
    {
        volume.bloom = true;
        volume.bloomThreshold = bloomThreshold;
        volume.bloomSoftKnee = 0.6f;
        volume.bloomIntensity = bloomIntensity;
        volume.bloomDiffusion = 6;
        volume.toneMapping = ToneMapper.Filmic;
        volume.postExposure = postExposure;
        volume.contrast = contrast;
        volume.saturation = saturation;
        volume.vignette = true;
        volume.vignetteIntensity = vignetteIntensity;
        volume.vignetteSmoothness = 0.45f;
    }
}
