using System.Numerics;
namespace Varnok.Platform.Rendering;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>How a camera asks to be lit. The renderer has one forward path, which draws every choice.</summary>
public enum RenderingPath { UsePlayerSettings = -1, VertexLit = 0, Forward = 1, DeferredShading = 3 }

/// <summary>
/// Draws the scene from its object's pose: perspective (or orthographic) projection, clip planes,
/// what to clear with, which layers it sees, its order among cameras (<see cref="depth"/>), and
/// where it draws (the screen's <see cref="rect"/>, or <see cref="targetTexture"/>).
/// Screen points are in pixels from the lower left; viewport points are 0–1; z is the distance
/// in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    public float orthographicSize = 5f;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.30f, 0.47f, 1f);
    public int cullingMask = ~0;
    public float depth;
    public RenderTexture? targetTexture;
    /// <summary>Part of the target drawn into, in 0–1 (lower left origin).</summary>
    public Rect rect = new(0, 0, 1, 1);
    /// <summary>Whether this camera's view is lit by the sun's shadow map.</summary>
    public bool renderShadows = true;
    /// <summary>Into a half-float <see cref="targetTexture"/>, draw linear colours above 1 instead of display colours.</summary>
    public bool allowHDR;
    public RenderingPath renderingPath = RenderingPath.UsePlayerSettings;
    /// <summary>The post stack drawing this camera, set by an enabled <see cref="PostProcessLayer"/> on its object.</summary>
    internal PostProcessLayer? postLayer;

    float? fixedAspect;
    /// <summary>Width over height; follows the target unless set.</summary>
    public float aspect
    {
        get => fixedAspect ?? (pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f);
        set => fixedAspect = value;
    }
    public void ResetAspect() => fixedAspect = null;

    public static Camera? main
    {
        get
        {
            Camera? best = null;
            foreach (var c in RenderWorld.cameras)
                if (c.isActiveAndEnabled && c.CompareTag("MainCamera") && (best == null || c.depth < best.depth)) best = c;
            return best;
        }
    }

    public static Camera[] allCameras => RenderWorld.cameras.Where(c => c.isActiveAndEnabled).OrderBy(c => c.depth).ToArray();
    public static int allCamerasCount => RenderWorld.cameras.Count(c => c.isActiveAndEnabled);

    public override void OnEnable() => RenderWorld.AddCamera(this);
    public override void OnDisable() => RenderWorld.RemoveCamera(this);
    public override void OnDestroy() => RenderWorld.RemoveCamera(this);

    // ---- sizes ----

    int targetWidth => targetTexture?.width ?? Screen.width;
    int targetHeight => targetTexture?.height ?? Screen.height;

    /// <summary>The drawn area in target pixels.</summary>
    public Rect pixelRect => new(rect.x * targetWidth, rect.y * targetHeight, rect.width * targetWidth, rect.height * targetHeight);
    public int pixelWidth => Math.Max(1, (int)MathF.Round(rect.width * targetWidth));
    public int pixelHeight => Math.Max(1, (int)MathF.Round(rect.height * targetHeight));

    // ---- matrices (row-vector form) ----

    /// <summary>World to camera space: x right, y up, z forward (left-handed, like the world).</summary>
    public Matrix4x4 worldToCameraMatrix => RenderMath.ViewMatrix(transform.position, transform.rotation);

    /// <summary>Camera space to clip space (OpenGL depth range); +z in front maps into the view volume.</summary>
    public Matrix4x4 projectionMatrix => orthographic
        ? RenderMath.Orthographic(orthographicSize * aspect, orthographicSize, nearClipPlane, farClipPlane)
        : RenderMath.Perspective(fieldOfView, aspect, nearClipPlane, QualitySettings.FarPlane(farClipPlane));

    public Matrix4x4 viewProjectionMatrix => worldToCameraMatrix * projectionMatrix;

    // ---- conversions ----

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjectionMatrix);
        float viewZ = Vector3.Transform(world, worldToCameraMatrix).Z;
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, viewZ);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var pr = pixelRect;
        return new Vector3(pr.x + v.X * pr.width, pr.y + v.Y * pr.height, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 p)
    {
        var pr = pixelRect;
        return new Vector3((p.X - pr.x) / pr.width, (p.Y - pr.y) / pr.height, p.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 p)
    {
        var pr = pixelRect;
        return new Vector3(pr.x + p.X * pr.width, pr.y + p.Y * pr.height, p.Z);
    }

    /// <summary>The ray from the camera through a viewport point (0–1).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f;
        var rot = transform.rotation;
        if (orthographic)
        {
            var local = new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, nearClipPlane);
            return new Ray(transform.position + Vector3.Transform(local, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        float t = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        var dirLocal = new Vector3(nx * t * aspect, ny * t, 1f);
        var dir = Vector3.Transform(dirLocal, rot);
        var origin = transform.position + Vector3.Normalize(dir) * (nearClipPlane / Vector3.Normalize(dirLocal).Z);
        return new Ray(origin, dir);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f;
        Vector3 local = orthographic
            ? new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, viewport.Z)
            : new Vector3(nx * MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad) * aspect * viewport.Z, ny * MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad) * viewport.Z, viewport.Z);
        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    // ---- drawing on demand ----

    /// <summary>Draws this camera now (also when disabled), into its target texture or the screen. No-op without a window.</summary>
    public void Render()
    {
        if (!Gpu.available) return;
        SceneRenderer.RenderCamera(this);
    }

    /// <summary>
    /// Renders the six faces (those set in <paramref name="faceMask"/>, bit i = face i in the order
    /// +X, −X, +Y, −Y, +Z, −Z) of a cube render texture from this camera's position with a 90° view.
    /// Returns false without a window or for a texture that is not a cube map.
    /// </summary>
    public bool RenderToCubemap(RenderTexture cubemap, int faceMask = 63)
    {
        if (!cubemap.isCubemap) { Debug.LogError("RenderToCubemap needs a render texture of dimension Cube"); return false; }
        if (!Gpu.available) return false;
        SceneRenderer.RenderCubemap(this, cubemap, faceMask);
        return true;
    }

    /// <summary>World forward and up of cube face <paramref name="face"/> (+X, −X, +Y, −Y, +Z, −Z of the world).</summary>
    public static (Vector3 forward, Vector3 up) CubeFaceAxes(int face) => face switch
    {
        // the up vectors follow the GL cube-map face layout, mirrored into our left-handed world
        0 => (Vector3.UnitX, -Vector3.UnitY),
        1 => (-Vector3.UnitX, -Vector3.UnitY),
        2 => (Vector3.UnitY, -Vector3.UnitZ),
        3 => (-Vector3.UnitY, Vector3.UnitZ),
        4 => (Vector3.UnitZ, -Vector3.UnitY),
        _ => (-Vector3.UnitZ, -Vector3.UnitY),
    };
}
