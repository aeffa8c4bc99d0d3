using Varnok.Platform.Rendering;
using System.Numerics;
using Raylib_cs;
using RlFont = Raylib_cs.Font;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Varnok.Platform.Rendering.Texture2D;
using FilterMode = Varnok.Platform.Rendering.FilterMode;

namespace Varnok.Platform.UI;

/// <summary>
/// Draws the UI draw list in the window with raylib's immediate triangles, after the 3D pass: textures
/// are uploaded on first use (and after Apply), text comes from DejaVu atlases loaded at a few sizes
/// (the nearest one at or above the on-screen size, mipmapped), masks become scissor rectangles.
/// Small textures are drawn from shared atlas pages, so consecutive images on one page are one draw.
/// </summary>
internal static unsafe class RaylibUIRenderer
{
    static RlTexture white;
    static bool whiteReady;
    static readonly MeshBuffer mesh = new();
    static readonly int[] atlasSizes = { 16, 24, 32, 48, 64, 96, 128 };
    static readonly Dictionary<(FontFace, int), RlFont> atlases = new();
    static int screenH;
    internal static readonly SpriteAtlas atlas = new();
    // the atlas place of what is being drawn (null: the texture itself); flat draws sample one white texel
    static AtlasEntry? mapping;
    static bool flat;
    static AtlasPage? lastPage;
    static uint boundTex = uint.MaxValue;
    static int draws;
    static int context = -1;

    /// <summary>A GPU copy and the window context it was made in (a name from an earlier window means nothing).</summary>
    sealed record GpuCopy(RlTexture texture, int context);

    public static void Draw(IReadOnlyList<UIDrawItem> items)
    {
        if (!Raylib.IsWindowReady()) return;
        screenH = Raylib.GetScreenHeight();
        if (context != Gpu.generation)
        {
            // a new window: every texture made in the old one is gone with its context
            context = Gpu.generation;
            whiteReady = false;
            atlases.Clear();
        }
        EnsureWhite();
        // fills and fans wind either way; the UI is flat, so nothing is culled
        Rlgl.DrawRenderBatchActive();
        draws = 0; boundTex = uint.MaxValue; lastPage = null;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rect? clip = null;
        foreach (var it in items)
        {
            var g = it.graphic;
            if (g.IsDestroyed) continue;
            float alpha = it.alpha * g.drawColor.a;
            if (alpha <= 0.001f && g is not Text) continue;
            if (!SameClip(clip, it.clip))
            {
                Flush();
                if (clip != null) Raylib.EndScissorMode();
                clip = it.clip;
                if (clip is { } c)
                {
                    if (c.width <= 0 || c.height <= 0) { Raylib.BeginScissorMode(0, 0, 0, 0); }
                    else Raylib.BeginScissorMode((int)MathF.Floor(c.xMin), (int)MathF.Floor(screenH - c.yMax), (int)MathF.Ceiling(c.width), (int)MathF.Ceiling(c.height));
                }
            }
            var m = g.transform.localToWorldMatrix;
            if (g is Text t) DrawText(t, m, it.alpha);
            else DrawGraphic(g, m, it.alpha);
        }
        Flush();
        if (clip != null) Raylib.EndScissorMode();
        Rlgl.EnableBackfaceCulling();
        mapping = null; flat = false;
        UIBatching.drawCalls = draws;
    }

    static void Flush() { Rlgl.DrawRenderBatchActive(); boundTex = uint.MaxValue; }

    /// <summary>Binds a texture for the quads that follow; a change of texture is a new draw.</summary>
    static void UseTexture(uint tex)
    {
        if (tex != boundTex) { draws++; boundTex = tex; }
        Rlgl.SetTexture(tex);
    }

    static void BatchLimit(int vertices, uint tex)
    {
        if (!Rlgl.CheckRenderBatchLimit(vertices)) return;
        boundTex = uint.MaxValue;
        Rlgl.Begin(DrawMode.Quads);
        UseTexture(tex);
    }

