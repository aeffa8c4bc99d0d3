/*
 * Runs full-screen shader passes from one texture into another, a cube face or the screen. The
 * public Graphics methods check their arguments and the window, then call Blitter.Run, which picks
 * a program, binds source and target, applies the material's values, draws one large triangle and
 * puts the common GL state back. Shader programs are compiled at first use and kept on the shader,
 * while the plain copy program and the triangle are static and shared by all passes.
 */
using System.Numerics;
using Raylib_cs;

namespace Varnok.Platform.Rendering;

/// <summary>Drawing outside cameras: full-screen copies and filters between textures.</summary>
public static class Graphics
{
    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="dest"/> (null = the screen)
    /// through a pass of <paramref name="material"/>'s full-screen shader, or as a plain copy.
    /// Source and destination may be the same texture. No-op without a window.
    /// </summary>
    public static void Blit(Texture source, RenderTexture? dest, Material? material = null, int pass = 0)
    {
        if (!Gpu.available) return;
        // GL leaves reading a texture while drawing into it undefined, so the pass goes to a
        // temporary target and a plain copy brings the result back.
        if (dest != null && ReferenceEquals(source, dest))
        {
            var temp = RenderTexture.GetTemporary(dest.width, dest.height, 0, dest.format);
            Blitter.Run(source, temp, material, pass);
            Blitter.Run(temp, dest, null, 0);
            RenderTexture.ReleaseTemporary(temp);
            return;
        }
        Blitter.Run(source, dest, material, pass);
    }

    public static void Blit(Texture source, RenderTexture? dest) => Blit(source, dest, null, 0);

    /// <summary>
    /// Fills face <paramref name="face"/> (+X −X +Y −Y +Z −Z, as <see cref="Camera.RenderToCubemap"/>) of a cube
    /// render texture through a pass of <paramref name="material"/>, or as a plain copy. No-op without a window.
    /// </summary>
    public static void BlitToCubeFace(Texture source, RenderTexture cube, int face, Material? material = null, int pass = 0)
    {
        if (!cube.isCubemap) throw new ArgumentException("BlitToCubeFace needs a render texture of dimension Cube", nameof(cube));
        // The unsigned cast turns negatives into huge numbers, so one comparison rejects both
        // ends. Both argument checks come before the window test and throw even without one.
        if ((uint)face > 5) throw new ArgumentOutOfRangeException(nameof(face));
        if (!Gpu.available) return;
        Blitter.Run(source, cube, material, pass, face);
    }
}

internal static unsafe class Blitter
{
    /// <summary>
    /// Derives uv from position, so the visible range -1 to 1 maps to 0 to 1 and the mesh's own uvs
    /// are not used.
    /// </summary>
    const string Vertex = @"#version 330
layout(location = 0) in vec3 vertexPosition;
out vec2 uv;
void main() { uv = vertexPosition.xy * 0.5 + 0.5; gl_Position = vec4(vertexPosition.xy, 0.0, 1.0); }
";
    /// <summary>
    /// Put before each fragment body, which must supply main and write fragColor. The shoulder
    /// leaves values below 0.8 alone and bends higher ones towards 1: an input of 1.0 gives about
    /// 0.93.
    /// </summary>
    const string Header = "#version 330\nin vec2 uv;\nout vec4 fragColor;\nuniform sampler2D _MainTex;\nuniform vec4 _MainTex_TexelSize;\n" + @"
vec3 toLinear(vec3 c) { return pow(max(c, vec3(0.0)), vec3(2.2)); }
vec3 shoulder(vec3 c) {
    vec3 k = 0.8 + 0.2 * (1.0 - exp(-(c - 0.8) / 0.2));
    return mix(c, k, step(vec3(0.8), c));
}
// the renderer's own display mapping: gamma, then highlights rolled off instead of clipped
vec3 toDisplay(vec3 c) { return shoulder(pow(max(c, vec3(0.0)), vec3(1.0 / 2.2))); }
float luma(vec3 c) { return dot(c, vec3(0.2126, 0.7152, 0.0722)); }
";
    const string CopyBody = "void main() { fragColor = texture(_MainTex, uv); }\n";
    static Gpu.Program? copy;
    static Mesh? tri;

    /// <summary>
    /// The copy program is reused without a generation check, so this must run before another
    /// context takes over.
    /// </summary>
    public static void Release() { copy?.Release(); copy = null; tri?.ReleaseGpu(); tri = null; }

