/*
 * Builds a small scene from code and registers its builder with SceneCatalog under the name
 * "FxShowcase". Build sets up the camera, sun and ground, then calls one helper each for the
 * tweened props, the walking figure, the mechanic and the UI panel. The helpers share no state:
 * each creates its own objects and sets them going with looping tweens or a small Behaviour.
 * CircleWalker feeds the walker's animator, Shifts swaps the mechanic's clips and Countdown runs
 * the counter as a coroutine. Clips find their joints by object name, so those names and the curve
 * paths must change together.
 */
using System.Numerics;
using Varnok.Platform.Rendering;
using Varnok.Platform.UI;

namespace Varnok.Samples;

using Camera = Varnok.Platform.Rendering.Camera; // not the game's Varnok.Camera namespace

/// <summary>
/// "FxShowcase": tweens, clip animation, an animator-driven walking figure and 3D sound in one small lit scene,
/// so they can be watched working together (<c>--scene FxShowcase</c>).
/// </summary>
public sealed class FxShowcaseScene : IContentModule
{
    public const string Name = "FxShowcase";
    public int order => 100;

    public void Register() => SceneCatalog.Register(Name, Build);

    static Material Paint(uint rgb, float gloss = 0.5f) => new(Color.FromHex(rgb)) { gloss = gloss, specular = 0.3f };

