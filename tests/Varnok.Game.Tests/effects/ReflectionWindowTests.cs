/*
 * Renders the reflection of a CubemapController in a hidden window and reads texels back to judge
 * its plain, encoded and blurred maps and its shadowed mode. Each test places its boxes, opens the
 * window, makes a probe and runs two frames before it reads anything. The probe's faces are
 * compared with a reference camera, with a known brightness or with their own earlier value.
 */
using System.Numerics;
using Varnok.Platform;
using Varnok.Platform.Host;
using Varnok.Platform.Rendering;
using Texture2D = Varnok.Platform.Rendering.Texture2D;
using Xunit;

namespace Varnok.Game.Tests.Effects;

/// <summary>The live reflection drawn for real in a hidden window, its faces read back.</summary>
public sealed class ReflectionWindowTests : IDisposable
{
    /// <summary>
    /// Created by the field initialiser, so it exists before a test makes objects and materials,
    /// which happens before the window opens.
    /// </summary>
    readonly HeadlessHost headless = new();
    WindowHost? window;

    /// <summary>
    /// The window closes first, while the headless host still exists; it is null if a test failed
    /// before Open created it.
    /// </summary>
    public void Dispose()
    {
        window?.Close();
        headless.Dispose();
    }

    void Open()
    {
        window = new WindowHost(new WindowOptions { width = 320, height = 240, uncapped = true, hidden = true, title = "reflection test" });
        Assert.True(window.Open(), "window did not open");
    }

    /// <summary>
    /// The object stays inactive until size and refresh rate are set, so the controller first
    /// becomes active with these values and not with its defaults.
    /// </summary>
    static CubemapController Probe(int size)
    {
        var go = new GameObject("probe");
        go.SetActive(false);
        var c = go.AddComponent<CubemapController>();
        c.cubemapSize = size;
        c.refreshRate = CubemapController.RefreshRate.VeryFast;
        go.SetActive(true);
        return c;
    }

    /// <summary>
    /// Needs Open first, because each engine frame is preceded by the window's own BeforeFrame.
    /// </summary>
    void Frames(int n)
    {
        for (int i = 0; i < n; i++) { window!.BeforeFrame(); Engine.RunFrame(); }
    }

    static void Box(Vector3 at, Vector3 size, Material m)
    {
        var go = new GameObject("Box");
        go.transform.position = at;
        MeshRenderer.Attach(go, MeshBuilder.Box(size.X, size.Y, size.Z), m);
    }

    /// <summary>Boxes off the middle of every face, so that a turned or mirrored face cannot pass for the right one.</summary>
    static void Surroundings()
    {
        RenderSettings.fog = false;
        Box(new Vector3(6, 1.5f, 1.5f), new Vector3(1, 2, 2), Material.Unlit(Color.red));
        Box(new Vector3(-6, -1.5f, 2f), new Vector3(1, 2, 2), Material.Unlit(Color.green));
        Box(new Vector3(1.5f, 6, -2f), new Vector3(2, 1, 2), Material.Unlit(Color.blue));
        Box(new Vector3(-2f, -6, 1.5f), new Vector3(2, 1, 2), Material.Unlit(Color.yellow));
        Box(new Vector3(2f, -1.5f, 6), new Vector3(2, 2, 1), Material.Unlit(Color.cyan));
        Box(new Vector3(-1.5f, 2f, -6), new Vector3(2, 2, 1), Material.Unlit(Color.magenta));
    }

    /// <summary>
    /// Reduces a colour to a number from 0 to 7 so that small shading differences don't count: red
    /// gives 1, yellow 1 + 2 = 3, cyan 2 + 4 = 6. Dark texels give 0, and so does a grey with its
    /// channels between 0.3 and 0.5.
    /// </summary>
    static int Kind(Color c)
    {
        if (MathF.Max(c.r, MathF.Max(c.g, c.b)) < 0.3f) return 0;
        int r = c.r > 0.5f ? 1 : 0, g = c.g > 0.5f ? 2 : 0, b = c.b > 0.5f ? 4 : 0;
        return r + g + b;
    }

    [DisplayFact]
    public void Every_plain_face_shows_what_a_cube_camera_sees_the_same_way_up()
    {
        Surroundings();
        var reference = new GameObject("Reference").AddComponent<Varnok.Platform.Rendering.Camera>();
        // Disabled, so the camera takes no part in ordinary frames and draws only through
        // RenderToCubemap.
        reference.enabled = false;
        reference.clearFlags = CameraClearFlags.SolidColor;
        reference.backgroundColor = Color.black;
        reference.nearClipPlane = 0.1f;
        Open();
        var refCube = new RenderTexture(32, 32, 16) { dimension = TextureDimension.Cube };
        Assert.True(reference.RenderToCubemap(refCube));
        var c = Probe(32);
        Frames(2);
        Assert.True(c.enabled);
        for (int face = 0; face < 6; face++)
        {
            var want = FrameReader.ReadTarget(refCube, face);
            var got = FrameReader.ReadTarget(c.cubemapLdr!, face);
            // Guards the comparison below: two black faces would match perfectly and prove
            // nothing.
            int coloured = want.Count(p => Kind(p) != 0);
            int same = want.Zip(got).Count(p => Kind(p.First) == Kind(p.Second));
            Assert.True(coloured > 20, $"face {face}: the reference shows only {coloured} coloured texels");
            // A 32 by 32 face has 1024 texels, so about 4 % may differ, which leaves room for box
            // edges that fall on neighbouring texels.
            Assert.True(same >= want.Length - 40, $"face {face}: {want.Length - same} of {want.Length} texels differ");
        }
    }

