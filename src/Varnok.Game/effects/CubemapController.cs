/*
 * Renders the surroundings one cube face at a time into a half-float target, then derives the
 * three published cube maps from that single capture. OnEnable checks the hardware and builds the
 * materials, targets and two cameras; Update picks the faces and hands each to UpdateCubemap,
 * which draws through CubemapFace. OnDisable puts the blank map back and drops everything built. A
 * change of size runs OnDisable and OnEnable in turn, so each must leave a state the other can
 * start from.
 */
using Varnok.Platform.Rendering;

/// <summary>
/// A live reflection around this object for the car paint. A few cube faces a frame are captured in
/// high range and published to every shader in three versions: "_Cube" (plain display colours),
/// "_CubeHDR" (range-encoded, bright lights kept) and "_CubeBlurHDR" (a small, soft copy for rough
/// surfaces). Without a window the faces are still counted and the maps published.
/// </summary>
public class CubemapController : Behaviour
{
    /// <summary>
    /// The number is the count of faces Update renders per frame: Medium needs three frames for all
    /// six, VeryFast one.
    /// </summary>
    public enum RefreshRate { Slow = 1, Medium = 2, Fast = 4, VeryFast = 6 }

    public bool stopUpdate;
    public int cubemapSize = 256;
    public RefreshRate refreshRate = RefreshRate.Medium;
    public float farClip = 100f, nearClip = 0.1f;
    public RenderingPath renderingPath = RenderingPath.UsePlayerSettings;
    /// <summary>−1 not set, 0 gamma, 1 linear: which encoding pass is used.</summary>
    public int colorSpace = -1;
    /// <summary>
    /// All bits set, so the capture sees every layer unless this is narrowed.
    /// </summary>
    public int cullingMask = ~0;
    /// <summary>Darken the downward face (the car's own shade on the floor).</summary>
    public bool shadowed;
    public Texture? blankCubemap;

    public Shader? antialiasingShader;
    public Shader? encodeShader = Shader.Find(Reflection.EncodeName);
    public Shader? cubeShader = Shader.Find(Reflection.CubeName);
    public Shader? quadShader = Shader.Find(Reflection.QuadName);
    public Shader? blurShader = Shader.Find(Reflection.BlurName);
    public Shader? shadowShader = Shader.Find(Reflection.ShadowName);

    public Material? aaMat, encodeMat, cubeMat, quadMat, blurMat, shadowMat;
    public RenderTexture? cubemapLdr, cubemap, cubemapBlur;
    public RenderTexture? rtHdr, rtBlurHdr, rtEncode, rtBlurEncode;
    public Camera? cubemapCamera, cubemapCameraEncode;
    public CubemapFace? cubemapFace;
    /// <summary>
    /// Index into faceAngles of the next face, kept within 0 to 5 by Update.
    /// </summary>
    public int faceToRender = 1;
    /// <summary>
    /// 1 when colorSpace is linear, otherwise 0, so "not set" is treated as gamma.
    /// </summary>
    public int encodeMatPass;
    /// <summary>Faces rendered since enabling (counts even without a window, where nothing is drawn).</summary>
    public int facesRendered;

    public const int BlurTargetSize = 256, BlurCubeSize = 128;

    /// <summary>Euler angles (degrees) the capture camera takes for each face, +X −X +Y −Y +Z −Z.</summary>
    public static readonly Vector3[] faceAngles =
    {
        new(0, 90, 0), new(0, 270, 0), new(270, 0, 0), new(90, 0, 0), new(0, 0, 0), new(180, 0, 180),
    };

    /// <summary>
    /// The checks come before anything is created, so a refused start leaves no targets or cameras
    /// behind. The blur, shadow and edge shaders are optional: their material stays null and
    /// UpdateCubemap leaves out that step.
    /// </summary>
    public override void OnEnable()
    {
        if (encodeShader == null || cubeShader == null || quadShader == null) { Fail("Not all shaders"); return; }
        if (SystemInfo.graphicsShaderLevel < 30) { Fail("Not supported Shader Model 3.0"); return; }
        if (!SystemInfo.supportsRenderTextures) { Fail("Not supported Render Textures"); return; }
        if (!SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.ARGBHalf)) { Fail("Not supported ARGBHalf(Floating-point) Render Textures"); return; }

        encodeMat = new Material(encodeShader) { name = "Reflection encode" };
        cubeMat = new Material(cubeShader) { name = "Reflection cube" };
        quadMat = new Material(quadShader) { name = "Reflection quad" };
        if (blurShader != null) blurMat = new Material(blurShader) { name = "Reflection blur" };
        if (shadowShader != null) shadowMat = new Material(shadowShader) { name = "Reflection shadow" };
        if (antialiasingShader != null) aaMat = new Material(antialiasingShader) { name = "Reflection edges" };

