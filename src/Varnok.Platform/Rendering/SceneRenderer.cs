/*
 * Renders cameras through raylib's rlgl layer. RenderFrame orders the enabled cameras and passes
 * them to RenderCamera, which chooses a post layer, a reduced-size target or a direct draw; that
 * work, RenderLinear and RenderCubemap all come down to RenderView. RenderView builds the programs
 * on first use, refreshes the sun's shadow map if this frame has none, clears, has RenderWorld
 * fill the item and light lists, then draws opaque items, sky, blended items and particles. The
 * lists, light arrays and the caches kept on the programs are static and overwritten by the next
 * view, so views must run one after another on the thread that owns the GL context, not nested.
 */
using Color = Varnok.Platform.Color;
using System.Numerics;
using Raylib_cs;
using RlBlend = Raylib_cs.BlendMode;

namespace Varnok.Platform.Rendering;

/// <summary>
/// Draws cameras on the GPU: the sun's shadow map, the sky, opaque geometry grouped by material,
/// blended geometry and particles back to front. Installed by the window host; restores the GL
/// state that raylib's 2D drawing expects afterwards.
/// </summary>
internal static unsafe class SceneRenderer
{
    /// <summary>
    /// Values for Rlgl.SetCullFace: RenderView culls with the first and puts the second back for
    /// raylib when it ends.
    /// </summary>
    const int CULL_FRONT = 0, CULL_BACK = 1;

    /// <summary>
    /// Created together by EnsurePrograms and nulled together by Shutdown, so a non-null lit stands
    /// for the whole set.
    /// </summary>
    static Gpu.Program? lit, depth, sky, particle, litInstanced, depthInstanced;
    /// <summary>Runs of at least this many renderers sharing mesh and material are drawn as one instanced call.</summary>
    public static int minInstances = 4;
    /// <summary>
    /// Scratch for instanced draws, 32 floats per instance: 16 of model matrix, then 16 of normal
    /// matrix. It starts with room for 64 instances and FillInstances enlarges it.
    /// </summary>
    static float[] instanceData = new float[32 * 64];
    static Mesh? fullscreen;
    static uint shadowFbo, shadowTex;
    static int shadowSize;
    /// <summary>
    /// World to shadow-map clip space. RenderShadowMap writes it and SetViewUniforms hands it to
    /// the lit programs, so it must stay the matrix the current map was drawn with.
    /// </summary>
    static Matrix4x4 lightVP;
    /// <summary>
    /// Time.frameCount when the map was last drawn; later views of that frame reuse the map.
    /// </summary>
    static int shadowFrame = -1;
    /// <summary>
    /// Whether the shadow framebuffer came out complete. It is decided only when the target is
    /// created, and false keeps shadows off until the size changes.
    /// </summary>
    static bool shadowValid;
    const float ShadowBack = 90f; // metres from the focus back toward the sun: casters that far still shade the view

    /// <summary>
    /// Refilled by each view (casters by each shadow map). DrawRunInstanced indexes opaque
    /// directly, so the list must not change while the opaque loop runs.
    /// </summary>
    static readonly List<DrawItem> opaque = new(), transparent = new(), casters = new();
    /// <summary>
    /// The view's local lights, at most 8 by CollectLocalLights' default, which is also the length
    /// of the arrays below. A light's index here is its bit in a light mask.
    /// </summary>
    static readonly List<Light> localLights = new();
    /// <summary>
    /// The subset for the current draw, packed to the front by SetLightsFor just before upload.
    /// </summary>
    static readonly Vector4[] lightPos = new Vector4[8], lightColor = new Vector4[8], lightDir = new Vector4[8];
    /// <summary>
    /// All of the view's local lights, in localLights order, filled by SetViewUniforms. In allPos,
    /// w is the light's reach.
    /// </summary>
    static readonly Vector4[] allPos = new Vector4[8], allColor = new Vector4[8], allDir = new Vector4[8];
    static float shadowTexelWorld = 0.05f;
    /// <summary>
    /// Frustum of the view being drawn, kept so that DrawBatchParts can cull single parts of a
    /// static batch.
    /// </summary>
    static Frustum viewFrustum;

    /// <summary>Gives the program only the local lights whose reach touches the item (fragments skip the rest).</summary>
    static void SetLightsFor(Gpu.Program p, in Bounds b) => SetLightsFor(p, LightMaskOf(b));