    /// <summary>
    /// The size goes into the mesh, not into localScale, so the box keeps scale 1 and a scale tween
    /// or curve works as a factor of its full size. The position is relative to the parent, or to
    /// the world when the parent is null.
    /// </summary>
    static GameObject Box(string name, Transform? parent, Vector3 pos, Vector3 size, Material m)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos;
        var r = go.AddComponent<MeshRenderer>();
        // The corner radius is a fifth of the shortest side, so opposite corners can't meet even
        // on flat boxes: a body of 0.6 x 0.8 x 0.35 gets 0.07.
        r.mesh = MeshBuilder.RoundedBox(size, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.2f, 2);
        r.material = m;
        return go;
    }

    static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera");
        cam.transform.position = new Vector3(0, 2.8f, -5.5f);
        cam.transform.LookAt(new Vector3(0, 0.9f, 1.5f));
        var camera = cam.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.FromHex(0x1E2A3A);
        // The listener sits on the camera, so the police siren is heard from the viewer's place.
        cam.AddComponent<AudioListener>();

        var sun = new GameObject("Sun");
        sun.transform.rotation = Quat.Euler(50, -30, 0);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = 1.1f;
        light.shadows = LightShadows.Soft;

        var ground = new GameObject("Ground");
        var gr = ground.AddComponent<MeshRenderer>();
        gr.mesh = MeshBuilder.Plane(30, 30);
        gr.material = Paint(0x3C4654, 0.2f);

        BuildTweenedProps();
        BuildWalker(new Vector3(-2.2f, 0, 0.5f));
        BuildMechanic(new Vector3(2.4f, 0, 0.5f));
        BuildPanel();
    }

    static void BuildTweenedProps()
    {
        var pulse = Box("Pulse", null, new Vector3(-3.5f, 0.6f, 3f), new Vector3(1f), Paint(0xE8B23A));
        pulse.transform.TweenScale(1.35f, 0.6f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo);

        var slider = Box("Slider", null, new Vector3(-1.5f, 0.4f, 3.5f), new Vector3(0.8f), Paint(0x3AA0E8));
        // Slides between x -1.5 and 1.5, taking 1.2 s each way; Yoyo plays back the way it came,
        // so there is no jump at either end.
        slider.transform.TweenLocalMoveX(1.5f, 1.2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        var police = Box("Police", null, new Vector3(3.5f, 0.5f, 3f), new Vector3(1.4f, 0.6f, 0.8f), Paint(0x2B4CC9, 0.8f));
        // Restart jumps from 180 degrees back to 0, which can't be seen because a plain box looks
        // the same after half a turn. With linear easing this reads as a steady spin of 120
        // degrees per second; another ease or an asymmetric shape would show the seam.
        police.transform.TweenLocalRotate(new Vector3(0, 180, 0), 1.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        var siren = police.AddComponent<AudioSource>();
        siren.clip = SoundBank.Siren;
        siren.loop = true;
        // Full spatial blend makes the siren positional. The box stands about 9.5 units from the
        // camera, well beyond the minimum distance of 3.
        siren.spatialBlend = 1f;
        siren.minDistance = 3f;
        siren.volume = 0.5f;
        siren.Play();

        var bounce = Box("Bounce", null, new Vector3(0.8f, 2.5f, 4f), new Vector3(0.6f), Paint(0xD9534F));
        // The end height 0.3 is half the cube's 0.6 side, so it lands with its underside on the
        // ground at y 0. Restart then puts it back at 2.5 for the next drop.
        bounce.transform.TweenLocalMoveY(0.3f, 1.1f).SetEase(Ease.OutBounce).SetLoops(-1, LoopType.Restart);
    }

    /// <summary>A box figure whose animator picks idle or walk from "Vertical", walking a circle.</summary>
    static void BuildWalker(Vector3 at)
    {
        var skin = Paint(0xC99A6E, 0.3f);
        var cloth = Paint(0x5A7D3A, 0.3f);
        var fig = new GameObject("Player");
        fig.transform.position = at;
        Box("Body", fig.transform, new Vector3(0, 1.25f, 0), new Vector3(0.6f, 0.8f, 0.35f), cloth);
        Box("Head", fig.transform, new Vector3(0, 1.85f, 0), new Vector3(0.35f), skin);
        // Hips and shoulders are empty pivots with the limb hung below, so turning a pivot swings
        // the limb from its top instead of spinning it about its middle. The leg, centred 0.42
        // under a hip at 0.85, reaches from 0.83 down to 0.03. The shoulders use the same x times
        // 2.4, which gives 0.36 to either side.
        foreach (var (side, x) in new[] { ("L", -0.15f), ("R", 0.15f) })
        {
            var hip = new GameObject("Hip" + side, fig.transform);
            hip.transform.localPosition = new Vector3(x, 0.85f, 0);
            Box("Leg", hip.transform, new Vector3(0, -0.42f, 0), new Vector3(0.2f, 0.8f, 0.22f), Paint(0x2E3A59, 0.3f));
            var shoulder = new GameObject("Shoulder" + side, fig.transform);
            shoulder.transform.localPosition = new Vector3(x * 2.4f, 1.6f, 0);
            Box("Arm", shoulder.transform, new Vector3(0, -0.35f, 0), new Vector3(0.16f, 0.65f, 0.18f), skin);
        }

        var walk = new AnimationClip("Walk") { wrapMode = WrapMode.Loop };
        // One stride takes 0.9 s. The first and last keys are equal so that the loop closes
        // without a jerk, and the second curve is the first one negated. Each leg shares its curve
        // with the opposite arm, as in a natural gait.
        var swing = AnimationCurve.Smooth((0, -28), (0.45f, 28), (0.9f, -28));
        var counter = AnimationCurve.Smooth((0, 28), (0.45f, -28), (0.9f, 28));
        walk.SetCurve("HipL", typeof(Transform), "localEulerAngles.x", swing);
        walk.SetCurve("HipR", typeof(Transform), "localEulerAngles.x", counter);
        walk.SetCurve("ShoulderL", typeof(Transform), "localEulerAngles.x", counter);
        walk.SetCurve("ShoulderR", typeof(Transform), "localEulerAngles.x", swing);
        var idle = new AnimationClip("Idle") { wrapMode = WrapMode.Loop };
        // Idle holds the same four joints at 0 that Walk swings, so the blend into Idle has a
        // straight pose to bring the limbs back to.
        foreach (var p in new[] { "HipL", "HipR", "ShoulderL", "ShoulderR" })
            idle.SetCurve(p, typeof(Transform), "localEulerAngles.x", AnimationCurve.Constant(0, 1, 0));
        // A slow breath: the body grows by 3 percent, from 0.8 to 0.824 high, and shrinks again
        // over two seconds.
        idle.SetCurve("Body", typeof(Transform), "localScale.y", AnimationCurve.Smooth((0, 1f), (1f, 1.03f), (2f, 1f)));

        var c = new AnimatorController("Player");
        c.AddParameter("Vertical", AnimatorControllerParameterType.Float).AddParameter("Horizontal", AnimatorControllerParameterType.Float);
        var sIdle = c.AddState("Idle", idle);
        var sWalk = c.AddState("Walk", walk);
        // CircleWalker writes only 1 or 0 to "Vertical", well clear of the 0.1 threshold on both
        // sides, so the two states can't flicker. Each change blends for a quarter of a second.
        sIdle.AddTransition(sWalk).WhenGreater("Vertical", 0.1f).WithDuration(0.25f);
        sWalk.AddTransition(sIdle).WhenLess("Vertical", 0.1f).WithDuration(0.25f);
        // The controller goes on the figure's root because the curve paths, such as "HipL", name
        // its direct children. CircleWalker looks for the Animator on this same object.
        fig.AddComponent<Animator>().runtimeAnimatorController = c;
        fig.AddComponent<CircleWalker>();
    }

    /// <summary>Walks a circle for four seconds, stands for two.</summary>
    sealed class CircleWalker : Behaviour
    {
        Animator anim = null!;
        Vector3 centre;
        /// <summary>
        /// In radians. It grows only while walking, so after a pause the figure carries on from
        /// where it stopped.
        /// </summary>
        float angle;
        /// <summary>
        /// The centre lies one radius (1.2) to the right of the start. At angle 0 the offset is
        /// (-1.2, 0, 0), which is the starting point itself, so the first step causes no jump.
        /// </summary>
        public override void Start() { anim = GetComponent<Animator>()!; centre = transform.position + new Vector3(1.2f, 0, 0); }
        public override void Update()
        {
            // The remainder runs from 0 to 6 over and over: at 9.5 s it is 3.5 and the figure
            // walks, at 10.5 s it is 4.5 and it stands.
            bool walking = Time.time % 6f < 4f;
            anim.SetFloat("Vertical", walking ? 1f : 0f);
            // The return must come after SetFloat, or the animator would never hear of the stop
            // and the legs would keep walking on the spot.
            if (!walking) return;
            // 0.9 radians per second at radius 1.2 is about 1.08 units per second. One four-second
            // walk covers 3.6 radians, a little over half the circle.
            angle += Time.deltaTime * 0.9f;
            var dir = new Vector3(-MathF.Cos(angle), 0, MathF.Sin(angle));
            transform.position = centre + dir * 1.2f;
            // This direction is the derivative of dir by the angle, the tangent of the circle, so
            // the figure faces where it is going: at angle 0 it looks along +Z.
            transform.rotation = Quat.LookRotation(new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)));
        }
    }

    /// <summary>A mechanic with a legacy Animation: "WorkOnDevice" (arms working) cross-faded with a standing pose.</summary>
    static void BuildMechanic(Vector3 at)
    {
        var fig = new GameObject("GarageCharacter");
        fig.transform.position = at;
        fig.transform.rotation = Quat.Euler(0, -150, 0);
        var suit = Paint(0xC0392B, 0.3f);
        Box("Body", fig.transform, new Vector3(0, 1.25f, 0), new Vector3(0.6f, 0.8f, 0.35f), suit);
        Box("Head", fig.transform, new Vector3(0, 1.85f, 0), new Vector3(0.35f), Paint(0xC99A6E, 0.3f));
        Box("Legs", fig.transform, new Vector3(0, 0.45f, 0), new Vector3(0.5f, 0.85f, 0.25f), Paint(0x2E3A59, 0.3f));
        var arms = new GameObject("Arms", fig.transform);
        arms.transform.localPosition = new Vector3(0, 1.55f, 0.1f);
        Box("Arm", arms.transform, new Vector3(0, -0.1f, 0.3f), new Vector3(0.75f, 0.15f, 0.5f), suit);
        Box("Device", fig.transform, new Vector3(0, 0.55f, 0.8f), new Vector3(0.9f, 1.1f, 0.5f), Paint(0x7F8C8D, 0.8f));

        var work = new AnimationClip("WorkOnDevice") { wrapMode = WrapMode.Loop };
        // The arms tip from 10 to 35 degrees and back in 0.6 s while their pivot dips by 0.1. The
        // 1.55 at both ends is the pivot's resting height set above, so changing one means
        // changing the other.
        work.SetCurve("Arms", typeof(Transform), "localEulerAngles.x", AnimationCurve.Smooth((0, 10), (0.3f, 35), (0.6f, 10)));
        work.SetCurve("Arms", typeof(Transform), "localPosition.y", AnimationCurve.Smooth((0, 1.55f), (0.3f, 1.45f), (0.6f, 1.55f)));
        // Despite its name this clip moves no legs: it holds the arms at 60 degrees as the
        // standing pose. Shifts asks for it by this name.
        var stand = new AnimationClip("Walk") { wrapMode = WrapMode.Loop };
        stand.SetCurve("Arms", typeof(Transform), "localEulerAngles.x", AnimationCurve.Constant(0, 1, 60));
        var anim = fig.AddComponent<Animation>();
        anim.AddClip(work);
        anim.AddClip(stand);
        // The starting clip has to agree with the initial value of working in Shifts.
        anim.clip = work;
        fig.AddComponent<Shifts>();
    }

    /// <summary>
    /// Switches the mechanic between work and standing every three seconds. It needs an Animation
    /// on the same object that holds both clips.
    /// </summary>
    sealed class Shifts : Behaviour
    {
        public override void Start() => InvokeRepeating(nameof(Swap), 3f, 3f);
        /// <summary>
        /// Starts true because the work clip is the default one; the first Swap, at 3 s, therefore
        /// goes to the standing pose and the second, at 6 s, back to work.
        /// </summary>
        bool working = true;
        public void Swap()
        {
            working = !working;
            GetComponent<Animation>()!.CrossFade(working ? "WorkOnDevice" : "Walk", 0.4f);
        }
    }

    static void BuildPanel()
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();

        var dial = new GameObject("Timer", canvasGo.transform);
        var drt = dial.AddComponent<RectTransform>();
        // Equal anchors pin the dial to the top left corner, and sizeDelta is then its actual
        // size.
        drt.anchorMin = drt.anchorMax = new Vector2(0, 1);
        drt.anchoredPosition = new Vector2(140, -140);
        drt.sizeDelta = new Vector2(160, 160);
        var img = dial.AddComponent<Image>();
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Radial360;
        img.color = Color.FromHex(0x4CD964);
        // The tween starts from the current value, so the dial has to be empty first; it fills in
        // 2 s and empties in 2 s.
        img.fillAmount = 0f;
        img.TweenFill(1f, 2f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);

        var count = new GameObject("countText", canvasGo.transform);
        var crt = count.AddComponent<RectTransform>();
        crt.anchorMin = crt.anchorMax = new Vector2(0.5f, 1);
        crt.anchoredPosition = new Vector2(0, -120);
        crt.sizeDelta = new Vector2(600, 160);
        var text = count.AddComponent<Text>();
        text.fontSize = 110;
        text.alignment = TextAnchor.MiddleCenter;
        count.AddComponent<Countdown>();

        var banner = new GameObject("Banner", canvasGo.transform);
        var brt = banner.AddComponent<RectTransform>();
        brt.anchorMin = brt.anchorMax = new Vector2(1, 0);
        brt.pivot = new Vector2(1, 0);
        brt.sizeDelta = new Vector2(520, 110);
        // With pivot and anchor at the bottom right, x 600 puts the right edge 600 past the screen
        // edge. The banner is 520 wide, so its left edge is still 80 outside and nothing shows
        // until the tween brings the right edge to 40 inside.
        brt.anchoredPosition = new Vector2(600, 40);
        var bimg = banner.AddComponent<Image>();
        bimg.color = Color.FromHex(0x222B36, 0.85f);
        brt.TweenAnchorPosX(-40f, 0.8f).SetDelay(0.5f).SetEase(Ease.OutBack);
        var label = new GameObject("Label", banner.transform);
        var lrt = label.AddComponent<RectTransform>();
        // Anchors stretched from corner to corner with no extra size make the label fill the
        // banner and follow its slide.
        lrt.anchorMin = Vector2.Zero; lrt.anchorMax = Vector2.One; lrt.sizeDelta = Vector2.Zero;
        var lt = label.AddComponent<Text>();
        lt.text = "TWEENS · CLIPS · ANIMATOR";
        lt.fontSize = 34;
        lt.alignment = TextAnchor.MiddleCenter;
        lt.color = Color.white;
    }

    /// <summary>The level start countdown: 3, 2, 1, GO! with colour and scale tweens and beeps.</summary>
    sealed class Countdown : Behaviour
    {
        public override void Start() => StartCoroutine(Run());
        /// <summary>
        /// Runs for as long as the object lives. One pass takes 5.5 s: four steps of one second,
        /// then a wait of 1.5 s.
        /// </summary>
        System.Collections.IEnumerator Run()
        {
            var text = GetComponent<Text>()!;
            var beep = gameObject.AddComponent<AudioSource>();
            Color[] colors = { Color.FromHex(0xFF5A4F), Color.FromHex(0xFFB02E), Color.FromHex(0xFFE14D), Color.FromHex(0x4CD964) };
            while (true)
            {
                for (int i = 0; i < 4; i++)
                {
                    text.text = i < 3 ? (3 - i).ToString() : "GO!";
                    // Setting the whole colour also undoes the fade to transparent that ended the
                    // previous pass. The array needs one entry for each of the four steps.
                    text.color = colors[i];
                    if (i < 3) text.TweenColor(Color.white, 1f);
                    // The last tween left the scale at 1, so it is pulled back to 0.7 for each
                    // step to pop again.
                    transform.localScale = new Vector3(0.7f);
                    transform.TweenScale(1f, i < 3 ? 0.4f : 0.3f).SetEase(Ease.OutBack);
                    beep.PlayOneShot(i < 3 ? SoundBank.BeepShort : SoundBank.BeepFinal);
                    yield return new WaitForSeconds(1f);
                }
                // The fade takes 0.5 s of the 1.5 s wait, which leaves about a second of empty
                // screen before the next 3.
                text.TweenAlpha(0f, 0.5f);
                yield return new WaitForSeconds(1.5f);
            }
        }
    }
}