    [DisplayFact]
    public void The_encoded_map_keeps_lights_brighter_than_white_and_the_blurred_map_is_soft()
    {
        RenderSettings.fog = false;
        var lamp = Material.Unlit(Color.white);
        lamp.emission = new Color(2, 2, 2); // three times white on screen, far more in linear light
        Box(new Vector3(0, 0, 5), new Vector3(3, 3, 0.5f), lamp);
        Open();
        var c = Probe(64);
        Frames(2);
        // read the maps the way the paint does: decoded in a shader, along world directions straight ahead
        var decode = new Material(Shader.FromSource("Test/DecodeAhead", $@"
uniform samplerCube _Env;
uniform float _Encoded;
void main() {{
    vec3 d = vec3(uv.x * 2.0 - 1.0, 0.0, 1.0);          // world directions across the forward face
    vec4 e = texture(_Env, vec3(d.x, d.y, -d.z));
    fragColor = _Encoded > 0.5 ? vec4(pow(e.rgb * e.a * {Reflection.GammaRangeText}, vec3(2.2)), 1.0) : vec4(e.rgb, 1.0);
}}"));
        // One row of half floats, because an 8-bit target would cut the decoded light off at 1.
        var line = new RenderTexture(64, 1, 0, RenderTextureFormat.ARGBHalf);
        float[] Along(Texture cube, bool encoded)
        {
            decode.SetTexture("_Env", cube);
            decode.SetFloat("_Encoded", encoded ? 1f : 0f);
            Graphics.Blit(Texture2D.whiteTexture, line, decode, 0);
            return FrameReader.ReadTargetFloat(line).Select(p => p.X).ToArray();
        }
        var sharp = Along(c.cubemap!, true);
        // White plus an emission of 2 makes 3, and 3 to the power 2.2 is about 11.2 in linear
        // light.
        float expected = MathF.Pow(3f, 2.2f);
        // Texel 32 of 64 looks almost straight ahead, at x = 0.016. The lamp's front is 1.5 to
        // each side at a distance of 4.75, so it covers x up to about 0.32, and texel 2 at x =
        // -0.92 is well beside it.
        Assert.InRange(sharp[32], expected * 0.9f, expected * 1.1f); // far above white
        Assert.True(Along(c.cubemapLdr!, false)[32] <= 1f); // the plain map stops at white
        Assert.True(sharp[2] < 0.05f, $"beside the lamp: {sharp[2]}");

        // across the lamp's edge the sharp map jumps, the blurred one ramps over several texels
        var soft = Along(c.cubemapBlur!, true);
        // Counts the texels between 10 % and 90 % of the lamp's brightness, roughly 1.1 to 10.1,
        // which are the ones lying on its edges.
        int Ramp(float[] v) => v.Count(x => x > expected * 0.1f && x < expected * 0.9f);
        Assert.True(Ramp(soft) >= Ramp(sharp) + 4, $"texels between dark and bright: sharp {Ramp(sharp)}, blurred {Ramp(soft)}");
        Assert.InRange(soft[32], expected * 0.6f, expected * 1.1f);
    }

    [DisplayFact]
    public void A_shadowed_reflection_darkens_the_floor_below_only()
    {
        RenderSettings.fog = false;
        var floor = Material.Unlit(new Color(0.6f, 0.6f, 0.6f));
        Box(new Vector3(0, -2, 0), new Vector3(30, 0.2f, 30), floor);
        // The wall ahead uses the floor's material, so a difference between the two faces can come
        // only from direction and not from colour.
        Box(new Vector3(0, 0, 6), new Vector3(30, 30, 0.2f), floor);
        Open();
        var c = Probe(32);
        Frames(2);
        // Reads the texel beside the middle of a 32-wide face, row 16 and column 16. In cube face
        // order 3 looks down and 4 looks ahead.
        float Centre(int face) => FrameReader.ReadTarget(c.cubemapLdr!, face)[16 * 32 + 16].grayscale;
        float down0 = Centre(3), ahead0 = Centre(4);
        c.shadowed = true;
        // The map has to be drawn again after the switch, since Centre reads what the last update
        // left in it.
        Frames(2);
        Assert.True(Centre(3) < down0 * 0.6f, $"below: {down0} then {Centre(3)}");
        Assert.Equal(ahead0, Centre(4), 0.01f);
    }
}