        // A size of zero or less becomes 1. Update compares against the same clamped value;
        // comparing with the raw field would rebuild the targets every frame.
        int size = Math.Max(1, cubemapSize);
        // Half-float channels keep light brighter than 1, which the encoding and blur steps below
        // still need.
        rtHdr = new RenderTexture(size, size, 24, RenderTextureFormat.ARGBHalf) { name = "Reflection capture" };
        rtEncode = new RenderTexture(size, size, 24, RenderTextureFormat.ARGB32) { name = "Reflection encoded" };
        rtBlurHdr = new RenderTexture(BlurTargetSize, BlurTargetSize, 0, RenderTextureFormat.ARGBHalf) { name = "Reflection blur" };
        rtBlurEncode = new RenderTexture(BlurTargetSize, BlurTargetSize, 24, RenderTextureFormat.ARGB32) { name = "Reflection blur encoded" };

        int id = GetInstanceID();
        var capture = new GameObject("cubemapCamera_" + id, transform);
        capture.transform.localPosition = Vector3.Zero;
        capture.transform.rotation = Quaternion.Identity;
        cubemapCamera = capture.AddComponent<Camera>();
        // A 90 degree view with a square aspect covers exactly one cube face, so the six turns in
        // faceAngles meet without gaps or overlap.
        cubemapCamera.fieldOfView = 90f;
        cubemapCamera.aspect = 1f;
        cubemapCamera.clearFlags = CameraClearFlags.SolidColor;
        cubemapCamera.backgroundColor = Color.black;
        cubemapCamera.allowHDR = true;
        cubemapCamera.targetTexture = rtHdr;
        cubemapCamera.renderShadows = true;
        cubemapCamera.enabled = false; // rendered on demand only

        var encode = new GameObject("cubemapCameraRgbm_" + id, transform) { layer = gameObject.layer };
        encode.transform.localPosition = Vector3.Zero;
        encode.transform.rotation = Quaternion.Identity;
        cubemapCameraEncode = encode.AddComponent<Camera>();
        cubemapCameraEncode.cullingMask = 1 << gameObject.layer;
        cubemapCameraEncode.clearFlags = CameraClearFlags.Nothing;
        cubemapCameraEncode.fieldOfView = 45f;
        cubemapCameraEncode.aspect = 1f;
        cubemapCameraEncode.renderingPath = RenderingPath.VertexLit;
        cubemapCameraEncode.enabled = false;
        cubemapCameraEncode.targetTexture = rtEncode;
        cubemapCameraEncode.depth = 24;
        // The face drawer shares the encode camera's object and borrows the materials made above.
        // Create has to run before the first Orient, which does nothing while there is no cube.
        cubemapFace = encode.AddComponent<CubemapFace>();
        cubemapFace.matCube = cubeMat;
        cubemapFace.matQuad = quadMat;
        cubemapFace.Create();

        cubemapLdr = new RenderTexture(size, size, 24) { name = "Reflection", dimension = TextureDimension.Cube, isPowerOfTwo = true };
        cubemap = new RenderTexture(size, size, 24) { name = "Reflection high range", dimension = TextureDimension.Cube, isPowerOfTwo = true };
        cubemapBlur = new RenderTexture(BlurCubeSize, BlurCubeSize, 24) { name = "Reflection blurred", dimension = TextureDimension.Cube };