    /// <summary>
    /// Bit i is set when light i reaches the box. With no local lights the mask is 0.
    /// </summary>
    static int LightMaskOf(in Bounds b)
    {
        int mask = 0;
        for (int i = 0; i < localLights.Count; i++)
        {
            var lp = allPos[i];
            // Clamping the light's position to the box gives the box's nearest point. A light at x
            // = 0 with reach 5 and a box from x = 4 to 10 on the same axis gives a distance of 4,
            // and 16 <= 25 sets the bit; a light inside the box gives 0.
            var d = Vector3.Clamp(new Vector3(lp.X, lp.Y, lp.Z), b.min, b.max) - new Vector3(lp.X, lp.Y, lp.Z);
            if (d.LengthSquared() <= lp.W * lp.W) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>
    /// Packs the lights named by mask and uploads them to p, which must be the program in use. Mask
    /// 0b101 copies lights 0 and 2 into slots 0 and 1 and sends a count of 2.
    /// </summary>
    static void SetLightsFor(Gpu.Program p, int mask)
    {
        // Neighbouring draws often share a mask, so the upload is skipped when nothing changed.
        // SetViewUniforms sets the cached mask to -1, which LightMaskOf cannot produce with 8
        // lights, so a view's first draw does upload.
        if (mask == p.lightMask) return;
        p.lightMask = mask;
        int n = 0;
        for (int i = 0; i < localLights.Count; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            lightPos[n] = allPos[i]; lightColor[n] = allColor[i]; lightDir[n] = allDir[i]; n++;
        }
        p.Set("uLightCount", n);
        if (n == 0) return;
        p.Set("uLightPos", lightPos.AsSpan(0, n));
        p.Set("uLightColor", lightColor.AsSpan(0, n));
        p.Set("uLightDir", lightDir.AsSpan(0, n));
    }

    /// <summary>Counters of the last frame (for benchmarks and the debug overlay).</summary>
    public static int drawCalls, trianglesDrawn, particlesDrawn;
    /// <summary>Triangles drawn into the sun's shadow map on the last frame.</summary>
    public static int shadowTrianglesDrawn;


    static void EnsurePrograms()
    {
        if (lit != null) return;
        lit = new Gpu.Program(Shaders.LitVertex, Shaders.LitFragment);
        depth = new Gpu.Program(Shaders.DepthVertex, Shaders.DepthFragment);
        sky = new Gpu.Program(Shaders.SkyVertex, Shaders.SkyFragment);
        particle = new Gpu.Program(Shaders.ParticleVertex, Shaders.ParticleFragment);
        litInstanced = new Gpu.Program(Shaders.Instanced(Shaders.LitVertex), Shaders.LitFragment);
        depthInstanced = new Gpu.Program(Shaders.Instanced(Shaders.DepthVertex), Shaders.DepthFragment);
        var b = new MeshBuilder();
        // One oversized triangle covers the whole clip square: its long edge runs along x + y = 2
        // and so just touches the corner (1, 1).
        int a0 = b.AddVertex(new Vector3(-1, -1, 0), Vector3.UnitZ, Vector2.Zero);
        int a1 = b.AddVertex(new Vector3(3, -1, 0), Vector3.UnitZ, Vector2.Zero);
        int a2 = b.AddVertex(new Vector3(-1, 3, 0), Vector3.UnitZ, Vector2.Zero);
        b.AddTriangle(a0, a1, a2);
        fullscreen = b.ToMesh(name: "Fullscreen");
    }

    /// <summary>Frees programs and buffers before the window closes.</summary>
    public static void Shutdown()
    {
        lit?.Release(); depth?.Release(); sky?.Release(); particle?.Release(); litInstanced?.Release(); depthInstanced?.Release();
        lit = depth = sky = particle = litInstanced = depthInstanced = null;
        Gpu.ReleaseInstancing();
        fullscreen?.ReleaseGpu(); fullscreen = null;
        // rlgl deletes the attached depth texture along with the framebuffer, so shadowTex only
        // needs zeroing. A shadowSize of 0 makes the next RenderShadowMap build a new target, as
        // requested sizes are at least 256.
        if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo);
        shadowFbo = shadowTex = 0; shadowSize = 0;
        ParticleDrawer.Release();
        Blitter.Release();
    }

    internal static void RenderFrame()
    {
        if (!Gpu.available) return; // headless: the scene is kept, nothing is drawn
        drawCalls = trianglesDrawn = particlesDrawn = instancedItems = shadowTrianglesDrawn = 0;
        Gpu.ReleaseDead();
        // Cameras with a target texture come first, so window cameras can show what was drawn into
        // those textures this frame. Within each group lower depth draws first, and equal depths
        // keep their registration order because OrderBy is stable.
        var cams = RenderWorld.cameras.Where(c => c.isActiveAndEnabled)
            .OrderBy(c => c.targetTexture == null ? 1 : 0).ThenBy(c => c.depth).ToArray();
        foreach (var c in cams) RenderCamera(c);
    }

    public static void RenderCamera(Camera cam)
    {
        // A post layer that returns true has taken care of the camera; on false the camera is
        // drawn by the normal path below.
        if (cam.postLayer is { } post && post.isActiveAndEnabled && post.Render(cam)) return;
        var rt = cam.targetTexture;
        // Only window cameras are scaled, since a target texture already has its own size. Scales
        // from 0.99 up draw directly, as the extra pass would save next to nothing.
        if (rt == null && QualitySettings.renderScale < 0.99f && Gpu.available) { RenderScaled(cam); return; }
        if (rt != null) rt.Bind();
        var target = TargetOf(rt);
        var pr = cam.pixelRect;
        // pixelRect is in window units and the viewport in framebuffer pixels: at scale 2, x = 100
        // and width = 400 become 200 and 800. An empty rectangle still yields one pixel each way.
        var vp = new ViewportPixels((int)(pr.x * target.scale), (int)(pr.y * target.scale), Math.Max(1, (int)(pr.width * target.scale)), Math.Max(1, (int)(pr.height * target.scale)));
        // Linear output needs a half-float target; in other formats the shaders are told to write
        // display colours.
        bool linear = cam.allowHDR && rt != null && rt.format == RenderTextureFormat.ARGBHalf;
        RenderView(cam, cam.worldToCameraMatrix, cam.projectionMatrix, cam.transform.position, cam.transform.forward, target.fbo, vp, target.width, target.height, linear);
    }

    /// <summary>
    /// Reused from frame to frame and replaced when the wanted size changes.
    /// </summary>
    static RenderTexture? scaled;
    internal static (int w, int h) scaledSize => scaled != null ? (scaled.width, scaled.height) : (0, 0);

    /// <summary>The camera drawn into a smaller target and stretched over its part of the window (fewer pixels to shade).</summary>
    static void RenderScaled(Camera cam)
    {
        var win = TargetOf(null);
        var pr = cam.pixelRect;
        int vx = (int)(pr.x * win.scale), vy = (int)(pr.y * win.scale);
        int vw = Math.Max(1, (int)(pr.width * win.scale)), vh = Math.Max(1, (int)(pr.height * win.scale));
        // A 1920 × 1080 part of the window at renderScale 0.5 is drawn at 960 × 540. Both sides
        // use the same factor because the camera's own projection matrix is kept, and its aspect
        // must still fit.
        int w = Math.Max(1, (int)(vw * QualitySettings.renderScale)), h = Math.Max(1, (int)(vh * QualitySettings.renderScale));
        if (scaled == null || scaled.width != w || scaled.height != h)
        {
            scaled?.Release();
            scaled = new RenderTexture(w, h, 24, RenderTextureFormat.ARGB32) { name = "scaled view", filterMode = FilterMode.Bilinear };
        }
        scaled.Bind();
        RenderView(cam, cam.worldToCameraMatrix, cam.projectionMatrix, cam.transform.position, cam.transform.forward, scaled.fbo, new ViewportPixels(0, 0, w, h), w, h, false);
        Blitter.Run(scaled, null, null, 0, -1, (vx, vy, vw, vh));
    }

    /// <summary>Draws the camera over the whole of a <paramref name="w"/> × <paramref name="h"/> framebuffer in linear, unclipped colours (for a post stack).</summary>
    public static void RenderLinear(Camera cam, uint fbo, int w, int h)
    {
        RenderView(cam, cam.worldToCameraMatrix, cam.projectionMatrix, cam.transform.position, cam.transform.forward, fbo, new ViewportPixels(0, 0, w, h), w, h, true);
    }

    /// <summary>
    /// Draws the faces whose bit is set in faceMask. A 90° square view per face makes the six views
    /// meet edge to edge; the camera's rotation plays no part, only its position and clip planes.
    /// </summary>
    public static void RenderCubemap(Camera cam, RenderTexture cube, int faceMask)
    {
        cube.Bind();
        if (cube.fbo == 0) return;
        var proj = RenderMath.Perspective(90f, 1f, cam.nearClipPlane, cam.farClipPlane);
        var eye = cam.transform.position;
        for (int face = 0; face < 6; face++)
        {
            if ((faceMask & (1 << face)) == 0) continue;
            var (fwd, up) = Camera.CubeFaceAxes(face);
            // Faces 0 to 3 keep their index while 4 and 5 trade places for GL (9 - 4 = 5, 9 - 5 =
            // 4). faceMask and CubeFaceAxes use the untraded index.
            int glFace = face < 4 ? face : 9 - face;
            // Flushes raylib's queued geometry before the framebuffer's attachment changes, so
            // that it cannot end up in the wrong face.
            Rlgl.DrawRenderBatchActive();
            Gpu.AttachCubeFace(cube, glFace);
            var view = RenderMath.ViewMatrix(eye, Quat.LookRotation(fwd, up));
            RenderView(cam, view, proj, eye, fwd, cube.fbo, new ViewportPixels(0, 0, cube.width, cube.height), cube.width, cube.height, false);
        }
    }

    readonly record struct ViewportPixels(int x, int y, int w, int h);
    readonly record struct Target(uint fbo, int width, int height, float scale);

    /// <summary>
    /// Null means the window, framebuffer 0. Its scale is framebuffer pixels per window unit, for
    /// example 2880 / 1440 = 2 on a high-density display; it is taken from the width, used for both
    /// axes, and is 1 while the window width is 0.
    /// </summary>
    static Target TargetOf(RenderTexture? rt)
    {
        if (rt != null) return new Target(rt.fbo, rt.width, rt.height, 1f);
        int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
        return new Target(0, rw, rh, Screen.width > 0 ? (float)rw / Screen.width : 1f);
    }

    /// <summary>
    /// The common path of all views. It draws with the given matrices rather than the camera's,
    /// which lets RenderCubemap aim each face itself; the camera still supplies clear flags,
    /// culling mask and shadow choice.
    /// </summary>
    static void RenderView(Camera cam, Matrix4x4 view, Matrix4x4 proj, Vector3 eye, Vector3 forward, uint fbo, ViewportPixels vp, int targetW, int targetH, bool linear)
    {
        EnsurePrograms();
        // raylib queues its 2D drawing. Flushing it here draws it with the target and state it was
        // issued under, before both change.
        Rlgl.DrawRenderBatchActive();
        var viewProj = view * proj;

        // the sun's shadow map: once a frame, framed on the main camera's view
        var sun = RenderSettings.activeSun;
        bool wantShadows = sun != null && sun.shadows != LightShadows.None && cam.renderShadows;
        if (wantShadows && shadowFrame != Time.frameCount)
        {
            // Without a main camera, the first view of the frame that wants shadows frames the
            // map, and the frame's later views share it.
            var focusCam = Camera.main ?? cam;
            RenderShadowMap(sun!, focusCam.transform.position, focusCam.transform.forward);
            shadowFrame = Time.frameCount;
        }

        // Must follow the shadow pass, which leaves its framebuffer unbound and the viewport at
        // the map's size.
        if (fbo != 0) Rlgl.EnableFramebuffer(fbo); else Rlgl.DisableFramebuffer();
        Rlgl.Viewport(vp.x, vp.y, vp.w, vp.h);
        Clear(cam, vp, linear);

        RenderWorld.Collect(viewProj, eye, forward, cam.cullingMask, opaque, transparent);
        viewFrustum = new Frustum(viewProj);
        // Must come before SetViewUniforms, which fills the light arrays from this list.
        RenderWorld.CollectLocalLights(eye, cam.cullingMask, localLights);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CULL_FRONT); // our fronts are clockwise: GL's "front" faces are our back faces
        Rlgl.DisableColorBlend();

        bool shadowsOn = wantShadows && shadowValid;
        int linearOut = linear ? 1 : 0;
        Rlgl.EnableShader(sky!.id); sky.Set("uLinearOut", linearOut);
        Rlgl.EnableShader(particle!.id); particle.Set("uLinearOut", linearOut);
        // Uniforms belong to a program, so both lit variants get the view's values. The plain one
        // comes second so that it is the program in use when the loop starts.
        var pi = litInstanced!;
        Rlgl.EnableShader(pi.id);
        SetViewUniforms(pi, viewProj, eye, sun, shadowsOn);
        pi.Set("uLinearOut", linearOut);
        var p = lit!;
        Rlgl.EnableShader(p.id);
        SetViewUniforms(p, viewProj, eye, sun, shadowsOn);
        p.Set("uLinearOut", linearOut);
        // Collect sorted the list by material and then mesh, so equal items are adjacent. With
        // minInstances at 4, a run of 6 becomes one instanced call and a run of 3 becomes three
        // single draws.
        for (int i = 0; i < opaque.Count;)
        {
            int run = InstanceRun(opaque, i, needMaterial: true);
            if (run >= minInstances)
            {
                Rlgl.EnableShader(pi.id);
                DrawRunInstanced(pi, i, run, shadowsOn);
                // The single draws in the other branch set their uniforms on p, so p has to be in
                // use again.
                Rlgl.EnableShader(p.id);
            }
            else for (int k = i; k < i + run; k++) DrawItemLit(p, opaque[k], shadowsOn);
            i += run;
        }
        // the sky after the opaque pass: only the pixels nothing covers pay for its shading
        if (cam.clearFlags == CameraClearFlags.Skybox) DrawSky(viewProj, eye, sun);

        if (transparent.Count > 0 || RenderWorld.particleSystems.Count > 0)
        {
            Rlgl.EnableColorBlend();
            // Blended surfaces are still tested against opaque depth but do not write it, so they
            // cannot cut out blended ones drawn later.
            Rlgl.DisableDepthMask();
            // Forgets the cached material, so that the first blended item sends its uniforms and
            // texture again.
            p.material = null;
            foreach (var item in transparent)
            {
                Rlgl.SetBlendMode(item.material.blendMode == BlendMode.Additive ? RlBlend.Additive : RlBlend.Alpha);
                // Enabled after SetBlendMode, because rlgl flushes its own batch when the mode
                // changes and that can leave another program in use.
                Rlgl.EnableShader(p.id);
                DrawItemLit(p, item, shadowsOn);
            }
            // Particles go over all blended meshes; the two are not merged into one depth order.
            ParticleDrawer.Draw(particle!, view, viewProj, eye, cam.cullingMask);
            Rlgl.SetBlendMode(RlBlend.Alpha);
        }

        // hand the context back the way raylib's 2D drawing expects it
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
        // The next view's Clear depends on this too: it runs before that view enables depth
        // writes, and GL does not clear depth while they are off.
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CULL_BACK);
        // Unbinds the slots SetViewUniforms and SetMaterial use, highest first, so that slot 0 is
        // left active for raylib.
        Rlgl.ActiveTextureSlot(3); Rlgl.DisableTextureCubemap();
        Rlgl.ActiveTextureSlot(2); Rlgl.DisableTextureCubemap();
        Rlgl.ActiveTextureSlot(1); Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0); Rlgl.DisableTexture();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>
    /// GL clears ignore the viewport, so the scissor box keeps a camera that covers part of the
    /// target from wiping the rest. Flags not listed in the switch clear nothing.
    /// </summary>
    static void Clear(Camera cam, ViewportPixels vp, bool linear)
    {
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(vp.x, vp.y, vp.w, vp.h);
        switch (cam.clearFlags)
        {
            case CameraClearFlags.SolidColor:
            case CameraClearFlags.Skybox:
                var bg = cam.clearFlags == CameraClearFlags.Skybox ? RenderSettings.skyHorizonColor : cam.backgroundColor;
                // The float clear keeps linear values as they are, where the byte version would
                // round them to 256 steps. Alpha is not converted.
                if (linear) { var l = Lin(bg); GlExtras.ClearColor(l.r, l.g, l.b, bg.a); }
                else Rlgl.ClearColor(Texture2D.ToByte(bg.r), Texture2D.ToByte(bg.g), Texture2D.ToByte(bg.b), Texture2D.ToByte(bg.a));
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                // ClearScreenBuffers clears colour and depth together; masking colour writes
                // leaves the picture drawn so far and resets only depth.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
        Rlgl.DisableScissorTest();
    }

    static void DrawSky(Matrix4x4 viewProj, Vector3 eye, Light? sun)
    {
        var s = sky!;
        Rlgl.EnableDepthTest(); // drawn at the far plane: hidden wherever geometry is
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(s.id);
        Matrix4x4.Invert(viewProj, out var inv);
        s.Set("uInvViewProj", inv);
        s.Set("uEye", eye);
        s.Set("uZenith", RenderSettings.skyZenithColor);
        s.Set("uHorizon", RenderSettings.skyHorizonColor);
        s.Set("uGround", RenderSettings.skyGroundColor);
        // The direction in which the light travels, not the way to the sun. Without a sun a fixed
        // downward direction is sent, and the disc's size and intensity are 0.
        var sunDir = sun != null ? sun.transform.forward : Vector3.Normalize(new Vector3(0.3f, -0.8f, 0.5f));
        s.Set("uSunDir", sunDir);
        s.Set("uSunColor", sun != null ? sun.color : Color.white);
        s.Set("uSunSize", sun != null ? RenderSettings.sunDiscSize : 0f);
        s.Set("uSunIntensity", sun != null ? RenderSettings.sunDiscIntensity : 0f);
        s.Set("uStars", RenderSettings.starIntensity);
        Gpu.Draw(Gpu.Upload(fullscreen!));
        // Puts back the state and program the opaque pass used; the blended pass after it counts
        // on back-face culling being on.
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(lit!.id);
    }

    /// <summary>
    /// Sends what stays the same for a whole view to p, which must be in use. It also refills the
    /// all* light arrays and resets p's light and material caches, so it has to run before p's
    /// first draw in a view.
    /// </summary>
    static void SetViewUniforms(Gpu.Program p, Matrix4x4 viewProj, Vector3 eye, Light? sun, bool shadows)
    {
        p.Set("uViewProj", viewProj);
        p.Set("uEye", eye);
        // Fixed texture slots: 0 material texture, 1 shadow map, 2 reflection cube, 3 its blurred
        // copy. The binding calls here, in SetMaterial and at the end of RenderView use the same
        // numbers.
        p.Set("uTex", 0); p.Set("uShadowMap", 1); p.Set("uCube", 2); p.Set("uCubeBlur", 3);
        if (sun != null)
        {
            p.Set("uSunDir", sun.transform.forward);
            p.Set("uSunDirV", sun.transform.forward);
            // Intensity is multiplied in before the conversion, so it goes through the 2.2 power
            // as well: intensity 2 gives about 4.6 times the linear light. Ambient and local
            // lights follow the same rule.
            p.Set("uSunColor", Lin(sun.color * sun.intensity));
        }
        else
        {
            p.Set("uSunDir", -Vector3.UnitY);
            // Black removes the sun's contribution; the direction above only has to be a valid
            // unit vector.
            p.Set("uSunColor", Color.black);
        }
        float ai = RenderSettings.ambientIntensity;
        p.Set("uAmbSky", Lin(RenderSettings.ambientSkyColor * ai));
        p.Set("uAmbEq", Lin(RenderSettings.ambientEquatorColor * ai));
        p.Set("uAmbGround", Lin(RenderSettings.ambientGroundColor * ai));
        SetFog(p);
        p.Set("uFogColorLin", Lin(RenderSettings.fogColor));
        p.Set("uShadowOn", shadows ? 1 : 0);
        p.Set("uShadowTaps", QualitySettings.shadowTaps);
        p.Set("uShadowStrength", RenderSettings.shadowStrength);
        p.Set("uLightVP", lightVP);
        if (shadows)
        {
            p.Set("uShadowTexel", new Vector2(1f / shadowSize, 1f / shadowSize));
            // One over the depth range of the shadow projection, 180 - 1 = 179 metres. It must
            // match the near and far planes RenderShadowMap passes to Orthographic.
            p.Set("uShadowDepthScale", 1f / (ShadowBack * 2f - 1f));
            // One and a half shadow texels in metres: for a 72 m wide map of 2048 texels, 0.035 ×
            // 1.5, about 0.053.
            p.Set("uShadowNormalOffset", shadowTexelWorld * 1.5f);
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(shadowTex);
        }
        for (int i = 0; i < localLights.Count; i++)
        {
            var l = localLights[i];
            // The floor of 0.01 keeps the reach above zero for lights whose range is zero or
            // negative.
            allPos[i] = new Vector4(l.transform.position, MathF.Max(0.01f, l.range));
            var c = Lin(l.color * l.intensity);
            allColor[i] = new Vector4(c.r, c.g, c.b, l.type == LightType.Spot ? 1f : 0f);
            // w is the cosine of half the cone angle: a 60° spot stores cos 30°, about 0.866.
            // Point lights get a value too, and the 0 in allColor's w tells them apart.
            allDir[i] = new Vector4(l.transform.forward, MathF.Cos(l.spotAngle * 0.5f * Mathf.Deg2Rad));
        }
        p.lightMask = -1;
        p.material = null;
        // a live reflection publishes a range-encoded map with a soft copy; otherwise the plain map is used
        int mode = 0;
        uint cubeId = 0, blurId = 0;
        int encoding = (int)Shader.GetGlobalFloat(Reflection.EncodingGlobal);
        var hdr = Shader.GetGlobalTexture("_CubeHDR");
        var blur = Shader.GetGlobalTexture("_CubeBlurHDR");
        if (encoding is 1 or 2 && hdr is { dimension: TextureDimension.Cube } && blur is { dimension: TextureDimension.Cube })
        {
            cubeId = hdr.Bind(); blurId = blur.Bind();
            // Encodings 1 and 2 become modes 2 and 3. Both maps must bind, otherwise mode stays 0
            // and the plain cube below gets its turn as mode 1.
            if (cubeId != 0 && blurId != 0) mode = encoding + 1;
        }
        if (mode == 0)
        {
            var cube = Shader.GetGlobalTexture("_Cube");
            cubeId = cube != null && cube.dimension == TextureDimension.Cube ? cube.Bind() : 0;
            if (cubeId != 0) mode = 1;
        }
        p.Set("uUseCube", mode != 0 ? 1 : 0);
        p.Set("uCubeMode", mode);
        if (mode != 0) { Rlgl.ActiveTextureSlot(2); Rlgl.EnableTextureCubemap(cubeId); }
        if (mode >= 2) { Rlgl.ActiveTextureSlot(3); Rlgl.EnableTextureCubemap(blurId); }
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>A display colour in the linear space the lit shader works in.</summary>
    static Color Lin(Color c) => new(MathF.Pow(MathF.Max(c.r, 0), 2.2f), MathF.Pow(MathF.Max(c.g, 0), 2.2f), MathF.Pow(MathF.Max(c.b, 0), 2.2f), c.a);

    /// <summary>
    /// Packs the fog mode into x: 0 when fog is off, else the FogMode value from 1 to 3. Density
    /// and distances pass through QualitySettings first, so they may differ from RenderSettings.
    /// </summary>
    internal static void SetFog(Gpu.Program p)
    {
        var mode = RenderSettings.fog ? (float)RenderSettings.fogMode : 0f;
        var fog = QualitySettings.Fog(RenderSettings.fogMode, RenderSettings.fogDensity, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance);
        p.Set("uFogParams", new Vector4(mode, fog.density, fog.start, fog.end));
        p.Set("uFogColor", RenderSettings.fogColor);
    }

    /// <summary>How many items from <paramref name="start"/> share mesh (and material) and are separate renderers.</summary>
    static int InstanceRun(List<DrawItem> items, int start, bool needMaterial)
    {
        var first = items[start];
        // Static batches carry no renderer and are drawn singly, so they form a run of one.
        if (first.renderer == null) return 1;
        int end = start + 1;
        while (end < items.Count)
        {
            var it = items[end];
            if (it.renderer == null || !ReferenceEquals(it.mesh, first.mesh)) break;
            // A run gets one material and one shadow switch, so items that differ in either must
            // end it. The depth pass uses neither and passes needMaterial as false.
            if (needMaterial && (!ReferenceEquals(it.material, first.material) || it.receiveShadows != first.receiveShadows)) break;
            end++;
        }
        return end - start;
    }

    /// <summary>
    /// Writes count items from start into instanceData and returns the box around them all; count
    /// must be at least 1.
    /// </summary>
    static void FillInstances(List<DrawItem> items, int start, int count, out Bounds union)
    {
        // Grows to at least double, so a slowly rising count does not allocate each time: from
        // 2048 floats, 100 instances need 3200 and get 4096. Old contents may be dropped because
        // the loop below rewrites everything in use.
        if (instanceData.Length < count * 32) instanceData = new float[Math.Max(count * 32, instanceData.Length * 2)];
        union = items[start].bounds;
        for (int k = 0; k < count; k++)
        {
            var it = items[start + k];
            union.Encapsulate(it.bounds);
            var model = it.model;
            // The transposed inverse keeps normals perpendicular to their surface when the model
            // is scaled unevenly.
            Matrix4x4.Invert(model, out var inv);
            var normal = Matrix4x4.Transpose(inv);
            int o = k * 32;
            CopyRows(model, instanceData, o);
            CopyRows(normal, instanceData, o + 16);
        }
    }

    static void CopyRows(in Matrix4x4 m, float[] dst, int o)
    {
        // rows of the row-vector matrix are the columns GLSL wants
        dst[o] = m.M11; dst[o + 1] = m.M12; dst[o + 2] = m.M13; dst[o + 3] = m.M14;
        dst[o + 4] = m.M21; dst[o + 5] = m.M22; dst[o + 6] = m.M23; dst[o + 7] = m.M24;
        dst[o + 8] = m.M31; dst[o + 9] = m.M32; dst[o + 10] = m.M33; dst[o + 11] = m.M34;
        dst[o + 12] = m.M41; dst[o + 13] = m.M42; dst[o + 14] = m.M43; dst[o + 15] = m.M44;
    }

    /// <summary>
    /// Draws a run of opaque that InstanceRun found, with p, the instanced program, in use. The
    /// first item can speak for the run's material and shadow switch because InstanceRun ensures
    /// they match.
    /// </summary>
    static void DrawRunInstanced(Gpu.Program p, int start, int count, bool shadows)
    {
        var first = opaque[start];
        SetMaterial(p, first.material);
        p.Set("uShadowOn", shadows && first.receiveShadows ? 1 : 0);
        FillInstances(opaque, start, count, out var union);
        // The whole run shares one set of lights, chosen for the box around it, so it can include
        // lights that reach only some of the instances.
        SetLightsFor(p, union);
        var gm = Gpu.Upload(first.mesh);
        Gpu.DrawInstanced(gm, instanceData, count);
        drawCalls += gm.chunks.Length;
        trianglesDrawn += first.mesh.triangleCount * count;
        for (int k = start; k < start + count; k++) instancedItems++;
    }

    /// <summary>Items drawn through instancing on the last frame.</summary>
    public static int instancedItems;

    static void SetMaterial(Gpu.Program p, Material m)
    {
        // The cache compares references, so a property changed on the same material between two
        // draws of one view is not sent until the cache is reset.
        if (!ReferenceEquals(m, p.material))
        {
            p.material = m;
            p.Set("uColor", m.color.ToVector4());
            p.Set("uEmission", m.emission);
            p.Set("uEmissionLin", Lin(m.emission));
            p.Set("uSpecular", m.specular);
            p.Set("uGloss", m.gloss);
            p.Set("uReflect", m.reflectivity);
            p.Set("uLit", m.shader == Shader.unlit ? 0 : 1);
            p.Set("uFogOn", m.fog ? 1 : 0);
            p.Set("uDoubleSided", m.doubleSided ? 1 : 0);
            p.Set("uUvST", new Vector4(m.mainTextureScale, m.mainTextureOffset.X, m.mainTextureOffset.Y));
            uint tex = m.mainTexture?.Bind() ?? 0;
            p.Set("uUseTex", tex != 0 ? 1 : 0);
            Rlgl.ActiveTextureSlot(0);
            if (tex != 0) Rlgl.EnableTexture(tex);
        }
        // culling is context state, not program state: set it whatever program drew last
        if (m.doubleSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
        // Texture slots are shared by all programs, so p's cached material does not prove its
        // texture is still bound; the other lit variant may have bound its own since.
        if (m.mainTexture != null) { Rlgl.ActiveTextureSlot(0); Rlgl.EnableTexture(m.mainTexture.Bind()); }
    }

    static void DrawItemLit(Gpu.Program p, in DrawItem item, bool shadows)
    {
        SetMaterial(p, item.material);
        p.Set("uShadowOn", shadows && item.receiveShadows ? 1 : 0);
        // Splitting pays only when there are local lights to tell apart and more than one part;
        // otherwise the batch goes out as one mesh like any other item.
        if (item.batch is { parts.Length: > 1 } batch && localLights.Count > 0) { DrawBatchParts(p, item, batch); return; }
        SetLightsFor(p, item.bounds);
        p.Set("uModel", item.model);
        Matrix4x4.Invert(item.model, out var inv);
        p.Set("uNormalMat", Matrix4x4.Transpose(inv));
        var gm = Gpu.Upload(item.mesh);
        Gpu.Draw(gm);
        drawCalls += gm.chunks.Length;
        trianglesDrawn += item.mesh.triangleCount;
    }

    /// <summary>
    /// A static batch part by part: parts out of view are skipped, neighbouring parts reached by the
    /// same lights go in one call. A light out of reach adds exactly nothing, so the picture is the same.
    /// </summary>
    static void DrawBatchParts(Gpu.Program p, in DrawItem item, StaticBatch batch)
    {
        // Batch vertices were transformed to world space when RebuildStatic merged them, so no
        // model matrix applies.
        p.Set("uModel", Matrix4x4.Identity);
        p.Set("uNormalMat", Matrix4x4.Identity);
        var gm = Gpu.Upload(item.mesh);
        var parts = batch.parts;
        // The open run covers indices runStart up to but not including runEnd, all lit by runMask;
        // -1 means no run is open.
        int runStart = -1, runEnd = 0, runMask = 0;
        // Goes one step past the last part to flush the open run. Parts (start 0, count 300, mask
        // 1), (300, 150, mask 1) and (450, 90, mask 2) give two calls: indices 0 to 450 when the
        // third part arrives, and 450 to 540 on the extra step.
        for (int i = 0; i <= parts.Length; i++)
        {
            bool visible = false;
            int mask = 0;
            if (i < parts.Length)
            {
                visible = viewFrustum.Intersects(parts[i].bounds);
                if (visible) mask = LightMaskOf(parts[i].bounds);
            }
            // The end test comes first, so parts[i] is not read past the array. A gap in the index
            // range also ends a run, because one call can only draw neighbouring indices.
            if (runStart >= 0 && (i == parts.Length || !visible || mask != runMask || parts[i].start != runEnd))
            {
                SetLightsFor(p, runMask);
                drawCalls += Gpu.DrawRange(gm, runStart, runEnd - runStart);
                trianglesDrawn += (runEnd - runStart) / 3;
                runStart = -1;
            }
            if (!visible) continue;
            if (runStart < 0) { runStart = parts[i].start; runMask = mask; }
            runEnd = parts[i].start + parts[i].count;
        }
    }

    /// <summary>
    /// Draws the casters' depth as the sun sees them, over a square area mostly ahead of the
    /// camera, and sets lightVP and shadowTexelWorld for SetViewUniforms. It returns early, leaving
    /// both unchanged, when the target is unusable.
    /// </summary>
    static void RenderShadowMap(Light sun, Vector3 camPos, Vector3 camForward)
    {
        int size = Math.Clamp(QualitySettings.ShadowResolution(RenderSettings.shadowResolution), 256, 4096);
        if (shadowSize != size)
        {
            if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo);
            shadowTex = Rlgl.LoadTextureDepth(size, size, false);
            shadowFbo = Rlgl.LoadFramebuffer();
            Rlgl.FramebufferAttach(shadowFbo, shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            shadowValid = Rlgl.FramebufferComplete(shadowFbo);
            if (!shadowValid) Debug.LogWarning("the shadow map target is not supported here; shadows are off");
            Rlgl.DisableFramebuffer();
            // Stored even when the target failed, so creation and its warning are not repeated
            // every frame.
            shadowSize = size;
        }
        if (!shadowValid) return;

        float dist = QualitySettings.ShadowDistance(RenderSettings.shadowDistance);
        // The focus lies 0.4 × dist ahead and the half width is 0.6 × dist, so under an overhead
        // sun the map runs from 0.2 × dist behind the camera to the full dist ahead. For 60 m that
        // is 12 m behind to 60 m ahead.
        float radius = dist * 0.6f;
        // The tiny upward part keeps Normalize from dividing by zero when the camera looks
        // straight up or down; the focus then moves straight up instead of ahead.
        var flatForward = Vector3.Normalize(new Vector3(camForward.X, 0, camForward.Z) + new Vector3(0, 1e-4f, 0));
        var focus = camPos + flatForward * (dist * 0.4f);
        var rot = sun.transform.rotation;
        // snap the focus to whole shadow texels so the map does not shimmer as the camera moves
        var toLight = Quaternion.Inverse(rot);
        var lf = Vector3.Transform(focus, toLight);
        float texel = 2f * radius / size;
        shadowTexelWorld = texel;
        // Only X and Y lie in the map's plane, so depth is left alone. With a texel of 72 / 2048 =
        // 0.03516 m, X = 10 is 284.4 texels, rounds to 284 and becomes 9.984.
        lf.X = MathF.Round(lf.X / texel) * texel; lf.Y = MathF.Round(lf.Y / texel) * texel;
        focus = Vector3.Transform(lf, rot);
        var dir = sun.transform.forward;
        // The eye sits ShadowBack metres toward the sun from the focus, and the far plane lies
        // twice that away, so depth reaches about 90 m to either side of the focus.
        var view = RenderMath.ViewMatrix(focus - dir * ShadowBack, rot);
        var proj = RenderMath.Orthographic(radius, radius, 1f, ShadowBack * 2f);
        lightVP = view * proj;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        // Both sides of a triangle write depth, so thin or open meshes cast a shadow whichever way
        // they face the sun.
        Rlgl.DisableBackfaceCulling();
        var d = depth!;
        var di = depthInstanced!;
        Rlgl.EnableShader(di.id);
        di.Set("uLightVP", lightVP);
        Rlgl.EnableShader(d.id);
        d.Set("uLightVP", lightVP);
        RenderWorld.CollectCasters(lightVP, sun.cullingMask, casters);
        // Depth does not depend on the material, so sorting by mesh alone brings more equal items
        // together and gives longer instanced runs.
        casters.Sort(static (a, b) => a.mesh.id.CompareTo(b.mesh.id));
        for (int i = 0; i < casters.Count;)
        {
            int run = InstanceRun(casters, i, needMaterial: false);
            var gm = Gpu.Upload(casters[i].mesh);
            if (run >= minInstances)
            {
                FillInstances(casters, i, run, out _);
                Rlgl.EnableShader(di.id);
                Gpu.DrawInstanced(gm, instanceData, run);
                Rlgl.EnableShader(d.id);
            }
            else
                for (int k = i; k < i + run; k++)
                {
                    d.Set("uModel", casters[k].model);
                    Gpu.Draw(Gpu.Upload(casters[k].mesh));
                }
            // A mesh takes one call per chunk: instancing pays that once for the run, single draws
            // once per item.
            drawCalls += run >= minInstances ? gm.chunks.Length : run * gm.chunks.Length;
            shadowTrianglesDrawn += casters[i].mesh.triangleCount * run;
            i += run;
        }
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableFramebuffer();
    }
}
