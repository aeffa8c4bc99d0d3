/*
 * Checks how a camera maps world points to pixels and clip depth, and which camera counts as the
 * main one. MakeCamera builds a tagged camera at a given pose; the tests project points through it
 * and compare the results with numbers worked out by hand. Tests that create scene objects open a
 * HeadlessHost first, and those that expect fixed pixels also set a virtual screen of 1280 by 720,
 * whose halves give the centre at 640, 360. ScreenArea reduces a projected triangle to a signed
 * area, so winding can be tested without drawing.
 */
using System.Numerics;
using Varnok.Platform.Host;
using Varnok.Platform.Rendering;

namespace Varnok.Platform.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The position is set before LookAt because the viewing direction depends on where the object
    /// stands.
    /// </summary>
    static Camera MakeCamera(Vector3 pos, Vector3 lookAt, float fov = 60f)
    {
        var go = new GameObject("Cam") { tag = "MainCamera" };
        go.transform.position = pos;
        go.transform.LookAt(lookAt);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        return cam;
    }

    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(3f, -2f, 7f)]
    [InlineData(-5f, 4f, 30f)]
    [InlineData(0.1f, 0.2f, 0.5f)]
    public void Screen_point_of_a_world_point_casts_a_ray_back_through_it(float x, float y, float z)
    {
        using var host = new HeadlessHost();
        Screen.SetVirtualSize(1280, 720);
        var cam = MakeCamera(new Vector3(1, 2, -3), new Vector3(0, 1, 5));
        var world = new Vector3(x, y, z);
        var screen = cam.WorldToScreenPoint(world);
        var ray = cam.ScreenPointToRay(screen);
        // Projects the point onto the ray to find the nearest spot on it. This holds only if
        // ray.direction has unit length; otherwise the dot product would not be a distance along
        // the ray.
        var closest = ray.origin + ray.direction * Vector3.Dot(world - ray.origin, ray.direction);
        // The allowed miss grows with depth, since a small error in direction widens along the
        // ray: at depth 30 it is 0.03.
        Assert.True(Vector3.Distance(closest, world) < 1e-3f * MathF.Max(1, screen.Z), $"ray misses by {Vector3.Distance(closest, world)}");
        // screen.Z is the distance along the camera's forward axis in world units, neither the
        // straight-line distance nor a 0 to 1 depth.
        Assert.Equal(Vector3.Dot(world - cam.transform.position, cam.transform.forward), screen.Z, 3);
        Assert.Equal(world.X, cam.ScreenToWorldPoint(screen).X, 2);
    }

    [Theory]
    [InlineData(1f, 0f, 1, 0)]   // right of the view axis: right half of the screen
    [InlineData(-1f, 0f, -1, 0)]
    [InlineData(0f, 1f, 0, 1)]   // above: upper half (screen y grows upward)
    [InlineData(0f, -1f, 0, -1)]
    public void Screen_axes_follow_the_left_handed_world(float dx, float dy, int sx, int sy)
    {
        using var host = new HeadlessHost();
        Screen.SetVirtualSize(1280, 720);
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        // At depth 10 a 60° view is about 5.77 units high on each side of the axis, so one unit is
        // about 62 pixels: dx = 1 lands near x = 702, and the sign of 702 - 640 is 1.
        var p = cam.WorldToScreenPoint(new Vector3(dx, dy, 10));
        // Rounding first turns float noise into a true zero, so an axis that should not move gives
        // sign 0.
        Assert.Equal(sx, Math.Sign(MathF.Round(p.X - 640f, 3)));
        Assert.Equal(sy, Math.Sign(MathF.Round(p.Y - 360f, 3)));
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(640f, centre.X, 3);
        Assert.Equal(360f, centre.Y, 3);
    }

    /// <summary>
    /// Half the cross product of two projected edges. With y growing upward, a clockwise triangle
    /// is negative: (0,0), (0,1), (1,0) gives -0.5.
    /// </summary>
    static float ScreenArea(Camera cam, Vector3 a, Vector3 b, Vector3 c)
    {
        var pa = cam.WorldToScreenPoint(a); var pb = cam.WorldToScreenPoint(b); var pc = cam.WorldToScreenPoint(c);
        return ((pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X)) / 2f;
    }

    [Fact]
    public void A_box_seen_from_the_front_shows_its_front_face_clockwise_and_its_back_face_culled()
    {
        using var host = new HeadlessHost();
        Screen.SetVirtualSize(1280, 720);
        var cam = MakeCamera(new Vector3(0, 0, -5), Vector3.Zero);
        var box = MeshBuilder.Box(1, 1, 1);
        var v = box.vertices; var n = box.normals; var t = box.triangles;
        int front = 0, back = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            float area = ScreenArea(cam, v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            // Each box face has its own four vertices, so the first corner's normal stands for the
            // whole triangle.
            var normal = n[t[i]];
            // the renderer draws clockwise-on-screen triangles and culls counter-clockwise ones
            if (normal == -Vector3.UnitZ) { Assert.True(area < 0, "front face would be culled"); front++; }
            if (normal == Vector3.UnitZ) { Assert.True(area > 0, "back face would be drawn"); back++; }
        }
        // Without these counts the loop would also pass if no normal matched. Each face is two
        // triangles.
        Assert.Equal(2, front);
        Assert.Equal(2, back);
    }

    [Fact]
    public void Projection_maps_the_clip_planes_to_the_depth_range()
    {
        var p = RenderMath.Perspective(60, 16f / 9f, 0.5f, 200f);
        // The depth must be divided by W before comparing: the near distance 0.5 then gives -1 and
        // the far distance 200 gives 1.
        var near = Vector4.Transform(new Vector4(0, 0, 0.5f, 1), p);
        var far = Vector4.Transform(new Vector4(0, 0, 200f, 1), p);
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
    }

    [Fact]
    public void Main_camera_is_the_enabled_one_tagged_MainCamera()
    {
        using var host = new HeadlessHost();
        var other = new GameObject("Other").AddComponent<Camera>();
        // An enabled camera without the tag is not taken as the main one, even when it is the only
        // camera.
        Assert.Null(Camera.main);
        var main = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        Assert.Same(main, Camera.main);
        main.enabled = false;
        Assert.Null(Camera.main);
        main.enabled = true;
        EngineObject.Destroy(main.gameObject);
        // A frame is stepped after Destroy so that the removal has taken effect before the
        // lookups.
        host.Step();
        Assert.Null(Camera.main);
        Assert.Single(Camera.allCameras, other);
    }

    [Fact]
    public void Viewport_rect_and_target_texture_set_the_pixel_size()
    {
        using var host = new HeadlessHost();
        Screen.SetVirtualSize(1280, 720);
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        cam.rect = new Rect(0.5f, 0, 0.5f, 0.5f);
        Assert.Equal(640, cam.pixelWidth);
        Assert.Equal(360, cam.pixelHeight);
        // Screen points count from the corner of the whole screen, not of the viewport: the rect
        // starts at 640 and is 640 wide, so its centre is 640 + 320 = 960.
        Assert.Equal(960f, cam.WorldToScreenPoint(new Vector3(0, 0, 5)).X, 2);
        cam.targetTexture = new RenderTexture(256, 128);
        cam.rect = Rect.unit;
        // With a target texture the aspect follows the texture, 256 / 128 = 2, and no longer the
        // 16:9 screen.
        Assert.Equal(2f, cam.aspect, 4);
        Assert.False(cam.targetTexture.IsCreated()); // no window: nothing on a GPU
    }
}
