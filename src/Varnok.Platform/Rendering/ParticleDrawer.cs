/*
 * Rebuilds the vertices of visible particles on the CPU for each camera pass and streams them
 * through one shared vertex buffer. Draw filters the registered systems by activity, layer and
 * frustum, sorts them and passes each to DrawSystem, which sizes the buffers through Ensure,
 * orders the particles and writes their corners through Put. The GPU handles, staging bytes and
 * sort arrays are static and reused from system to system, so calls must not overlap and must run
 * where the graphics context is current. After Release, the next draw creates the GPU objects
 * again.
 */
using Color = Varnok.Platform.Color;
using System.Numerics;
using Raylib_cs;
using RlBlend = Raylib_cs.BlendMode;

namespace Varnok.Platform.Rendering;

/// <summary>Streams the live particles of every system as camera-facing quads, far systems first.</summary>
internal static unsafe class ParticleDrawer
{
    const int GL_FLOAT = 0x1406, GL_UNSIGNED_BYTE = 0x1401;
    const int MaxQuadsPerDraw = 16000; // 64,000 vertices: within 16-bit indices
    static uint vao, vbo, ebo;
    static int capacityQuads;
    static byte[] staging = Array.Empty<byte>();
    static readonly List<(ParticleSystem ps, float depth)> order = new();
    /// <summary>
    /// Particle indices and their sort keys, paired by position. They only grow, so entries past
    /// the current particle count are stale.
    /// </summary>
    static int[] sortIdx = Array.Empty<int>();
    static float[] sortKey = Array.Empty<float>();

    /// <summary>
    /// Zeroing the capacity is what makes the next Ensure rebuild; a zero vao means there is
    /// nothing to free.
    /// </summary>
    public static void Release()
    {
        if (vao != 0) { Rlgl.UnloadVertexArray(vao); Rlgl.UnloadVertexBuffer(vbo); Rlgl.UnloadVertexBuffer(ebo); }
        vao = vbo = ebo = 0; capacityQuads = 0;
    }

