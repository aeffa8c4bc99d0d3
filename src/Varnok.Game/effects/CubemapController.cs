using Varnok.Platform.Rendering;

/// <summary>
/// A live reflection around this object for the car paint: a few cube faces a frame, published to every
/// shader as "_Cube" (plain), "_CubeHDR" and "_CubeBlurHDR" (a small, soft copy for rough surfaces).
/// </summary>
public class CubemapController : Behaviour
{
    public enum RefreshRate { Slow = 1, Medium = 2, Fast = 4, VeryFast = 6 }

    public bool stopUpdate;
    public int cubemapSize = 256;
    public RefreshRate refreshRate = RefreshRate.Medium;
    public float farClip = 100f, nearClip = 0.1f;
    public int cullingMask = ~0;
    public Texture? blankCubemap;

    public RenderTexture? cubemapLdr, cubemap, cubemapBlur;
    public Camera? cubemapCamera;
    public int faceToRender = 1;
    /// <summary>Faces rendered since enabling (counts even without a window, where nothing is drawn).</summary>
    public int facesRendered;
    static int created;

    public override void OnEnable()
    {
        var go = new GameObject("cubemapCamera_" + (++created), transform);
        go.transform.localPosition = Vector3.Zero;
        go.transform.rotation = Quaternion.Identity;
        cubemapCamera = go.AddComponent<Camera>();
        cubemapCamera.fieldOfView = 90f;
        cubemapCamera.enabled = false; // rendered on demand only
        cubemapLdr = new RenderTexture(cubemapSize, cubemapSize, 24) { name = "Reflection", dimension = TextureDimension.Cube, isPowerOfTwo = true };
        // the renderer draws in display range, so the high-range version is the plain capture itself
        cubemap = cubemapLdr;
        cubemapBlur = new RenderTexture(128, 128, 24) { name = "Reflection blurred", dimension = TextureDimension.Cube };
        publish(cubemapLdr, cubemap, cubemapBlur);
        faceToRender = 1;
        facesRendered = 0;
    }

    public override void OnDisable()
    {
        publish(blankCubemap, blankCubemap, blankCubemap);
        cubemapLdr?.Release();
        cubemapBlur?.Release();
        cubemapLdr = cubemap = cubemapBlur = null;
        if (cubemapCamera != null) Destroy(cubemapCamera.gameObject);
        cubemapCamera = null;
    }

    static void publish(Texture? plain, Texture? hdr, Texture? blur)
    {
        Shader.SetGlobalTexture("_Cube", plain);
        Shader.SetGlobalTexture("_CubeHDR", hdr);
        Shader.SetGlobalTexture("_CubeBlurHDR", blur);
    }

    public override void LateUpdate()
    {
        if (stopUpdate || (int)refreshRate < 1) return;
        for (int i = 0; i < (int)refreshRate; i++)
        {
            UpdateCubemap(faceToRender);
            faceToRender = faceToRender >= 5 ? 0 : faceToRender + 1;
        }
    }

    public void UpdateCubemap(int face)
    {
        facesRendered++;
        if (cubemapCamera == null || cubemapLdr == null || cubemapBlur == null) return;
        cubemapCamera.farClipPlane = farClip;
        cubemapCamera.nearClipPlane = nearClip;
        cubemapCamera.cullingMask = cullingMask;
        cubemapCamera.RenderToCubemap(cubemapLdr, 1 << face);
        // the small copy is sampled with linear filtering, which is what softens it
        cubemapCamera.RenderToCubemap(cubemapBlur, 1 << face);
    }
}