    static bool SameClip(Rect? a, Rect? b) => a.HasValue == b.HasValue && (!a.HasValue || a.Value == b!.Value);

    // ---- meshes ----

    static void DrawGraphic(Graphic g, Matrix4x4 m, float groupAlpha)
    {
        uint tex = Resolve(g.mainTexture);
        foreach (var fx in g.gameObject.GetComponents<Shadow>())
        {
            if (!fx.enabled) continue;
            var ec = fx.effectColor;
            if (fx.useGraphicAlpha) ec.a *= g.drawColor.a;
            foreach (var off in Offsets(fx))
            {
                mesh.Clear();
                g.PopulateMesh(mesh, ec);
                Submit(mesh, m, tex, groupAlpha, off);
            }
        }
        Submit(g.DrawMesh(), m, tex, groupAlpha, Vector2.Zero);
        mapping = null; flat = false;
    }

    /// <summary>The GL texture to draw with, setting the atlas mapping when it comes from a page.</summary>
    static uint Resolve(Texture2D? t)
    {
        mapping = null; flat = false;
        if (!UIBatching.enabled) return TextureId(t);
        if (t == null)
        {
            var page = lastPage ?? (atlas.pageList.Count > 0 ? atlas.pageList[0] : null);
            if (page == null) return white.Id;
            mapping = atlas.White(page); flat = true;
            return PageTexture(page);
        }
        var e = atlas.Get(t);
        if (e == null) return TextureId(t);
        mapping = e; lastPage = e.page;
        return PageTexture(e.page);
    }

    static uint PageTexture(AtlasPage p)
    {
        if (p.gpu is GpuCopy { context: var made, texture: var existing } && made == context)
        {
            if (p.gpuVersion == p.version) return existing.Id;
            // quads already queued may use the page; they are drawn before its pixels change
            Flush();
            fixed (Color32* px = p.pixels) Raylib.UpdateTexture(existing, px);
            Raylib.GenTextureMipmaps(ref existing);
            p.gpu = new GpuCopy(existing, context);
            p.gpuVersion = p.version;
            return existing.Id;
        }
        var tex = Upload(p.pixels, p.width, p.height, mip: true);
        p.gpu = new GpuCopy(tex, context);
        p.gpuVersion = p.version;
        return tex.Id;
    }

    static IEnumerable<Vector2> Offsets(Shadow fx)
    {
        var d = fx.effectDistance;
        if (fx is Outline)
        {
            yield return new Vector2(d.X, d.Y); yield return new Vector2(-d.X, d.Y);
            yield return new Vector2(d.X, -d.Y); yield return new Vector2(-d.X, -d.Y);
        }
        else yield return d;
    }