    /// <summary>
    /// Requests are capped at one draw's worth, so capacity may stay below the particle count and
    /// DrawSystem has to split the work.
    /// </summary>
    static void Ensure(int quads)
    {
        quads = Math.Min(quads, MaxQuadsPerDraw);
        if (quads <= capacityQuads) return;
        Release();
        capacityQuads = Math.Max(quads, Math.Min(MaxQuadsPerDraw, capacityQuads * 2 + 256));
        staging = new byte[capacityQuads * 4 * Gpu.Stride];
        var idx = new ushort[capacityQuads * 6];
        for (int q = 0; q < capacityQuads; q++)
        {
            // Two triangles share the diagonal from corner 0 to corner 2: quad 1 gets indices 4,
            // 5, 6 and 4, 6, 7.
            int v = q * 4, i = q * 6;
            idx[i] = (ushort)v; idx[i + 1] = (ushort)(v + 1); idx[i + 2] = (ushort)(v + 2);
            idx[i + 3] = (ushort)v; idx[i + 4] = (ushort)(v + 2); idx[i + 5] = (ushort)(v + 3);
        }
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        fixed (byte* p = staging) vbo = Rlgl.LoadVertexBuffer(p, staging.Length, true);
        // These byte offsets must match what Put writes: position at 0, normal at 12, texture
        // coordinates at 24, colour at 32 as bytes scaled to 0–1.
        Rlgl.SetVertexAttribute(0, 3, GL_FLOAT, false, Gpu.Stride, 0); Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(2, 3, GL_FLOAT, false, Gpu.Stride, 12); Rlgl.EnableVertexAttribute(2);
        Rlgl.SetVertexAttribute(1, 2, GL_FLOAT, false, Gpu.Stride, 24); Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, GL_UNSIGNED_BYTE, true, Gpu.Stride, 32); Rlgl.EnableVertexAttribute(3);
        // Loaded while the vertex array is bound, so the array remembers this index buffer and
        // drawing need not bind it.
        fixed (ushort* ip = idx) ebo = Rlgl.LoadVertexBufferElement(ip, idx.Length * 2, false);
        Rlgl.DisableVertexArray();
    }

    public static void Draw(Gpu.Program prog, Matrix4x4 view, Matrix4x4 viewProj, Vector3 eye, int cullingMask)
    {
        order.Clear();
        var frustum = new Frustum(viewProj);
        foreach (var ps in RenderWorld.particleSystems)
        {
            // Skipping empty systems also protects Bounds, which reads the first live particle.
            if (ps.particleCount == 0 || !ps.isActiveAndEnabled) continue;
            if ((cullingMask & (1 << ps.gameObject.layer)) == 0) continue;
            var b = Bounds(ps);
            if (!frustum.Intersects(b)) continue;
            order.Add((ps, Vector3.DistanceSquared(b.center, eye)));
        }
        if (order.Count == 0) return;
        order.Sort(static (a, b) => b.depth.CompareTo(a.depth));

        Matrix4x4.Invert(view, out var camWorld);
        // The first two rows of the inverted view matrix are the camera's right and up axes in
        // world space.
        var right = Vector3.Normalize(new Vector3(camWorld.M11, camWorld.M12, camWorld.M13));
        var up = Vector3.Normalize(new Vector3(camWorld.M21, camWorld.M22, camWorld.M23));

        Rlgl.EnableShader(prog.id);
        prog.Set("uViewProj", viewProj);
        prog.Set("uEye", eye);
        SceneRenderer.SetFog(prog);
        Rlgl.DisableBackfaceCulling();
        foreach (var (ps, _) in order) DrawSystem(prog, ps, eye, right, up);
        Rlgl.EnableBackfaceCulling();
    }

    static Bounds Bounds(ParticleSystem ps)
    {
        var live = ps.live;
        var b = new Bounds(ps.WorldPosition(live[0]), Vector3.Zero);
        float maxSize = 0;
        for (int i = 0; i < live.Length; i++)
        {
            b.Encapsulate(ps.WorldPosition(live[i]));
            maxSize = MathF.Max(maxSize, live[i].size);
        }
        // Size over life runs between 1 and endSizeFactor, so the larger bounds it. Padding by a
        // full width covers a rotated quad, whose corners reach about 0.71 widths from its centre.
        b.extents += new Vector3(maxSize * MathF.Max(1f, ps.endSizeFactor));
        return b;
    }

    static void DrawSystem(Gpu.Program prog, ParticleSystem ps, Vector3 eye, Vector3 right, Vector3 up)
    {
        var live = ps.live;
        int n = live.Length;
        Ensure(n);
        bool additive = ps.blendMode == BlendMode.Additive;
        Rlgl.SetBlendMode(additive ? RlBlend.Additive : RlBlend.Alpha);
        // Changing the blend mode can make rlgl flush its own batch and unbind the shader, so it
        // is bound again before the uniforms are set.
        Rlgl.EnableShader(prog.id);
        prog.Set("uAdditive", additive ? 1 : 0);
        prog.Set("uSoftness", ps.softness);

        if (sortIdx.Length < n) { sortIdx = new int[n]; sortKey = new float[n]; }
        // Keys are negated so that an ascending sort puts the farthest first: distances 2 and 5
        // give -4 and -25, and -25 leads.
        for (int i = 0; i < n; i++) { sortIdx[i] = i; sortKey[i] = -Vector3.DistanceSquared(ps.WorldPosition(live[i]), eye); }
        // Additive blending gives the same sum in any order, so only alpha-blended systems pay for
        // the sort.
        if (!additive) Array.Sort(sortKey, sortIdx, 0, n);

        int done = 0;
        while (done < n)
        {
            // With a capacity of 16,000, 40,000 particles go out as 16,000, 16,000 and 8,000.
            int batch = Math.Min(n - done, capacityQuads);
            fixed (byte* basePtr = staging)
            {
                for (int q = 0; q < batch; q++)
                {
                    ref readonly var p = ref live[sortIdx[done + q]];
                    // Spawn keeps lifetime at 0.01 or more, so this never divides by zero.
                    float t = p.age / p.lifetime;
                    var c = ps.ColorAt(t);
                    float half = p.size * ps.SizeAt(t) * 0.5f;
                    var center = ps.WorldPosition(p);
                    Vector3 ax, ay;
                    if (ps.velocityStretch > 0)
                    {
                        var vel = ps.WorldVelocity(p) * ps.velocityStretch;
                        var toEye = Vector3.Normalize(eye - center);
                        var side = Vector3.Cross(vel, toEye);
                        // The cross product vanishes when the particle is still or moves straight
                        // along the line of sight; the camera's right axis then stands in.
                        side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) * half : right * half;
                        // The quad trails behind the particle with a half-width cap at both ends:
                        // a stretch of 0.24 and a half width of 0.03 span from 0.27 behind to 0.03
                        // ahead. The tiny offset keeps a zero velocity from being normalised.
                        ax = side; ay = vel * 0.5f + Vector3.Normalize(vel + new Vector3(1e-6f)) * half;
                        center -= vel * 0.5f;
                    }
                    else
                    {
                        float a = p.rotation * Mathf.Deg2Rad;
                        float cs = MathF.Cos(a), sn = MathF.Sin(a);
                        ax = (right * cs + up * sn) * half;
                        ay = (-right * sn + up * cs) * half;
                    }
                    byte r = Texture2D.ToByte(c.r), g = Texture2D.ToByte(c.g), b = Texture2D.ToByte(c.b), al = Texture2D.ToByte(c.a);
                    byte* vtx = basePtr + q * 4 * Gpu.Stride;
                    Put(vtx, center - ax - ay, 0, 0, r, g, b, al);
                    Put(vtx + Gpu.Stride, center + ax - ay, 1, 0, r, g, b, al);
                    Put(vtx + Gpu.Stride * 2, center + ax + ay, 1, 1, r, g, b, al);
                    Put(vtx + Gpu.Stride * 3, center - ax + ay, 0, 1, r, g, b, al);
                }
                Rlgl.UpdateVertexBuffer(vbo, basePtr, batch * 4 * Gpu.Stride, 0);
            }
            Rlgl.EnableVertexArray(vao);
            Rlgl.DrawVertexArrayElements(0, batch * 6, null);
            Rlgl.DisableVertexArray();
            SceneRenderer.drawCalls++;
            SceneRenderer.particlesDrawn += batch;
            done += batch;
        }
    }

    /// <summary>
    /// Fills 36 bytes: eight floats, with a constant +Z normal, then four colour bytes.
    /// </summary>
    static void Put(byte* v, Vector3 p, float u, float w, byte r, byte g, byte b, byte a)
    {
        float* f = (float*)v;
        f[0] = p.X; f[1] = p.Y; f[2] = p.Z; f[3] = 0; f[4] = 0; f[5] = 1; f[6] = u; f[7] = w;
        v[32] = r; v[33] = g; v[34] = b; v[35] = a;
    }
}