    static Gpu.Program ProgramFor(Material? m, int pass)
    {
        // A missing material, or one whose shader is not full-screen, falls back to the plain
        // copy.
        if (m == null || m.shader.kind != Shader.ShaderKind.Fullscreen) return copy ??= new Gpu.Program(Vertex, Header + CopyBody);
        var s = m.shader;
        // An out-of-range pass uses the nearest one: pass 5 of a two-pass shader runs pass 1.
        pass = Math.Clamp(pass, 0, s.passes.Length - 1);
        var prog = s.programs[pass];
        if (prog == null || prog.generation != Gpu.generation) s.programs[pass] = prog = new Gpu.Program(Vertex, Header + s.passes[pass]);
        return prog;
    }

    /// <summary>
    /// One full-screen pass into <paramref name="dest"/> (null = the screen), over cube face
    /// <paramref name="face"/> for a cube target, limited to <paramref name="viewport"/> (pixels) when given.
    /// </summary>
    public static void Run(Texture source, RenderTexture? dest, Material? material, int pass, int face = -1, (int x, int y, int w, int h)? viewport = null)
    {
        // Sends raylib's queued drawing first; otherwise it would land in the new target with the
        // wrong state.
        Rlgl.DrawRenderBatchActive();
        if (tri == null)
        {
            var b = new MeshBuilder();
            // One triangle reaching to 3 covers the whole -1 to 1 square without a diagonal seam;
            // the parts outside are clipped.
            b.AddTriangle(b.AddVertex(new Vector3(-1, -1, 0), Vector3.UnitZ, Vector2.Zero), b.AddVertex(new Vector3(3, -1, 0), Vector3.UnitZ, Vector2.Zero), b.AddVertex(new Vector3(-1, 3, 0), Vector3.UnitZ, Vector2.Zero));
            tri = b.ToMesh(name: "Blit");
        }
        var prog = ProgramFor(material, pass);
        uint src = source.Bind();
        int w, h;
        if (dest != null)
        {
            dest.Bind();
            // Faces 4 and 5 swap, so +Z is drawn into GL's -Z slot and the reverse; 0 to 3 pass
            // through, and no face given means 0.
            if (dest.isCubemap) Gpu.AttachCubeFace(dest, face < 0 ? 0 : face < 4 ? face : 9 - face);
            Rlgl.EnableFramebuffer(dest.fbo);
            w = dest.width; h = dest.height;
        }
        else
        {
            Rlgl.DisableFramebuffer();
            w = Raylib.GetRenderWidth(); h = Raylib.GetRenderHeight();
        }
        if (viewport is { } v) Rlgl.Viewport(v.x, v.y, v.w, v.h);
        else Rlgl.Viewport(0, 0, w, h);
        // With depth, culling and blending off, the pass overwrites the pixels it covers, alpha
        // included.
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(prog.id);
        prog.Set("_MainTex", 0);
        // A 256 by 128 source gives (1/256, 1/128, 256, 128), so shaders can step by whole texels.
        prog.Set("_MainTex_TexelSize", new Vector4(1f / source.width, 1f / source.height, source.width, source.height));
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(src);
        if (material != null)
        {
            foreach (var kv in material.floats) prog.Set(kv.Key, kv.Value);
            foreach (var kv in material.colors) prog.Set(kv.Key, kv.Value.ToVector4());
            // Unit 0 holds the source, so material textures start at 1; null entries take no unit.
            int unit = 1;
            foreach (var kv in material.textures)
            {
                if (kv.Value == null) continue;
                uint id = kv.Value.Bind();
                Rlgl.ActiveTextureSlot(unit);
                if (kv.Value.dimension == TextureDimension.Cube) Rlgl.EnableTextureCubemap(id); else Rlgl.EnableTexture(id);
                prog.Set(kv.Key, unit);
                unit++;
            }
            // Set after the colour table, so material.color wins over an entry of the same name.
            prog.Set("_Color", material.color.ToVector4());
        }
        Gpu.Draw(Gpu.Upload(tri));
        // Unbinds the source and up to seven material textures, so none stays bound when it later
        // becomes a target. Counting down leaves unit 0 active.
        for (int u = 7; u >= 0; u--) { Rlgl.ActiveTextureSlot(u); Rlgl.DisableTexture(); Rlgl.DisableTextureCubemap(); }
        Rlgl.DisableShader();
        // Turns blending and culling back on and returns to the screen at full size. The depth
        // test stays off, so a caller that needs it must enable it again.
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }
}
