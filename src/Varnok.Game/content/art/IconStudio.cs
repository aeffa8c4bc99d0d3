using Varnok.Platform.Rendering;
using Varnok.Platform.UI;
using URect = Varnok.Platform.Rect;

/// <summary>
/// Renders a model into an icon with an off-screen camera and a render texture, composites it on the
/// icon card and keeps it as a PNG in the profile's cache ("cache/icons/v" + version), so later starts load
/// the file. A new content version renders everything again. Without a window it renders nothing.
/// </summary>
public static class IconStudio
{
    /// <summary>Bump when a model's look changes, so cached icons are drawn again.</summary>
    public const int contentVersion = 5;

    public static string cacheDirectory => Path.Combine(Application.persistentDataPath, "cache", "icons", "v" + contentVersion);

    static string FileFor(string key) => Path.Combine(cacheDirectory, string.Concat(key.Select(c => char.IsLetterOrDigit(c) ? c : '_')) + ".png");

    /// <summary>The cached icon, or a fresh render of it (saved to the cache); null headless or when rendering fails.</summary>
    public static Sprite? Get(string key, int width, int height, Func<Transform, (Vector3 target, float distance, float yaw, float pitch, float fov)> stage, Action<SpritePainter> card, Color backdrop)
    {
        var file = FileFor(key);
        if (File.Exists(file) && PngFile.Read(file) is { } cached && cached.width == width && cached.height == height)
            return Sprite.FromTexture(cached);
        if (Application.isHeadless) return null;
        var tex = Render(width, height, stage, backdrop);
        if (tex == null) return null;
        var painter = new SpritePainter(width, height);
        card(painter);
        // the camera clears to the card's colour; the card gives the rounded outline
        var bg = painter.texture.GetPixels32();
        var fg = tex.GetPixels();
        bool any = false;
        for (int i = 0; i < bg.Length; i++)
        {
            var f = fg[i];
            if (!any && (MathF.Abs(f.r - backdrop.r) > 0.05f || MathF.Abs(f.g - backdrop.g) > 0.05f || MathF.Abs(f.b - backdrop.b) > 0.05f)) any = true;
            Color b = bg[i];
            bg[i] = new Color(f.r, f.g, f.b, b.a);
        }
        if (!any) return null;
        painter.texture.SetPixels32(bg);
        painter.texture.Apply();
        try { PngFile.Write(file, painter.texture); }
        catch (IOException e) { Debug.LogWarning($"icon cache not written: {e.Message}"); }
        catch (UnauthorizedAccessException e) { Debug.LogWarning($"icon cache not written: {e.Message}"); }
        return Sprite.FromTexture(painter.texture);
    }

    static Texture2D? Render(int width, int height, Func<Transform, (Vector3 target, float distance, float yaw, float pitch, float fov)> stage, Color backdrop)
    {
        var origin = new Vector3(0, -2000, 0);
        var root = new GameObject("Icon Studio");
        root.transform.position = origin;
        var keepSun = RenderSettings.sun;
        bool keepFog = RenderSettings.fog;
        var rt = new RenderTexture(width * 2, height * 2, 24);
        var keepActive = RenderTexture.active;
        try
        {
            var model = new GameObject("Subject", root.transform);
            var (target, distance, yaw, pitch, fov) = stage(model.transform);
            SetLayer(root, GameLayers.IconStudio);
            var sunGo = new GameObject("Studio Sun", root.transform);
            sunGo.transform.rotation = Quat.Euler(40f, -35f, 0f);
            var sun = sunGo.AddComponent<Light>();
            sun.type = LightType.Directional; sun.color = new Color(1f, 0.97f, 0.92f); sun.intensity = 1.3f;
            RenderSettings.sun = sun;
            RenderSettings.fog = false;
            var camGo = new GameObject("Studio Camera", root.transform);
            var rot = Quat.Euler(pitch, yaw, 0);
            camGo.transform.SetPositionAndRotation(origin + target - Vector3.Transform(Vector3.UnitZ, rot) * distance, rot);
            var cam = camGo.AddComponent<Camera>();
            cam.enabled = false;
            cam.fieldOfView = fov; cam.nearClipPlane = 0.1f; cam.farClipPlane = 100f;
            cam.clearFlags = CameraClearFlags.SolidColor; cam.backgroundColor = backdrop;
            cam.cullingMask = 1 << GameLayers.IconStudio;
            cam.renderShadows = false;
            cam.targetTexture = rt;
            cam.Render();
            RenderTexture.active = rt;
            var big = new Texture2D(rt.width, rt.height);
            big.ReadPixels(new URect(0, 0, rt.width, rt.height), 0, 0);
            // two by two down-sampling smooths the edges
            var small = new Texture2D(width, height);
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    Color s = default;
                    for (int dy = 0; dy < 2; dy++) for (int dx = 0; dx < 2; dx++) s += big.GetPixel(x * 2 + dx, y * 2 + dy);
                    small.SetPixel(x, y, s * 0.25f);
                }
            return small;
        }
        finally
        {
            RenderTexture.active = keepActive;
            RenderSettings.sun = keepSun;
            RenderSettings.fog = keepFog;
            EngineObject.DestroyImmediate(root);
            rt.Release();
        }
    }

    static void SetLayer(GameObject go, int layer)
    {
        go.layer = layer;
        foreach (Transform c in go.transform) SetLayer(c.gameObject, layer);
    }
}
