/*
 * Turns a FigureLook into a tree of jointed parts under a given root, then adds a collider and the
 * animation components. Ensure fills the static meshes, clips and controller once, and all figures
 * share them; only the coloured materials are made per figure. The clips find their joints by
 * path, such as "Body/Hips/LegL/ShinL", so the names and nesting used in Build must match the
 * paths in the clip methods. Build therefore runs Ensure first, then creates the parts from the
 * hips outwards.
 */
using Varnok.Platform.Rendering;

/// <summary>Builds a stylised figure with jointed limbs and its clips and animator.</summary>
public static class FigureBuilder
{
    /// <summary>
    /// Shared by every figure, so editing a mesh at run time would change them all. Ensure fills
    /// most of these; shirt, neck, nose and eye are filled by Build at their first use.
    /// </summary>
    static Mesh? shirt, neck, nose, eye, torso, hips, limb, head, foot, hand, hairCap, capMesh, helmetMesh, visor, device;
    static AnimationClip? walk, work, idle;
    static AnimatorController? controller;

    static void Ensure()
    {
        torso ??= MeshBuilder.RoundedBox(new Vector3(0.4f, 0.52f, 0.24f), 0.08f, 2);
        hips ??= MeshBuilder.RoundedBox(new Vector3(0.36f, 0.16f, 0.22f), 0.06f, 2);
        // The box is centred 0.2 below its origin and spans y from 0.01 to -0.41, so turning the
        // part swings it from its top end like a shoulder, hip or knee. Arms, legs and shins all
        // use it.
        limb ??= new MeshBuilder().AddRoundedBox(new Vector3(0, -0.2f, 0), new Vector3(0.13f, 0.42f, 0.13f), 0.05f, 2).ToMesh(name: "Limb");
        head ??= MeshBuilder.Sphere(0.13f, 14, 10);
        foot ??= MeshBuilder.RoundedBox(new Vector3(0.13f, 0.08f, 0.26f), 0.035f, 2);
        hand ??= MeshBuilder.Sphere(0.055f, 8, 6);
        // Slightly larger than the head's 0.13 radius, so the hair covers the skull instead of
        // flickering against it.
        hairCap ??= new MeshBuilder().AddSphere(Vector3.Zero, 0.138f, 14, 10).ToMesh(name: "Hair");
        // The added box is the peak; it reaches out along +Z, the side the face is on.
        capMesh ??= new MeshBuilder().AddCylinder(Vector3.Zero, 0.14f, 0.13f, 0.08f, 14).AddBox(new Vector3(0, 0.005f, 0.14f), new Vector3(0.22f, 0.012f, 0.14f)).ToMesh(name: "Cap");
        helmetMesh ??= MeshBuilder.Sphere(0.165f, 14, 10);
        visor ??= MeshBuilder.RoundedBox(new Vector3(0.24f, 0.08f, 0.06f), 0.025f, 2);
        device ??= MeshBuilder.RoundedBox(new Vector3(0.22f, 0.14f, 0.03f), 0.01f, 1);
        walk ??= WalkClip();
        work ??= WorkClip();
        idle ??= IdleClip();
        // Must come after the three clips, because Controller puts them into its states.
        controller ??= Controller();
    }

    /// <summary>
    /// Samples one full sine period into steps + 1 keys. The last key repeats the first value, so a
    /// looping clip has no jump. Phase counts in cycles, not radians: with length 0.9 and amplitude
    /// 28, key 2 lies at 0.225 s, a quarter cycle, and holds 28.
    /// </summary>
    static AnimationCurve Wave(float length, float amplitude, float offset = 0f, float phase = 0f, int steps = 8)
    {
        var keys = new Keyframe[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float t = i * length / steps;
            keys[i] = new Keyframe(t, offset + amplitude * MathF.Sin((t / length + phase) * MathF.Tau));
        }
        return new AnimationCurve(keys);
    }

    /// <summary>
    /// The legs swing half a cycle apart, and each arm shares its phase with the opposite leg, as
    /// in a natural walk.
    /// </summary>
    static AnimationClip WalkClip()
    {
        var c = new AnimationClip("Walk") { wrapMode = WrapMode.Loop };
        const float L = 0.9f;
        c.SetEulerCurves("Body/Hips/LegL", Wave(L, 28), null, null);
        c.SetEulerCurves("Body/Hips/LegR", Wave(L, 28, 0, 0.5f), null, null);
        // Offset and amplitude are both 18, so the knee moves between 0 and 36 degrees and never
        // bends the other way. The right shin's phase is the left one's plus half a cycle.
        c.SetEulerCurves("Body/Hips/LegL/ShinL", Wave(L, 18, 18, 0.25f), null, null);
        c.SetEulerCurves("Body/Hips/LegR/ShinR", Wave(L, 18, 18, 0.75f), null, null);
        c.SetEulerCurves("Body/Hips/Torso/ArmL", Wave(L, 24, 0, 0.5f), null, null);
        c.SetEulerCurves("Body/Hips/Torso/ArmR", Wave(L, 24), null, null);
        // The curve sets the position itself, not a shift, so its offset must equal the 0.95 hip
        // height in Build; otherwise the figure would jump up or down when the clip starts.
        c.SetPositionCurves("Body/Hips", null, Wave(L / 2, 0.025f, 0.95f), null);
        return c;
    }