        // Published before any face is drawn. The targets stay the same objects, so later face
        // draws reach the shaders without publishing again.
        Publish(cubemapLdr, cubemap, cubemapBlur);
        cubeMat.SetTexture("_CubeStatic", cubemap);
        faceToRender = 1;
        facesRendered = 0;
        encodeMatPass = colorSpace == 1 ? 1 : 0;
        // Shaders receive the pass plus one: 1 for gamma, 2 for linear. That leaves 0 free for
        // OnDisable to say that no encoded map is present.
        Shader.SetGlobalFloat(Reflection.EncodingGlobal, encodeMatPass + 1);
    }

    /// <summary>
    /// Logs and switches the component off but does not throw, so the caller must return straight
    /// after it.
    /// </summary>
    void Fail(string message)
    {
        Debug.Log(message);
        enabled = false;
    }

    public override void OnDisable()
    {
        // The blank map replaces the targets before they are released, so the shader globals no
        // longer point at them. Each later step tolerates null, which matters when OnEnable
        // stopped early.
        Publish(blankCubemap, blankCubemap, blankCubemap);
        Shader.SetGlobalFloat(Reflection.EncodingGlobal, 0f);
        foreach (var rt in new[] { cubemapLdr, cubemap, cubemapBlur, rtHdr, rtBlurHdr, rtEncode, rtBlurEncode }) rt?.Release();
        cubemapLdr = cubemap = cubemapBlur = rtHdr = rtBlurHdr = rtEncode = rtBlurEncode = null;
        // The helper cube goes first, while cubemapFace is still at hand; clearing the reference
        // means its own OnDestroy finds nothing left to destroy.
        if (cubemapFace != null)
        {
            if (cubemapFace.cube != null) Destroy(cubemapFace.cube.gameObject);
            cubemapFace.cube = null;
            cubemapFace.matQuad = null;
            cubemapFace.matCube = null;
        }
        if (cubemapCamera != null) Destroy(cubemapCamera.gameObject);
        if (cubemapCameraEncode != null) Destroy(cubemapCameraEncode.gameObject);
        cubemapCamera = cubemapCameraEncode = null;
        cubemapFace = null;
        aaMat = encodeMat = cubeMat = quadMat = blurMat = shadowMat = null;
    }

    static void Publish(Texture? plain, Texture? hdr, Texture? blur)
    {
        Shader.SetGlobalTexture("_Cube", plain);
        Shader.SetGlobalTexture("_CubeHDR", hdr);
        Shader.SetGlobalTexture("_CubeBlurHDR", blur);
    }

    public override void Update()
    {
        // a new size set after enabling (scene builders do) makes the targets again
        if (rtHdr != null && rtHdr.width != Math.Max(1, cubemapSize)) { OnDisable(); OnEnable(); }
        // Read again each frame, so a change of colorSpace takes effect without rebuilding the
        // targets.
        encodeMatPass = colorSpace == 1 ? 1 : 0;
        if (cubemap != null) Shader.SetGlobalFloat(Reflection.EncodingGlobal, encodeMatPass + 1);
        // When stopped, the maps already published stay in use with their last contents.
        if (stopUpdate || (int)refreshRate < 1) return;
        for (int i = 0; i < (int)refreshRate; i++)
        {
            UpdateCubemap(faceToRender);
            // Runs 1, 2, 3, 4, 5, 0 and round again. At Medium the frames render faces 1 and 2,
            // then 3 and 4, then 5 and 0.
            faceToRender = faceToRender >= 5 ? 0 : faceToRender + 1;
        }
    }

    /// <summary>
    /// Captures one face and refreshes it in all three maps. The face must be 0 to 5, as it indexes
    /// faceAngles.
    /// </summary>
    public void UpdateCubemap(int face)
    {
        facesRendered++;
        if (!SystemInfo.graphicsDeviceAvailable) return;
        if (cubemapCamera == null || cubemapFace == null || encodeMat == null || rtHdr == null || rtEncode == null
            || rtBlurHdr == null || rtBlurEncode == null || cubemapLdr == null || cubemap == null || cubemapBlur == null) return;
        var euler = faceAngles[face];

        // Copied from the fields on every capture, so edits to clipping, layers or path show from
        // the next face on.
        cubemapCamera.farClipPlane = farClip;
        cubemapCamera.nearClipPlane = nearClip;
        cubemapCamera.cullingMask = cullingMask;
        cubemapCamera.renderingPath = renderingPath;
        cubemapCamera.transform.rotation = Quat.Euler(euler.X, euler.Y, euler.Z);
        cubemapCamera.Render();

        if (aaMat != null) Graphics.Blit(rtHdr, rtHdr, aaMat, 0);
        // Face 3 is the one looking down (90 degrees about X). The shade is applied to the capture
        // itself, before the three copies are taken, so it appears in all of them.
        if (face == 3 && shadowed && shadowMat != null) Graphics.Blit(rtHdr, rtHdr, shadowMat, 0);

        // Must come before the draws: Draw works out its face mapping from the cube rotation set
        // here, and a stale one would turn the picture wrongly.
        cubemapFace.Orient(face, euler);
        cubemapFace.offset = 0.5f;
        cubemapFace.Draw(rtHdr, cubemapLdr, face, toDisplay: true, blurred: false);

        // Encodes from the untouched high-range capture, since the display conversion above was
        // written only to cubemapLdr.
        Graphics.Blit(rtHdr, rtEncode, encodeMat, encodeMatPass);
        cubemapFace.Draw(rtEncode, cubemap, face, toDisplay: false, blurred: false);

        if (cubemapCameraEncode != null) cubemapCameraEncode.targetTexture = rtBlurHdr;
        // Resamples the capture to 256 pixels whatever cubemapSize is. Without a blur material
        // this plain copy still feeds the soft map.
        Graphics.Blit(rtHdr, rtBlurHdr);
        if (blurMat != null)
        {
            // A step of 1.66 pixels as a fraction of the width: 1.66 / 256 is about 0.0065.
            blurMat.SetFloat("blurSize", 1.66f / rtBlurHdr.width);
            // Each round runs both passes on the result of the last, four in all, so the softening
            // builds up.
            for (int round = 0; round < 2; round++)
            {
                Graphics.Blit(rtBlurHdr, rtBlurHdr, blurMat, 0);
                Graphics.Blit(rtBlurHdr, rtBlurHdr, blurMat, 1);
            }
        }
        // Encoding follows the blur because range-encoded values do not average like the light
        // they stand for.
        Graphics.Blit(rtBlurHdr, rtBlurEncode, encodeMat, encodeMatPass);
        cubemapFace.offset = 0.405f;
        cubemapFace.Draw(rtBlurEncode, cubemapBlur, face, toDisplay: false, blurred: true);
    }
}
