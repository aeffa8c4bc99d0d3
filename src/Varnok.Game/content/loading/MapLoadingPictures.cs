using Varnok.Platform.Rendering;
using Varnok.Platform.UI;
using URect = Varnok.Platform.Rect;

/// <summary>
/// Loading pictures "LoadingImages/&lt;map&gt;": a view of each map, rendered the first time it is asked
/// for (the map is built out of sight, photographed by an off-screen camera into a render texture
/// and removed) and cached as a PNG in the profile ("cache/loading/v" + version). Headless, or when
/// rendering fails, a plain painted poster stands in and nothing is cached. The loader of a drive shows
/// only pictures that are ready and the drive photographs its map once built.
/// </summary>
public sealed class MapLoadingPictures : IContentModule
{
    public const int Width = 640, Height = 360;
    /// <summary>Bump when a map's look changes, so its picture is rendered again.</summary>
    public const int contentVersion = 3;
    public int order => 40;

    public sealed record View(string map, Func<MapKit> build, Vector3 eye, Vector3 look, Color sky, Color ground);

    public static readonly View[] views =
    {
        new(SoltLakeMap.Name, SoltLakeMap.Build, new Vector3(-430, 75, -430), new Vector3(-120, 10, -120), new Color(0.45f, 0.65f, 0.92f), new Color(0.82f, 0.66f, 0.46f)),
        new(KataniaMap.Name, KataniaMap.Build, new Vector3(-60, 45, -640), new Vector3(60, 25, -380), new Color(0.5f, 0.7f, 0.95f), new Color(0.16f, 0.38f, 0.55f)),
        new(NewYorkMap.Name, NewYorkMap.Build, new Vector3(360, 40, -260), new Vector3(120, 25, 40), new Color(0.05f, 0.08f, 0.2f), new Color(0.08f, 0.08f, 0.1f)),
        new(ArenaMap.Name, ArenaMap.Build, new Vector3(0, 40, -105), new Vector3(0, 0, 0), new Color(0.6f, 0.7f, 0.85f), new Color(0.36f, 0.37f, 0.4f)),
        new(OnlineMap.Name, OnlineMap.Build, new Vector3(-640, 45, -700), new Vector3(-560, 10, -420), new Color(0.45f, 0.65f, 0.92f), new Color(0.34f, 0.5f, 0.25f)),
    };

    public static string cacheDirectory => Path.Combine(Application.persistentDataPath, "cache", "loading", "v" + contentVersion);

    public static string FileFor(string map) => Path.Combine(cacheDirectory, string.Concat(map.Select(c => char.IsLetterOrDigit(c) ? c : '_')) + ".png");

    public void Register()
    {
        foreach (var v in views)
        {
            var view = v;
            UISprites.Register("LoadingImages/" + view.map, () => Get(view));
        }
    }

    /// <summary>The cached picture, a fresh render (then cached), or the painted poster.</summary>
    public static Sprite Get(View view)
    {
        if (Cached(view) is { } cached) return cached;
        if (!Application.isHeadless && Render(view, built: false) is { } shot)
        {
            Store(view, shot);
            return Sprite.FromTexture(shot);
        }
        return Poster(view);
    }

    /// <summary>The picture cached in the profile, if there is a sound one.</summary>
    public static Sprite? Cached(View view)
    {
        var file = FileFor(view.map);
        if (!File.Exists(file) || PngFile.Read(file) is not { } cached || cached.width != Width || cached.height != Height) return null;
        cached.name = view.map;
        return Sprite.FromTexture(cached);
    }

    /// <summary>What a loader can show at once: the painted pictures and the maps already photographed.</summary>
    public static List<Sprite> ReadyPictures()
    {
        var list = new List<Sprite>();
        foreach (var path in LoadingImages.paintedPaths)
            if (Resources.Load<Sprite>(path) is { } s) list.Add(s);
        foreach (var v in views)
            if (Cached(v) is { } s) list.Add(s);
        return list;
    }

    /// <summary>
    /// Photographs a map that has just been built for a drive, when its picture is not cached yet: the
    /// build is paid for already, so the next loader can show it.
    /// </summary>
    public static void CaptureIfMissing(string map)
    {
        if (Application.isHeadless) return;
        var view = Array.Find(views, v => v.map == map);
        if (view == null || File.Exists(FileFor(map))) return;
        if (Render(view, built: true) is { } shot) Store(view, shot);
    }

    static void Store(View view, Texture2D shot)
    {
        try { Directory.CreateDirectory(cacheDirectory); PngFile.Write(FileFor(view.map), shot); }
        catch (IOException e) { Debug.LogWarning($"loading picture not cached: {e.Message}"); }
        catch (UnauthorizedAccessException e) { Debug.LogWarning($"loading picture not cached: {e.Message}"); }
    }

