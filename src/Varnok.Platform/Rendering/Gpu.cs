/*
 * Moves meshes, textures, render targets and shader programs into OpenGL through rlgl and issues
 * the mesh draws. Upload turns a mesh into a GpuMesh cached on the mesh itself, and Draw,
 * DrawRange or DrawInstanced then walk its chunks. GL names belong to one context, so meshes,
 * programs and queued textures carry the generation they were made in and count as stale once
 * NewContext raises it. Finalizers hand resources to QueueRelease, and ReleaseDead frees them
 * later on the thread that owns the context.
 */
using Color = Varnok.Platform.Color;
using System.Numerics;
using Raylib_cs;
using RlPixel = Raylib_cs.PixelFormat;

namespace Varnok.Platform.Rendering;

/// <summary>The mesh's buffers on the GPU: one vertex array per chunk of at most 65,535 vertices (16-bit indices).</summary>
internal sealed class GpuMesh
{
    public struct Chunk { public uint vao, vbo, ebo; public int indexCount; /** where the chunk's indices start in the mesh's triangle list */ public int firstIndex; }
    public Chunk[] chunks = Array.Empty<Chunk>();
    /// <summary>
    /// The mesh revision and the GL context these buffers were made for; Upload reuses them
    /// unchanged while both still match.
    /// </summary>
    public int revision, generation;
    /// <summary>For dynamic meshes: the triangle list and vertex count the buffers were made for, and the vertex staging.</summary>
    public int topology = -1, vertexCount;
    /// <summary>
    /// Kept between uploads so that a changing mesh can be repacked without a new array; null for
    /// meshes that went through the chunked path.
    /// </summary>
    public byte[]? staging;

    public void Release()
    {
        // After a context change the same numbers may name other live objects, so stale names are
        // forgotten rather than deleted. Emptying the array also makes a second call harmless.
        if (!Gpu.available || generation != Gpu.generation) { chunks = Array.Empty<Chunk>(); return; }
        foreach (var c in chunks)
        {
            Rlgl.UnloadVertexArray(c.vao);
            Rlgl.UnloadVertexBuffer(c.vbo);
            Rlgl.UnloadVertexBuffer(c.ebo);
        }
        chunks = Array.Empty<Chunk>();
    }
}

/// <summary>GPU resources through rlgl. Only touched while a window (and so a GL context) exists.</summary>
internal static unsafe class Gpu
{
    /// <summary>True while a window with a GL context exists.</summary>
    public static bool available { get; set; }

    /// <summary>Bumped each time a GL context is made: GL names from an earlier window are worthless.</summary>
    public static int generation { get; private set; }
    /// <summary>
    /// Raising the number makes Upload rebuild meshes at their next use. The shared instance buffer
    /// carries no such stamp, so ReleaseInstancing has to run before the old context goes.
    /// </summary>
    public static void NewContext() => generation++;

    public const int Stride = 36; // position 3f, normal 3f, uv 2f, colour 4ub
    const int GL_FLOAT = 0x1406, GL_UNSIGNED_BYTE = 0x1401;
    const int TEX_MAG = 0x2800, TEX_MIN = 0x2801, WRAP_S = 0x2802, WRAP_T = 0x2803;
    const int NEAREST = 0x2600, LINEAR = 0x2601, LINEAR_MIP_LINEAR = 0x2703, REPEAT = 0x2901, CLAMP = 0x812F;

    static readonly List<IDisposable> trash = new();

