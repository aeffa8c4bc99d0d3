namespace Varnok.Samples;

using Camera = Varnok.Platform.Rendering.Camera; // not the game's Varnok.Camera namespace

/// <summary>Keeps a live reflection cube map around its position, one face a frame, published as "_Cube".</summary>
internal sealed class ShowroomProbe : Behaviour
{
    Camera? cam;
    RenderTexture? cube;
    int face;

    public override void OnEnable()
    {
        cam = GetComponent<Camera>();
        cube = new RenderTexture(128, 128, 16) { name = "Showroom reflection", dimension = TextureDimension.Cube };
        RenderSettings.SetGlobalTexture("_Cube", cube);
    }

    public override void LateUpdate()
    {
        if (cam == null || cube == null || !Gpu.available) return;
        int mask = 1 << face;
        face = (face + 1) % 6;
        if (Time.frameCount < 3) mask = 63;
        cam.RenderToCubemap(cube, mask);
    }

    public override void OnDisable()
    {
        RenderSettings.SetGlobalTexture("_Cube", null);
        cube?.Release();
        cube = null;
    }
}