    /// <summary>
    /// Renders the view. Unless the map is <paramref name="built"/> already (at its own place), it is
    /// built far below the world and removed again.
    /// </summary>
    static Texture2D? Render(View view, bool built)
    {
        var offset = built ? default : new Vector3(0, -6000, 0);
        var keep = RenderState.Take();
        var keepActive = RenderTexture.active;
        // a picture of the whole map whatever the graphics level: Low's short sight would fog it white
        float keepDraw = QualitySettings.drawDistance;
        QualitySettings.drawDistance = float.PositiveInfinity;
        var rt = new RenderTexture(Width * 2, Height * 2, 24);
        MapKit? kit = null;
        GameObject? camGo = null;
        try
        {
            MapPreview.suppressed = true;
            if (!built)
            {
                kit = view.build();
                kit.root.transform.position = offset;
            }
            // seen from this high the map's haze would wash the whole picture out
            RenderSettings.fogDensity *= 0.3f;
            RenderSettings.fogStartDistance *= 3f; RenderSettings.fogEndDistance *= 3f;
            camGo = new GameObject("Loading Picture Camera");
            camGo.transform.position = offset + view.eye;
            camGo.transform.LookAt(offset + view.look);
            var cam = camGo.AddComponent<Camera>();
            cam.enabled = false;
            cam.fieldOfView = 55f; cam.nearClipPlane = 0.5f; cam.farClipPlane = 900f;
            cam.targetTexture = rt;
            cam.Render();
            RenderTexture.active = rt;
            var big = new Texture2D(rt.width, rt.height);
            big.ReadPixels(new URect(0, 0, rt.width, rt.height), 0, 0);
            var tex = new Texture2D(Width, Height) { name = view.map };
            float spread = 0;
            var first = big.GetPixel(0, 0);
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    Color s = default;
                    for (int dy = 0; dy < 2; dy++) for (int dx = 0; dx < 2; dx++) s += big.GetPixel(x * 2 + dx, y * 2 + dy);
                    s *= 0.25f; s.a = 1f;
                    spread = MathF.Max(spread, MathF.Abs(s.r - first.r) + MathF.Abs(s.g - first.g) + MathF.Abs(s.b - first.b));
                    tex.SetPixel(x, y, s);
                }
            // a blank read (no GPU target) is not a picture
            if (spread < 0.05f) return null;
            tex.Apply();
            return tex;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            Debug.LogWarning($"loading picture of {view.map} not rendered: {e.Message}");
            return null;
        }
        finally
        {
            MapPreview.suppressed = false;
            QualitySettings.drawDistance = keepDraw;
            RenderTexture.active = keepActive;
            if (camGo != null) EngineObject.DestroyImmediate(camGo);
            if (kit != null) EngineObject.DestroyImmediate(kit.root);
            keep.Restore();
            rt.Release();
        }
    }

    /// <summary>The stand-in: sky, horizon and a skyline in the map's colours.</summary>
    public static Sprite Poster(View view)
    {
        var tex = new Texture2D(Width, Height) { name = view.map };
        var rnd = new Random(view.map.Length * 7919 + view.map[0]);
        var heights = new float[Width];
        float hgt = 0; int run = 0;
        for (int x = 0; x < Width; x++)
        {
            if (run-- <= 0) { hgt = 20 + (float)rnd.NextDouble() * 90; run = 12 + rnd.Next(30); }
            heights[x] = hgt;
        }
        int horizon = Height * 2 / 5;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                Color c;
                if (y < horizon) c = Color.Lerp(view.ground * 0.7f, view.ground, y / (float)horizon);
                else if (y < horizon + heights[x]) c = Color.Lerp(view.sky, view.ground, 0.65f) * 0.75f;
                else c = Color.Lerp(Color.Lerp(view.sky, Color.white, 0.35f), view.sky, (y - horizon) / (float)(Height - horizon));
                c.a = 1f;
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        return Sprite.FromTexture(tex);
    }

    /// <summary>The lighting and fog a map build changes, to put back after a picture.</summary>
    readonly struct RenderState
    {
        readonly Color a0, a1, a2, fogColor, z, h, g;
        readonly float ai, fd, fs, fe, disc, discI, stars, shadowD, shadowS;
        readonly bool fog; readonly FogMode mode; readonly int shadowR;
        readonly Light? sun;

        RenderState(int _)
        {
            a0 = RenderSettings.ambientSkyColor; a1 = RenderSettings.ambientEquatorColor; a2 = RenderSettings.ambientGroundColor;
            ai = RenderSettings.ambientIntensity; fog = RenderSettings.fog; mode = RenderSettings.fogMode; fogColor = RenderSettings.fogColor;
            fd = RenderSettings.fogDensity; fs = RenderSettings.fogStartDistance; fe = RenderSettings.fogEndDistance;
            z = RenderSettings.skyZenithColor; h = RenderSettings.skyHorizonColor; g = RenderSettings.skyGroundColor;
            disc = RenderSettings.sunDiscSize; discI = RenderSettings.sunDiscIntensity; stars = RenderSettings.starIntensity;
            shadowD = RenderSettings.shadowDistance; shadowR = RenderSettings.shadowResolution; shadowS = RenderSettings.shadowStrength;
            sun = RenderSettings.sun;
        }

        public static RenderState Take() => new(0);

        public void Restore()
        {
            RenderSettings.ambientSkyColor = a0; RenderSettings.ambientEquatorColor = a1; RenderSettings.ambientGroundColor = a2;
            RenderSettings.ambientIntensity = ai; RenderSettings.fog = fog; RenderSettings.fogMode = mode; RenderSettings.fogColor = fogColor;
            RenderSettings.fogDensity = fd; RenderSettings.fogStartDistance = fs; RenderSettings.fogEndDistance = fe;
            RenderSettings.skyZenithColor = z; RenderSettings.skyHorizonColor = h; RenderSettings.skyGroundColor = g;
            RenderSettings.sunDiscSize = disc; RenderSettings.sunDiscIntensity = discI; RenderSettings.starIntensity = stars;
            RenderSettings.shadowDistance = shadowD; RenderSettings.shadowResolution = shadowR; RenderSettings.shadowStrength = shadowS;
            RenderSettings.sun = sun;
        }
    }
}