    static void Submit(MeshBuffer mb, Matrix4x4 m, uint tex, float alpha, Vector2 offset)
    {
        if (mb.indices.Count == 0) return;
        // everything goes through quads (a triangle repeats its last corner): mixing draw modes in
        // one batch misaligns raylib's quad indices; a new mode would also reset the texture, so it is set after Begin
        Rlgl.Begin(DrawMode.Quads);
        UseTexture(tex);
        var verts = mb.vertices;
        if (mb.quadsOnly)
        {
            for (int q = 0; q + 3 < verts.Count; q += 4)
            {
                BatchLimit(4, tex);
                // one colour per quad: the corners of a UI quad share it
                SetColor(verts[q].color, alpha);
                for (int k = 0; k < 4; k++)
                {
                    var v = verts[q + k];
                    Corner(Vector2.Transform(v.position + offset, m), v.uv.X, 1f - v.uv.Y);
                }
            }
        }
        else
        {
            var idx = mb.indices;
            for (int i = 0; i + 2 < idx.Count; i += 3)
            {
                BatchLimit(4, tex);
                SetColor(verts[idx[i]].color, alpha);
                for (int k = 0; k < 4; k++)
                {
                    var v = verts[idx[i + Math.Min(k, 2)]];
                    Corner(Vector2.Transform(v.position + offset, m), v.uv.X, 1f - v.uv.Y);
                }
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void SetColor(Color c, float alpha) => Rlgl.Color4ub(B(c.r), B(c.g), B(c.b), B(c.a * alpha));

    /// <summary>A corner with the texture coordinate (u, v down the texture), placed in the atlas page when the texture is packed.</summary>
    static void Corner(Vector2 p, float u, float v)
    {
        if (mapping is { } e)
        {
            if (flat) { u = (e.x + e.width * 0.5f) / e.page.width; v = (e.y + e.height * 0.5f) / e.page.height; }
            else { u = (e.x + u * e.width) / e.page.width; v = (e.y + v * e.height) / e.page.height; }
        }
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, screenH - p.Y);
    }

    static byte B(float x) => (byte)Math.Clamp((int)(x * 255f + 0.5f), 0, 255);

    // ---- textures ----

    static void EnsureWhite()
    {
        if (whiteReady) return;
        var px = new Color32[16];
        Array.Fill(px, new Color32(255, 255, 255, 255));
        white = Upload(px, 4, 4, mip: false);
        whiteReady = true;
    }

    static uint TextureId(Texture2D? t)
    {
        if (t == null) return white.Id;
        var copy = t.gpu as GpuCopy;
        if (copy != null && copy.context != context) copy = null;
        if (copy != null && t.gpuVersion == t.version) return copy.texture.Id;
        if (copy != null) { Flush(); Raylib.UnloadTexture(copy.texture); }
        var tex = Upload(Bleeding.TopFirst(t), t.width, t.height, mip: t.filterMode != FilterMode.Point);
        Raylib.SetTextureFilter(tex, t.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Trilinear);
        t.gpu = new GpuCopy(tex, context);
        t.gpuVersion = t.version;
        return tex.Id;
    }

    static RlTexture Upload(Color32[] px, int w, int h, bool mip)
    {
        RlTexture tex;
        fixed (Color32* p = px)
        {
            var img = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        if (mip) Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, mip ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        return tex;
    }

    // ---- text ----

    static RlFont Atlas(FontFace face, float pixelHeight, out int baseSize)
    {
        baseSize = atlasSizes[^1];
        foreach (var s in atlasSizes) if (s >= pixelHeight * 0.95f) { baseSize = s; break; }
        if (!face.hasFile) { var d = Raylib.GetFontDefault(); baseSize = d.BaseSize; return d; }
        if (atlases.TryGetValue((face, baseSize), out var f)) return f;
        var cps = UI.Font.atlasCodepoints;
        f = Raylib.LoadFontEx(face.path, baseSize, cps, cps.Length);
        if (f.Texture.Id == 0) { var d = Raylib.GetFontDefault(); atlases[(face, baseSize)] = d; return d; }
        Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        atlases[(face, baseSize)] = f;
        return f;
    }

    static void DrawText(Text t, Matrix4x4 m, float groupAlpha)
    {
        var layout = t.layout;
        var owner = t.inputOwner;
        bool focusedField = owner != null && !owner.IsDestroyed && owner.isFocused && owner.textComponent == t;
        if (focusedField)
        {
            var (sel, _) = owner!.CaretGeometry();
            if (sel is { } s) QuadLocal(m, s, owner.selectionColor, groupAlpha);
        }
        if (layout.glyphs.Count > 0)
        {
            float worldScale = new Vector2(m.M11, m.M12).Length();
            var tint = t.tintColor;
            foreach (var fx in t.gameObject.GetComponents<Shadow>())
            {
                if (!fx.enabled) continue;
                foreach (var off in Offsets(fx))
                    Glyphs(t, layout, m, worldScale, groupAlpha, off, fx.effectColor, fx.useGraphicAlpha ? t.color.a * tint.a : 1f, true);
            }
            Glyphs(t, layout, m, worldScale, groupAlpha, Vector2.Zero, tint, 1f, false);
        }
        if (focusedField && owner!.caretVisible)
        {
            var (_, caret) = owner.CaretGeometry();
            QuadLocal(m, caret, owner.caretColor, groupAlpha);
        }
    }

    static void Glyphs(Text t, TextLayoutResult layout, Matrix4x4 m, float worldScale, float groupAlpha, Vector2 offset, Color effect, float alphaMul, bool isEffect)
    {
        uint bound = uint.MaxValue;
        foreach (var gl in layout.glyphs)
        {
            if (gl.codepoint == ' ' || gl.codepoint == '\n') continue;
            var face = gl.face;
            float emLocal = gl.size;
            float ascDesc = face.hasFile ? (face.ascender - face.descender) / (float)face.unitsPerEm : 1f;
            float pixelHeight = emLocal * ascDesc * worldScale;
            var font = Atlas(face, pixelHeight, out int baseSize);
            int idx = Raylib.GetGlyphIndex(font, gl.codepoint);
            var rec = font.Recs[idx];
            var info = font.Glyphs[idx];
            float pad = font.GlyphPadding;
            float a2l = emLocal * ascDesc / baseSize;
            float ascentLocal = face.ascent * emLocal;
            float x0 = gl.pen.X - t.scrollX + (info.OffsetX - pad) * a2l + offset.X;
            float yTop = gl.pen.Y + ascentLocal - (info.OffsetY - pad) * a2l + offset.Y;
            float x1 = x0 + (rec.Width + 2 * pad) * a2l;
            float yBot = yTop - (rec.Height + 2 * pad) * a2l;
            float tw = font.Texture.Width, th = font.Texture.Height;
            float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th, u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
            Color c = isEffect ? new Color(effect.r, effect.g, effect.b, effect.a * alphaMul * gl.color.a) : gl.color * effect;
            if (font.Texture.Id != bound)
            {
                if (bound != uint.MaxValue) Rlgl.End();
                bound = font.Texture.Id;
                Rlgl.Begin(DrawMode.Quads);
                UseTexture(bound);
            }
            BatchLimit(4, bound);
            SetColor(c, groupAlpha);
            Corner(Vector2.Transform(new Vector2(x0, yTop), m), u0, v0);
            Corner(Vector2.Transform(new Vector2(x0, yBot), m), u0, v1);
            Corner(Vector2.Transform(new Vector2(x1, yBot), m), u1, v1);
            Corner(Vector2.Transform(new Vector2(x1, yTop), m), u1, v0);
        }
        if (bound != uint.MaxValue) { Rlgl.End(); Rlgl.SetTexture(0); }
    }

    static void QuadLocal(Matrix4x4 m, Rect r, Color c, float alpha)
    {
        mesh.Clear();
        mesh.Quad(r.min, r.max, Vector2.Zero, Vector2.One, c);
        mapping = null; flat = false;
        Submit(mesh, m, white.Id, alpha, Vector2.Zero);
    }

    /// <summary>The keyboard focus: a bright rounded outline just outside the control, over everything the UI drew.</summary>
    public static void DrawFocusRing(Rect r)
    {
        if (!Raylib.IsWindowReady()) return;
        int h = Raylib.GetScreenHeight();
        const float pad = 6f;
        var box = new Raylib_cs.Rectangle(r.xMin - pad, h - r.yMax - pad, r.width + pad * 2, r.height + pad * 2);
        float round = MathF.Min(0.5f, 24f / MathF.Max(1f, MathF.Min(box.Width, box.Height)));
        // a dark rim under the light one keeps the ring readable on light and dark buttons alike
        Raylib.DrawRectangleRoundedLinesEx(box, round, 8, 6f, new Raylib_cs.Color(0, 0, 0, 160));
        Raylib.DrawRectangleRoundedLinesEx(box, round, 8, 3f, new Raylib_cs.Color(255, 214, 64, 255));
        Rlgl.DrawRenderBatchActive();
    }
}