    static AnimationClip WorkClip()
    {
        var c = new AnimationClip("WorkOnDevice") { wrapMode = WrapMode.Loop };
        const float L = 1.6f;
        // Leans the torso 11 to 17 degrees; arms and head are its children and follow.
        c.SetEulerCurves("Body/Hips/Torso", Wave(L, 3, 14), null, null);
        // The arms stay raised, between -70 and -54 degrees here and -66 and -50 on the right. The
        // right arm's Z offset is the mirrored -12, and its other phase keeps the hands from
        // moving in unison.
        c.SetEulerCurves("Body/Hips/Torso/ArmL", Wave(L / 2, 8, -62), null, Wave(L, 4, 12));
        c.SetEulerCurves("Body/Hips/Torso/ArmR", Wave(L / 2, 8, -58, 0.5f), null, Wave(L, 4, -12, 0.3f));
        c.SetEulerCurves("Body/Hips/Torso/Head", Wave(L, 4, 18), Wave(L, 10), null);
        // Two equal keys hold the thighs at zero for the whole clip, so the clip states the
        // standing pose itself.
        c.SetEulerCurves("Body/Hips/LegL", new AnimationCurve(new Keyframe(0, 0), new Keyframe(L, 0)), null, null);
        c.SetEulerCurves("Body/Hips/LegR", new AnimationCurve(new Keyframe(0, 0), new Keyframe(L, 0)), null, null);
        return c;
    }

    static AnimationClip IdleClip()
    {
        var c = new AnimationClip("Idle") { wrapMode = WrapMode.Loop };
        const float L = 3f;
        c.SetEulerCurves("Body/Hips/Torso", Wave(L, 1.5f), null, null);
        // The constant 6 degrees about Z, mirrored as -6 on the right, sets how the arms hang
        // while only the X swing moves.
        c.SetEulerCurves("Body/Hips/Torso/ArmL", Wave(L, 3), null, new AnimationCurve(new Keyframe(0, 6), new Keyframe(L, 6)));
        c.SetEulerCurves("Body/Hips/Torso/ArmR", Wave(L, 3, 0, 0.5f), null, new AnimationCurve(new Keyframe(0, -6), new Keyframe(L, -6)));
        // A breathing motion of 6 mm around the same 0.95 rest height the walk uses.
        c.SetPositionCurves("Body/Hips", null, Wave(L, 0.006f, 0.95f), null);
        return c;
    }

    /// <summary>
    /// Reads the static clips, so it may only run once Ensure has made them.
    /// </summary>
    static AnimatorController Controller()
    {
        var ac = new AnimatorController("Figure");
        ac.AddParameter("Vertical", AnimatorControllerParameterType.Float);
        ac.AddParameter("Horizontal", AnimatorControllerParameterType.Float);
        var idleState = ac.AddState("Idle", idle);
        var walkState = ac.AddState("Walk", walk);
        // No transition leads into this state, so the "Vertical" value alone never starts it.
        ac.AddState("WorkOnDevice", work);
        // Both directions switch at 0.1; the durations blend the poses over 0.15 s into the walk
        // and 0.2 s out of it.
        idleState.AddTransition(walkState).WhenGreater("Vertical", 0.1f).WithDuration(0.15f);
        walkState.AddTransition(idleState).WhenLess("Vertical", 0.1f).WithDuration(0.2f);
        ac.defaultState = idleState;
        return ac;
    }

    /// <summary>
    /// Position is local to the parent. Without a mesh or material the part gets no renderer and
    /// serves as a bare joint.
    /// </summary>
    static GameObject Part(string name, Transform parent, Vector3 pos, Mesh? mesh, Material? mat, int layer)
    {
        var g = new GameObject(name, parent) { layer = layer };
        g.transform.localPosition = pos;
        if (mesh != null && mat != null) MeshRenderer.Attach(g, mesh, mat);
        return g;
    }

