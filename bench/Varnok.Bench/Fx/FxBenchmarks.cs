/*
 * Measures mixing one audio buffer and stepping one frame of three scenes: still objects, tweened
 * objects and animated figures. Each benchmark has its own setup, tied to it by Target, which
 * fills only the fields that benchmark uses. The scenes are stepped before timing so that start-up
 * work is not counted.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Varnok.Platform;
using Varnok.Platform.Host;

namespace Varnok.Bench;

/// <summary>
/// Cost of the sound mixer, the tween pass and the animation pass. A mixer buffer of 2048 frames is 46 ms of
/// sound, so its mixing time over 46 ms is the share of a core the audio takes.
/// </summary>
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 15)]
[MemoryDiagnoser, MedianColumn, MaxColumn]
public class FxBenchmarks
{
    readonly AudioMixer mixer = new();
    /// <summary>
    /// Two floats for each of the 2048 frames, one per channel.
    /// </summary>
    readonly float[] buffer = new float[2048 * 2];
    HeadlessHost tweenHost = null!, animHost = null!;

    [GlobalSetup(Target = nameof(Mix_32_voices_2048_frames))]
    public void SetupMixer()
    {
        string[] names = { "Siren", "Horn", "Skid", "EngineLowOn", "EngineHighOn", "Explosion", "Crash", "Checkpoint" };
        // Eight clips shared by 32 voices, four voices each, at rates from 0.7 to 2.25. Looping
        // keeps them all sounding however many buffers are mixed.
        for (int i = 0; i < 32; i++)
        {
            var clip = SoundBank.Get(names[i % names.Length])!;
            mixer.Add(new Voice { clip = clip, loop = true, rate = 0.7 + 0.05 * i, targetL = 0.03f, targetR = 0.02f });
        }
    }

    [Benchmark]
    public void Mix_32_voices_2048_frames() => mixer.Mix(buffer);

    HeadlessHost emptyHost = null!;

    [GlobalSetup(Target = nameof(Frame_with_1000_still_objects))]
    public void SetupEmpty()
    {
        emptyHost = new HeadlessHost();
        for (int i = 0; i < 1000; i++) new GameObject("t" + i);
        emptyHost.Step(2);
    }

    /// <summary>The floor: a frame of the same scene with nothing moving.</summary>
    [Benchmark(Baseline = true)]
    public void Frame_with_1000_still_objects() => emptyHost.Step();

    /// <summary>
    /// The same thousand objects as the baseline scene, so the difference between the two is the
    /// cost of the tweens.
    /// </summary>
    [GlobalSetup(Target = nameof(Frame_with_1000_tweens))]
    public void SetupTweens()
    {
        tweenHost = new HeadlessHost();
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject("t" + i);
            // Endless back-and-forth loops keep the tweens alive for the whole run, and the seven
            // lengths from 1.0 to 1.6 keep them from all turning at once.
            go.transform.TweenScale(2f, 1f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutBack);
        }
        tweenHost.Step(2);
    }

    [Benchmark]
    public void Frame_with_1000_tweens() => tweenHost.Step();

    [GlobalSetup(Target = nameof(Frame_with_200_walking_figures))]
    public void SetupAnimators()
    {
        animHost = new HeadlessHost();
        var c = new AnimatorController("Player");
        c.AddParameter("Vertical", AnimatorControllerParameterType.Float);
        var walkClip = new AnimationClip("Walk") { wrapMode = WrapMode.Loop };
        // The legs swing in opposite phase, and each curve ends on its starting value so the loop
        // has no jump. The paths must match the names of the child objects made below; the empty
        // path is the figure itself.
        walkClip.SetCurve("LegL", typeof(Transform), "localEulerAngles.x", AnimationCurve.Smooth((0, -30), (0.5f, 30), (1, -30)));
        walkClip.SetCurve("LegR", typeof(Transform), "localEulerAngles.x", AnimationCurve.Smooth((0, 30), (0.5f, -30), (1, 30)));
        walkClip.SetCurve("", typeof(Transform), "localPosition.y", AnimationCurve.Smooth((0, 0), (0.25f, 0.05f), (0.5f, 0), (0.75f, 0.05f), (1, 0)));
        var idle = c.AddState("Idle");
        var walk = c.AddState("Walk", walkClip);
        // Each figure sets Vertical to 1, above the 0.1 threshold, so it leaves Idle for Walk.
        idle.AddTransition(walk).WhenGreater("Vertical", 0.1f).WithDuration(0.2f);
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("fig" + i);
            new GameObject("LegL", go.transform);
            new GameObject("LegR", go.transform);
            var a = go.AddComponent<Animator>();
            a.runtimeAnimatorController = c;
            a.SetFloat("Vertical", 1f);
        }
        // Thirty frames, half a second at 60 a second, take the figures past the 0.2 s blend, so
        // the timed frames show plain walking.
        animHost.Step(30);
    }

    [Benchmark]
    public void Frame_with_200_walking_figures() => animHost.Step();
}