    /// <summary>
    /// Returns the cached buffers when revision and context match. Otherwise it splits the triangle
    /// list into chunks, each with its own vertex copies and 16-bit indices. Needs a live GL
    /// context.
    /// </summary>
    public static GpuMesh Upload(Mesh mesh)
    {
        var gm = mesh.gpu;
        if (gm != null && gm.revision == mesh.revision && gm.generation == generation) return gm;
        // A dynamic mesh with more vertices than this takes the chunked path below and is rebuilt
        // whole at each revision change.
        if (mesh.dynamic && mesh.vertexCount <= 65535) return UploadDynamic(mesh, gm);
        if (gm != null && gm.generation == generation) gm.Release();
        gm = new GpuMesh { revision = mesh.revision, generation = generation };
        var t = mesh.triangles;
        var chunks = new List<GpuMesh.Chunk>();
        // Maps a mesh vertex to its index in the current chunk, while local lists the reverse:
        // position in the chunk to mesh vertex.
        var remap = new Dictionary<int, ushort>();
        var local = new List<int>();
        var idx = new List<ushort>();
        // Counts the indices already placed in finished chunks, which is where the next chunk
        // starts in the mesh's triangle list.
        int flushed = 0;
        void Flush()
        {
            if (idx.Count == 0) return;
            var data = new byte[local.Count * Stride];
            fixed (byte* p = data)
            {
                for (int i = 0; i < local.Count; i++)
                {
                    PackVertex(p + i * Stride, mesh, local[i]);
                }
                var ia = idx.ToArray();
                fixed (ushort* ip = ia)
                {
                    var ch = new GpuMesh.Chunk { vao = Rlgl.LoadVertexArray() };
                    // The vertex array records the attribute layout and the index buffer bound
                    // while it is enabled, so it must be enabled before both and disabled only
                    // after the index buffer is loaded.
                    Rlgl.EnableVertexArray(ch.vao);
                    ch.vbo = Rlgl.LoadVertexBuffer(p, data.Length, false);
                    Rlgl.SetVertexAttribute(0, 3, GL_FLOAT, false, Stride, 0); Rlgl.EnableVertexAttribute(0);
                    // Attribute numbers differ from memory order: 0 is position, 1 uv, 2 normal
                    // and 3 colour, at byte offsets 0, 24, 12 and 32. PackVertex, UploadDynamic
                    // and the shaders must agree with this. The colour bytes are normalised, so
                    // 255 reads as 1.0.
                    Rlgl.SetVertexAttribute(2, 3, GL_FLOAT, false, Stride, 12); Rlgl.EnableVertexAttribute(2);
                    Rlgl.SetVertexAttribute(1, 2, GL_FLOAT, false, Stride, 24); Rlgl.EnableVertexAttribute(1);
                    Rlgl.SetVertexAttribute(3, 4, GL_UNSIGNED_BYTE, true, Stride, 32); Rlgl.EnableVertexAttribute(3);
                    ch.ebo = Rlgl.LoadVertexBufferElement(ip, ia.Length * 2, false);
                    ch.indexCount = ia.Length;
                    ch.firstIndex = flushed;
                    flushed += ia.Length;
                    Rlgl.DisableVertexArray();
                    chunks.Add(ch);
                }
            }
            // The next chunk starts numbering from 0 again, so a vertex used on both sides of a
            // split is stored in both chunks.
            remap.Clear(); local.Clear(); idx.Clear();
        }
        // One or two leftover indices at the end do not form a triangle and are skipped: a list of
        // 7 gives two triangles.
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            // Checked before a triangle, which may add three vertices. At 65532 it still fits and
            // fills the chunk to 65535, so the highest index is 65534 and the ushort cast cannot
            // wrap.
            if (local.Count > 65535 - 3) Flush();
            for (int k = 0; k < 3; k++)
            {
                int s = t[i + k];
                // Triangles 10, 20, 30 and 30, 20, 40 become 0, 1, 2 and 2, 1, 3, with four
                // vertices stored instead of six.
                if (!remap.TryGetValue(s, out var li)) { li = (ushort)local.Count; remap[s] = li; local.Add(s); }
                idx.Add(li);
            }
        }
        // Writes the last, partly filled chunk. A mesh without triangles ends with no chunks, and
        // drawing it does nothing.
        Flush();
        gm.chunks = chunks.ToArray();
        mesh.gpu = gm;
        return gm;
    }

    /// <summary>
    /// Carries its generation because a finalizer may run long after the window that owned the
    /// names has closed.
    /// </summary>
    public readonly record struct DeadTexture(uint id, uint fbo, int generation);
    /// <summary>
    /// Concurrent because finalizers add from their own thread while ReleaseDead takes from the
    /// drawing thread.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentQueue<object> dead = new();

    /// <summary>Called from finalizers: GL calls must wait for the thread that owns the context.</summary>
    public static void QueueRelease(object gpuThing) => dead.Enqueue(gpuThing);

    /// <summary>Frees what was queued by finalizers (start of each drawn frame).</summary>
    public static void ReleaseDead()
    {
        while (dead.TryDequeue(out var o))
        {
            // Without a context there is nothing to free, but the queue is still emptied.
            if (!available) continue;
            switch (o)
            {
                case GpuMesh gm: gm.Release(); break;
                // A texture from an earlier context matches no case and is simply dropped;
                // GpuMesh.Release makes the same check itself.
                case DeadTexture t when t.generation == generation:
                    if (t.fbo != 0) Rlgl.UnloadFramebuffer(t.fbo);
                    Rlgl.UnloadTexture(t.id);
                    break;
            }
        }
    }

    /// <summary>Writes vertex <paramref name="s"/> of the mesh in the buffer layout: position, normal, uv (floats), colour (bytes).</summary>
    static void PackVertex(byte* dst, Mesh mesh, int s)
    {
        // Normals, uvs and colours may be shorter than the vertex list; a missing entry becomes
        // straight up, zero or white.
        var n = mesh.normals; var uv = mesh.uv; var c = mesh.colors;
        float* f = (float*)dst;
        var pv = mesh.vertices[s]; f[0] = pv.X; f[1] = pv.Y; f[2] = pv.Z;
        var pn = s < n.Length ? n[s] : Vector3.UnitY; f[3] = pn.X; f[4] = pn.Y; f[5] = pn.Z;
        var pt = s < uv.Length ? uv[s] : Vector2.Zero; f[6] = pt.X; f[7] = pt.Y;
        var pc = s < c.Length ? c[s] : Color.white;
        // Eight floats come first, so the colour starts at byte 32 and ends the 36-byte vertex.
        byte* b = dst + 32;
        b[0] = Texture2D.ToByte(pc.r); b[1] = Texture2D.ToByte(pc.g); b[2] = Texture2D.ToByte(pc.b); b[3] = Texture2D.ToByte(pc.a);
    }

    // one chunk, vertices as they are; later changes rewrite the vertex buffer without allocating
    static GpuMesh UploadDynamic(Mesh mesh, GpuMesh? gm)
    {
        // Reuse rewrites vertices but leaves the index buffer alone, so a changed triangle list
        // must come with a changed topology value. A released GpuMesh has no chunks and therefore
        // fails this test.
        bool reuse = gm != null && gm.generation == generation && gm.topology == mesh.topology && gm.vertexCount == mesh.vertexCount && gm.chunks.Length == 1 && gm.staging != null;
        if (!reuse)
        {
            if (gm != null && gm.generation == generation) gm.Release();
            // At least one vertex of space, because fixed on an empty array yields a null pointer.
            gm = new GpuMesh { generation = generation, topology = mesh.topology, vertexCount = mesh.vertexCount, staging = new byte[Math.Max(1, mesh.vertexCount) * Stride] };
        }
        var g = gm!;
        var v = mesh.vertices;
        fixed (byte* p = g.staging)
        {
            for (int i = 0; i < v.Length; i++)
            {
                PackVertex(p + i * Stride, mesh, i);
            }
            if (reuse) Rlgl.UpdateVertexBuffer(g.chunks[0].vbo, p, v.Length * Stride, 0);
            else
            {
                var t = mesh.triangles;
                // Padded to three entries so that an empty list still gives a valid pointer;
                // indexCount below keeps the true length, so padding is not drawn. The casts fit
                // because Upload sends at most 65,535 vertices here.
                var ia = new ushort[Math.Max(3, t.Length)];
                for (int i = 0; i < t.Length; i++) ia[i] = (ushort)t[i];
                fixed (ushort* ip = ia)
                {
                    var ch = new GpuMesh.Chunk { vao = Rlgl.LoadVertexArray() };
                    Rlgl.EnableVertexArray(ch.vao);
                    // Created as a dynamic buffer with the full staging size, which later updates
                    // of the same vertex count overwrite in place.
                    ch.vbo = Rlgl.LoadVertexBuffer(p, g.staging!.Length, true);
                    Rlgl.SetVertexAttribute(0, 3, GL_FLOAT, false, Stride, 0); Rlgl.EnableVertexAttribute(0);
                    Rlgl.SetVertexAttribute(2, 3, GL_FLOAT, false, Stride, 12); Rlgl.EnableVertexAttribute(2);
                    Rlgl.SetVertexAttribute(1, 2, GL_FLOAT, false, Stride, 24); Rlgl.EnableVertexAttribute(1);
                    Rlgl.SetVertexAttribute(3, 4, GL_UNSIGNED_BYTE, true, Stride, 32); Rlgl.EnableVertexAttribute(3);
                    ch.ebo = Rlgl.LoadVertexBufferElement(ip, ia.Length * 2, false);
                    ch.indexCount = t.Length;
                    Rlgl.DisableVertexArray();
                    g.chunks = new[] { ch };
                }
            }
        }
        g.revision = mesh.revision;
        mesh.gpu = g;
        return g;
    }

    /// <summary>
    /// One buffer shared by all instanced draws, rewritten at each call; instanceBytes is its
    /// capacity, not the amount in use.
    /// </summary>
    static uint instanceVbo;
    static int instanceBytes;
    const int InstanceStride = 128; // model and normal matrices, 16 floats each

    /// <summary>Draws the mesh once per instance; <paramref name="instances"/> holds two matrices (32 floats) per instance.</summary>
    public static void DrawInstanced(GpuMesh gm, float[] instances, int count)
    {
        // The upload copies this many bytes from the raw pointer, so the array must hold at least
        // count * 32 floats.
        int bytes = count * InstanceStride;
        fixed (float* p = instances)
        {
            if (bytes > instanceBytes)
            {
                if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
                // Growing at least twofold avoids a new buffer for each small increase: with room
                // for 100 instances (12,800 bytes), asking for 101 (12,928) allocates 25,600.
                instanceBytes = Math.Max(bytes, instanceBytes * 2);
                var zero = new byte[instanceBytes];
                fixed (byte* z = zero) instanceVbo = Rlgl.LoadVertexBuffer(z, instanceBytes, true);
            }
            Rlgl.UpdateVertexBuffer(instanceVbo, p, bytes, 0);
        }
        foreach (var ch in gm.chunks)
        {
            Rlgl.EnableVertexArray(ch.vao);
            Rlgl.EnableVertexBuffer(instanceVbo);
            for (uint a = 0; a < 8; a++)
            {
                // A matrix does not fit one attribute, so each takes four of four floats: 4 to 7
                // hold the first matrix, 8 to 11 the second. The divisor of 1 advances them per
                // instance instead of per vertex.
                Rlgl.SetVertexAttribute(4 + a, 4, GL_FLOAT, false, InstanceStride, (int)a * 16);
                Rlgl.EnableVertexAttribute(4 + a);
                Rlgl.SetVertexAttributeDivisor(4 + a, 1);
            }
            Rlgl.DrawVertexArrayElementsInstanced(0, ch.indexCount, null, count);
            // The enabled flags live in the mesh's own vertex array, so leaving them on would make
            // a later plain Draw read the instance buffer too.
            for (uint a = 0; a < 8; a++) Rlgl.DisableVertexAttribute(4 + a);
            Rlgl.DisableVertexBuffer();
        }
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// Needs the context that made the buffer. Zeroing the capacity makes the next DrawInstanced
    /// allocate afresh.
    /// </summary>
    public static void ReleaseInstancing()
    {
        if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
        instanceVbo = 0; instanceBytes = 0;
    }

    public static void Draw(GpuMesh gm)
    {
        foreach (var ch in gm.chunks)
        {
            Rlgl.EnableVertexArray(ch.vao);
            Rlgl.DrawVertexArrayElements(0, ch.indexCount, null);
        }
        Rlgl.DisableVertexArray();
    }

    /// <summary>Draws the triangles of the mesh's index list from <paramref name="start"/> on (counts in indices); returns the GL draws made.</summary>
    public static int DrawRange(GpuMesh gm, int start, int count)
    {
        int end = start + count, calls = 0;
        foreach (var ch in gm.chunks)
        {
            // Cuts the wanted range to this chunk. With two chunks of 300 indices, start 240 and
            // count 120 draw 60 indices from offset 240 of the first and 60 from offset 0 of the
            // second, so 2 is returned.
            int a = Math.Max(start, ch.firstIndex), b = Math.Min(end, ch.firstIndex + ch.indexCount);
            if (b <= a) continue;
            Rlgl.EnableVertexArray(ch.vao);
            Rlgl.DrawVertexArrayElements(a - ch.firstIndex, b - a, null);
            calls++;
        }
        Rlgl.DisableVertexArray();
        return calls;
    }

    /// <summary>
    /// Replaces rather than updates: the existing texture is deleted, and the caller must keep the
    /// returned id instead. The array must hold w * h * 4 bytes.
    /// </summary>
    public static uint UploadTexture(uint existing, byte[] rgba, int w, int h, FilterMode filter, TextureWrapMode wrap, bool mipmaps)
    {
        if (existing != 0) Rlgl.UnloadTexture(existing);
        uint id;
        fixed (byte* p = rgba) id = Rlgl.LoadTexture(p, w, h, RlPixel.UncompressedR8G8B8A8, 1);
        if (mipmaps)
        {
            int levels = 1;
            Rlgl.GenTextureMipmaps(id, w, h, RlPixel.UncompressedR8G8B8A8, &levels);
        }
        SetSampling(id, filter, wrap, mipmaps);
        return id;
    }

    public static void SetSampling(uint id, FilterMode filter, TextureWrapMode wrap, bool mipmaps)
    {
        int mag = filter == FilterMode.Point ? NEAREST : LINEAR;
        // A mipmap filter on a texture without its mip levels makes it incomplete in GL, so the
        // flag must tell whether they were generated. Point filtering ignores them.
        int min = filter == FilterMode.Point ? NEAREST : (mipmaps ? LINEAR_MIP_LINEAR : LINEAR);
        Rlgl.TextureParameters(id, TEX_MAG, mag);
        Rlgl.TextureParameters(id, TEX_MIN, min);
        // Any mode other than Repeat clamps to the edge.
        int w = wrap == TextureWrapMode.Repeat ? REPEAT : CLAMP;
        Rlgl.TextureParameters(id, WRAP_S, w);
        Rlgl.TextureParameters(id, WRAP_T, w);
    }

    /// <summary>
    /// Takes six square faces back to back, size * size * 4 bytes each, and makes no smaller mip
    /// levels, hence the plain linear filter.
    /// </summary>
    public static uint UploadCubemap(byte[] rgba6, int size)
    {
        uint id;
        fixed (byte* p = rgba6) id = Rlgl.LoadTextureCubemap(p, size, RlPixel.UncompressedR8G8B8A8, 1);
        Rlgl.CubemapParameters(id, TEX_MAG, LINEAR);
        Rlgl.CubemapParameters(id, TEX_MIN, LINEAR);
        return id;
    }

    public static void DeleteTexture(uint id) { if (id != 0) Rlgl.UnloadTexture(id); }

    /// <summary>
    /// Overwrites the ids in the render texture, so an earlier target must go through
    /// DeleteRenderTarget first. Null pixels reserve storage without filling it.
    /// </summary>
    public static void CreateRenderTarget(RenderTexture rt)
    {
        var fmt = rt.format == RenderTextureFormat.ARGBHalf ? RlPixel.UncompressedR16G16B16A16 : RlPixel.UncompressedR8G8B8A8;
        if (rt.isCubemap)
        {
            rt.glId = Rlgl.LoadTextureCubemap(null, rt.width, fmt, 1);
            Rlgl.CubemapParameters(rt.glId, TEX_MAG, LINEAR);
            Rlgl.CubemapParameters(rt.glId, TEX_MIN, LINEAR);
        }
        else
        {
            rt.glId = Rlgl.LoadTexture(null, rt.width, rt.height, fmt, 1);
            SetSampling(rt.glId, rt.filterMode, rt.wrapMode, false);
        }
        rt.fbo = Rlgl.LoadFramebuffer();
        if (rt.depth > 0)
        {
            // Depth goes into a render buffer, which can be drawn against but not sampled as a
            // texture.
            rt.depthRb = Rlgl.LoadTextureDepth(rt.width, rt.height, true);
            Rlgl.FramebufferAttach(rt.fbo, rt.depthRb, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }
        // A cube starts with its +X face attached; AttachCubeFace switches to another before
        // drawing.
        Rlgl.FramebufferAttach(rt.fbo, rt.glId, FramebufferAttachType.ColorChannel0,
            rt.isCubemap ? FramebufferAttachTextureType.CubemapPositiveX : FramebufferAttachTextureType.Texture2D, 0);
        // An incomplete target is logged and keeps its ids; no exception reaches the caller.
        if (!Rlgl.FramebufferComplete(rt.fbo)) Debug.LogWarning($"render texture {rt.width}x{rt.height} is not complete on this GPU");
        Rlgl.DisableFramebuffer();
    }

    /// <summary>Whether a half-float colour texture can be drawn into here (a tiny target is made and thrown away).</summary>
    public static bool ProbeHalfFloatTarget()
    {
        // Creating the texture is not proof enough, since a driver may store a format it cannot
        // render to; the framebuffer check decides.
        uint tex = Rlgl.LoadTexture(null, 4, 4, RlPixel.UncompressedR16G16B16A16, 1);
        if (tex == 0) return false;
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        Rlgl.UnloadFramebuffer(fbo);
        Rlgl.UnloadTexture(tex);
        return ok;
    }

    public static void DeleteRenderTarget(RenderTexture rt)
    {
        if (rt.fbo != 0) Rlgl.UnloadFramebuffer(rt.fbo); // frees the depth attachment with it
        if (rt.glId != 0) Rlgl.UnloadTexture(rt.glId);
        // Cleared ids make a second call do nothing.
        rt.fbo = rt.glId = rt.depthRb = 0;
    }

    /// <summary>
    /// Takes the face in GL order (+X, -X, +Y, -Y, +Z, -Z as 0 to 5) and replaces the current
    /// colour attachment; Blitter.Run converts its own face numbers first.
    /// </summary>
    public static void AttachCubeFace(RenderTexture rt, int glFace)
    {
        Rlgl.FramebufferAttach(rt.fbo, rt.glId, FramebufferAttachType.ColorChannel0,
            (FramebufferAttachTextureType)((int)FramebufferAttachTextureType.CubemapPositiveX + glFace), 0);
    }

    // ---- programs ----

    public sealed class Program
    {
        public uint id;
        /// <summary>
        /// Fixed at construction, so a holder can compare it with the current context and compile
        /// again when they differ.
        /// </summary>
        public readonly int generation = Gpu.generation;
        /// <summary>What this program was last given: the material and the set of local lights.</summary>
        public Material? material;
        public int lightMask = -1;
        /// <summary>
        /// Also remembers -1 for names the shader lacks, so the driver is asked once per name.
        /// </summary>
        readonly Dictionary<string, int> locs = new();
        public Program(string vs, string fs)
        {
            var shader = Raylib.LoadShaderFromMemory(vs, fs);
            id = shader.Id;
            // raylib hands back its default shader when compiling fails, so a nonzero id alone
            // does not mean success.
            if (id == 0 || id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("a renderer shader failed to compile (see the log above)");
        }
        public int Loc(string name)
        {
            if (!locs.TryGetValue(name, out var l))
            {
                // The native call reads a C string, which needs the closing zero byte.
                var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                fixed (byte* p = bytes) l = Rlgl.GetLocationUniform(id, (sbyte*)p);
                locs[name] = l;
            }
            return l;
        }
        public void Set(string name, Matrix4x4 rowVectorMatrix)
        {
            int l = Loc(name);
            // System.Numerics keeps translation in the fourth row, raylib in the fourth column,
            // hence the transpose. As in the other setters, the value goes to the program
            // currently enabled, so enable this one first; names the shader lacks are skipped.
            if (l >= 0) Rlgl.SetUniformMatrix(l, Matrix4x4.Transpose(rowVectorMatrix));
        }
        public void Set(string name, float v) { int l = Loc(name); if (l >= 0) Rlgl.SetUniform(l, &v, (int)ShaderUniformDataType.Float, 1); }
        public void Set(string name, int v) { int l = Loc(name); if (l >= 0) Rlgl.SetUniform(l, &v, (int)ShaderUniformDataType.Int, 1); }
        public void Set(string name, Vector2 v) { int l = Loc(name); if (l >= 0) Rlgl.SetUniform(l, &v, (int)ShaderUniformDataType.Vec2, 1); }
        public void Set(string name, Vector3 v) { int l = Loc(name); if (l >= 0) Rlgl.SetUniform(l, &v, (int)ShaderUniformDataType.Vec3, 1); }
        public void Set(string name, Vector4 v) { int l = Loc(name); if (l >= 0) Rlgl.SetUniform(l, &v, (int)ShaderUniformDataType.Vec4, 1); }
        /// <summary>
        /// Sends a vec3 and drops alpha; pass a Vector4 where the shader declares a vec4.
        /// </summary>
        public void Set(string name, Color c) => Set(name, new Vector3(c.r, c.g, c.b));
        public void Set(string name, ReadOnlySpan<Vector4> v)
        {
            int l = Loc(name);
            // An empty span leaves the uniform's previous values in place.
            if (l < 0 || v.Length == 0) return;
            fixed (Vector4* p = v) Rlgl.SetUniform(l, p, (int)ShaderUniformDataType.Vec4, v.Length);
        }
        public void Release() { if (id != 0) Rlgl.UnloadShaderProgram(id); id = 0; }
    }
}