    public static void Build(GameObject root, FigureLook look)
    {
        // Only assigns the same names to the same numbers, so repeating it for each figure changes
        // nothing.
        GameLayers.Apply();
        // Must precede the parts: Part accepts a null mesh silently, so a figure built earlier
        // would lack its renderers.
        Ensure();
        int layer = GameLayers.Character;
        root.layer = layer;
        root.tag = look.name == "Mechanic" ? "GarageCharacter" : "Untagged";
        var skin = Palette.Matte(look.skin, "Skin");
        var top = Palette.Matte(look.top, "Top");
        var legs = Palette.Matte(look.trousers, "Trousers");
        var shoes = Palette.Matte(look.shoes, "Shoes");
        var hair = Palette.Matte(look.hair, "Hair");
        var body = Part("Body", root.transform, Vector3.Zero, null, null, layer);
        // Scaling Body rather than root leaves the root at its own scale, which is why the
        // collider below applies look.height itself. Clip positions lie inside Body and scale
        // along: hips at 0.95 stand at about 1.007 for a height of 1.06.
        body.transform.localScale = new Vector3(look.build, look.height, look.build);
        var hipsGo = Part("Hips", body.transform, new Vector3(0, 0.95f, 0), hips, legs, layer);
        // A bare joint at the waist, so bending it turns chest, head and arms together.
        var torsoGo = Part("Torso", hipsGo.transform, new Vector3(0, 0.06f, 0), null, null, layer);
        // Overalls colour the chest like the trousers, and the extra Shirt part then shows the
        // top's colour at the shoulders.
        Part("Chest", torsoGo.transform, new Vector3(0, 0.28f, 0), torso, look.overalls ? legs : top, layer);
        if (look.overalls) Part("Shirt", torsoGo.transform, new Vector3(0, 0.44f, 0.005f), shirt ??= MeshBuilder.RoundedBox(new Vector3(0.36f, 0.16f, 0.23f), 0.05f, 1), top, layer);
        var headGo = Part("Head", torsoGo.transform, new Vector3(0, 0.68f, 0), head, skin, layer);
        eye ??= MeshBuilder.Sphere(0.022f, 8, 6);
        foreach (int side in new[] { -1, 1 }) Part("Eye", headGo.transform, new Vector3(side * 0.045f, 0.02f, 0.115f), eye, Palette.trim, layer);
        Part("Nose", headGo.transform, new Vector3(0, -0.01f, 0.128f), nose ??= MeshBuilder.RoundedBox(new Vector3(0.03f, 0.05f, 0.03f), 0.012f, 1), skin, layer);
        Part("Neck", torsoGo.transform, new Vector3(0, 0.56f, 0), neck ??= MeshBuilder.Cylinder(0.05f, 0.1f, 8), skin, layer);
        // A helmet replaces both hair and cap, so a cap colour in such a look has no effect.
        if (look.helmet)
        {
            Part("Helmet", headGo.transform, new Vector3(0, 0.02f, 0), helmetMesh, Palette.white, layer);
            Part("Visor", headGo.transform, new Vector3(0, 0.01f, 0.14f), visor, Palette.trim, layer);
        }
        else
        {
            var h = Part("Hair", headGo.transform, new Vector3(0, 0.035f, -0.012f), hairCap, hair, layer);
            h.transform.localScale = new Vector3(1f, 0.82f, 1f);
            if (look.cap is { } cc) Part("Cap", headGo.transform, new Vector3(0, 0.07f, 0), capMesh, Palette.Matte(cc, "Cap"), layer);
        }
        foreach (int side in new[] { -1, 1 })
        {
            // L is the negative X side. The letter completes the joint names the clips look for.
            string s = side < 0 ? "L" : "R";
            var arm = Part("Arm" + s, torsoGo.transform, new Vector3(side * 0.27f, 0.5f, 0), limb, top, layer);
            arm.transform.localScale = new Vector3(0.85f, 1f, 0.85f);
            Part("Hand" + s, arm.transform, new Vector3(0, -0.44f, 0), hand, skin, layer);
            var leg = Part("Leg" + s, hipsGo.transform, new Vector3(side * 0.1f, -0.04f, 0), limb, legs, layer);
            leg.transform.localScale = new Vector3(1.05f, 1f, 1.05f);
            // The knee sits 0.42 down, at the lower end of the thigh. With height 1 the foot's
            // centre ends at 0.95 - 0.04 - 0.42 - 0.44 * 1.05 = 0.028, so the sole lies about
            // level with the root.
            var shin = Part("Shin" + s, leg.transform, new Vector3(0, -0.42f, 0), limb, legs, layer);
            shin.transform.localScale = new Vector3(0.95f, 1.05f, 0.95f);
            Part("Foot" + s, shin.transform, new Vector3(0, -0.44f, 0.05f), foot, shoes, layer);
        }
        // Hangs on the torso, not on a hand, so it follows the lean but not the arm swing.
        if (look.name == "Mechanic") Part("Tablet", torsoGo.transform, new Vector3(0, 0.16f, 0.36f), device, Palette.darkSteel, layer).transform.localRotation = Quat.Euler(-30, 0, 0);

        var col = root.AddComponent<CapsuleCollider>();
        // The centre is half the height, so the capsule runs from the root's origin up to 1.8 *
        // look.height, 1.908 for a height of 1.06. The radius ignores look.build.
        col.center = new Vector3(0, 0.9f * look.height, 0); col.radius = 0.28f; col.height = 1.8f * look.height;

        var anim = root.AddComponent<Animation>();
        // Ensure has filled all three clips by now, which is what the null-forgiving marks rely
        // on.
        anim.AddClip(idle!); anim.AddClip(walk!); anim.AddClip(work!);
        // The Mechanic starts out walking, the others idling.
        anim.clip = look.name == "Mechanic" ? walk : idle;
        anim.playAutomatically = look.name != "Player";
        if (look.name == "Player")
        {
            // The Player's joints are driven by the Animator, so the Animation is switched off to
            // keep two components from posing the same parts; its clips remain registered.
            anim.enabled = false;
            var animator = root.AddComponent<Animator>();
            animator.runtimeAnimatorController = controller;
        }
    }
}
