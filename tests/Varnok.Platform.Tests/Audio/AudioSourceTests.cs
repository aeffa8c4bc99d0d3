/*
 * Tests AudioSource, AudioListener and EngineAudio inside a HeadlessHost that has no audio device.
 * Stepping the host moves the playheads in real time at 60 frames per second, so clip lengths can
 * be checked by counting frames. Where the sound itself matters, Mix renders a short buffer
 * straight from the shared AudioSystem mixer. Most clips hold one constant level, so a mixed
 * sample is simply the sum of the audible levels. AudioSourceBuildTests covers starting a source
 * while a scene is still being built.
 */
using System.Collections;
using System.Numerics;
using Varnok.Platform;
using Varnok.Platform.Host;

namespace Varnok.Platform.Tests;

public class AudioSourceTests
{
    static HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        host.Step();
        return host;
    }

    /// <summary>
    /// A constant-level clip makes a mixed sample equal to level times gain, wherever in the clip
    /// it is read.
    /// </summary>
    static AudioClip Level(string name, float value, float seconds) =>
        AudioClip.Create(name, Enumerable.Repeat(value, (int)(seconds * 44100)).ToArray());

    static AudioSource Source(string name)
    {
        var s = new GameObject(name).AddComponent<AudioSource>();
        // Switched off so that a sound begins only when the test calls Play or PlayOneShot.
        s.playOnAwake = false;
        return s;
    }

    static float[] Mix(int frames = 256)
    {
        // Two floats per frame, left then right, so an even index in the result is a left sample.
        var buf = new float[frames * 2];
        AudioSystem.mixer.Mix(buf);
        return buf;
    }

    [Fact]
    public void One_shots_overlap_and_the_source_plays_until_the_last_ends()
    {
        using var host = NewHost();
        var s = Source("SoundEffects");
        var click = Level("click", 0.2f, 0.5f);
        s.PlayOneShot(click);
        host.Step(15);
        // The second click starts 15 frames into the first, which lasts 30, so the two overlap as
        // separate voices and their levels add up to 0.2 + 0.2.
        s.PlayOneShot(click);
        Assert.Equal(2, AudioSystem.voiceCount);
        var mixed = Mix();
        Assert.Equal(0.4f, mixed[100], 4);
        Assert.Equal(0.4f, mixed[101], 4);
        Assert.True(s.isPlaying);
        // The first click is now at 35 frames and over, the second at 20 of its 30. The source
        // counts as playing until the next 20 frames end that one too.
        host.Step(20); // the first has ended
        Assert.True(s.isPlaying);
        host.Step(20);
        Assert.False(s.isPlaying);
        Assert.Equal(0, AudioSystem.voiceCount);
    }

    [Fact]
    public void Listener_pause_freezes_game_sounds_but_not_those_that_ignore_it()
    {
        using var host = NewHost();
        var game = Source("siren");
        var menu = Source("menu");
        game.clip = Level("g", 0.1f, 2f);
        menu.clip = Level("m", 0.3f, 2f);
        menu.ignoreListenerPause = true;
        game.Play();
        menu.Play();
        host.Step(6);
        // Both times are noted before the pause, so the checks measure what passes during it:
        // nothing for the game sound, 30 frames or 0.5 s for the menu sound.
        float g0 = game.time, m0 = menu.time;
        AudioListener.pause = true;
        host.Step(30);
        Assert.Equal(g0, game.time);
        Assert.Equal(m0 + 0.5f, menu.time, 2);
        Assert.True(game.isPlaying); // paused by the listener, still playing
        // Only the menu level of 0.3 is heard while the listener is paused. After resuming, the
        // mix is 0.1 + 0.3.
        Assert.Equal(0.3f, Mix()[10], 4);
        AudioListener.pause = false;
        host.Step(30);
        Assert.Equal(g0 + 0.5f, game.time, 2);
        Assert.Equal(0.4f, Mix()[10], 4);
    }

    /// <summary>
    /// Stands for game logic that waits for a clip to end. src must be set before the first frame
    /// runs Start, because the coroutine plays it at once.
    /// </summary>
    sealed class WaitsForClip : Behaviour
    {
        public AudioSource src = null!;
        public float endedAt = -1;
        public override void Start() => StartCoroutine(Run());
        IEnumerator Run()
        {
            src.Play();
            yield return new WaitWhile(() => src.isPlaying);
            // Unscaled time is used so that the slow motion set by the test does not distort the
            // measured length.
            endedAt = Time.unscaledTime;
        }
    }

    [Fact]
    public void Silent_playheads_keep_real_time_so_game_logic_can_wait_for_a_clip()
    {
        using var host = NewHost();
        Assert.False(AudioSystem.hasDevice);
        var s = Source("voice");
        s.clip = Level("line", 0.1f, 1f);
        var w = s.gameObject.AddComponent<WaitsForClip>();
        w.src = s;
        float start = Time.unscaledTime;
        host.Step(31);
        Assert.Equal(0.5f, s.time, 1);
        Time.timeScale = 0.2f; // slow motion does not stretch sounds
        // About 0.5 s of the clip is left, or 30 frames. If the time scale of 0.2 slowed the
        // sound, that would take 150 frames and exceed the limit of 120.
        Assert.True(host.StepUntil(() => w.endedAt >= 0, 120));
        Assert.Equal(1f, w.endedAt - start, 1);
    }

    [Theory]
    [InlineData(2f, 0.5f)]
    [InlineData(0.5f, 2f)]
    public void Pitch_changes_how_long_a_clip_plays(float pitch, float seconds)
    {
        using var host = NewHost();
        var s = Source("horn");
        s.clip = Level("h", 0.1f, 1f);
        s.pitch = pitch;
        s.Play();
        // Checks three frames either side of the expected end. At pitch 2 the one-second clip
        // lasts 30 frames, so it must be playing at 27 and over at 33.
        host.Step((int)(seconds * 60) - 3);
        Assert.True(s.isPlaying);
        host.Step(6);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Stop_ends_the_main_clip_at_once_while_one_shots_play_out()
    {
        using var host = NewHost();
        var s = Source("car");
        s.clip = Level("loop", 0.1f, 1f);
        s.loop = true;
        s.Play();
        s.PlayOneShot(Level("hit", 0.1f, 0.5f));
        // Two seconds pass: the half-second one-shot is long over, and the one-second clip keeps
        // the source playing only because it loops.
        host.Step(120);
        Assert.True(s.isPlaying); // the loop goes on
        s.Stop();
        Assert.False(s.isPlaying);
        // A source that was stopped still accepts one-shots, and reports playing until this one
        // ends after 30 frames.
        s.PlayOneShot(Level("hit", 0.1f, 0.5f));
        Assert.True(s.isPlaying);
        host.Step(40);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Pause_and_play_resume_where_the_clip_was()
    {
        using var host = NewHost();
        var s = Source("a");
        s.clip = Level("x", 0.1f, 2f);
        s.Play();
        host.Step(30);
        s.Pause();
        Assert.False(s.isPlaying);
        float t = s.time;
        host.Step(30);
        Assert.Equal(t, s.time);
        // Play after Pause goes on from the held time and does not restart, so 30 more frames give
        // t + 0.5.
        s.Play();
        host.Step(30);
        Assert.Equal(t + 0.5f, s.time, 2);
    }

    [Fact]
    public void Distance_fades_and_pans_3d_sounds_towards_their_side()
    {
        using var host = NewHost();
        var ears = new GameObject("Main Camera").AddComponent<AudioListener>();
        var s = Source("police");
        s.spatialBlend = 1f;
        s.minDistance = 2f;
        s.maxDistance = 100f;
        s.transform.position = new Vector3(0, 0, 2);
        // At exactly the minimum distance and straight ahead there is neither fading nor panning,
        // so both gains are 1.
        var (l0, r0) = s.Gains(ears);
        Assert.Equal(1f, l0, 3);
        Assert.Equal(1f, r0, 3);
        s.transform.position = new Vector3(8, 0, 0); // to the right, four times the minimum distance
        var (l1, r1) = s.Gains(ears);
        // The default rolloff is the minimum distance over the distance: 2 / 8 = 0.25 for the ear
        // on the source's side. The far ear gets less than half of that.
        Assert.Equal(0.25f, r1, 3);
        Assert.True(l1 < r1 * 0.5f);
        s.transform.position = new Vector3(0, 0, 150);
        // Beyond the maximum distance the gain is exactly 0, although 2 / 150 would still leave a
        // little.
        Assert.Equal((0f, 0f), s.Gains(ears));
        s.rolloffMode = AudioRolloffMode.Linear;
        s.transform.position = new Vector3(0, 0, 51);
        // Linear rolloff falls from 1 at 2 to 0 at 100, so at 51 it is (100 - 51) / (100 - 2) =
        // 0.5.
        Assert.Equal(0.5f, s.Gains(ears).l, 3);
        // Without spatial blend the distance no longer counts, even at 51 units.
        s.spatialBlend = 0f;
        Assert.Equal(1f, s.Gains(ears).l);
    }

    [Fact]
    public void Master_volume_scales_everything_but_sources_that_ignore_it()
    {
        using var host = NewHost();
        var a = Source("a");
        var b = Source("b");
        b.ignoreListenerVolume = true;
        a.volume = b.volume = 0.8f;
        AudioListener.volume = 0.5f;
        // Gains accepts a null listener. The source volume is multiplied by the master volume, 0.8
        // * 0.5 = 0.4, unless the source ignores it.
        Assert.Equal(0.4f, a.Gains(null).l, 4);
        Assert.Equal(0.8f, b.Gains(null).l, 4);
        // A master volume above the range is held at 1.
        AudioListener.volume = 7f;
        Assert.Equal(1f, AudioListener.volume);
    }

    [Fact]
    public void Destroying_or_disabling_a_source_silences_it()
    {
        using var host = NewHost();
        var a = Source("a");
        a.clip = Level("x", 0.1f, 5f);
        a.Play();
        var b = Source("b");
        b.PlayOneShot(Level("y", 0.1f, 5f));
        host.Step(2);
        Assert.Equal(2, AudioSystem.voiceCount);
        // The clips last 5 s, so voices gone after two frames were ended by the destroy and the
        // disable, not by running out.
        EngineObject.Destroy(a.gameObject);
        b.enabled = false;
        host.Step(2);
        Assert.Equal(0, AudioSystem.voiceCount);
        Assert.False(b.isPlaying);
    }

    [Fact]
    public void A_source_in_a_built_template_plays_on_awake()
    {
        using var host = NewHost();
        // The callback sets the clip after adding the component, so playing on awake has to wait
        // until the template is built. The first check comes before any step to prove that the
        // siren starts with Instantiate.
        Resources.RegisterPrefab("Test/Police", go =>
        {
            var s = go.AddComponent<AudioSource>();
            s.clip = SoundBank.Siren;
            s.loop = true;
        });
        var police = EngineObject.Instantiate(Resources.Load<Prefab>("Test/Police")!);
        var siren = police.GetComponent<AudioSource>()!;
        Assert.True(siren.isPlaying);
        host.Step(300); // 5 s: the 4 s wail loops
        Assert.True(siren.isPlaying);
        // Five seconds into a four-second loop leaves the playhead near 1 s.
        Assert.InRange(siren.time, 0.9f, 1.1f);
    }

    [Fact]
    public void Clip_at_point_cleans_up_after_itself()
    {
        using var host = NewHost();
        AudioSource.PlayClipAtPoint(Level("boom", 0.1f, 0.5f), new Vector3(3, 0, 0));
        Assert.NotNull(GameObject.Find("One shot audio"));
        // 40 frames outlast the half-second clip, after which the helper object must have removed
        // itself.
        host.Step(40);
        Assert.Null(GameObject.Find("One shot audio"));
    }

    [Fact]
    public void Engine_sound_follows_rpm_and_throttle()
    {
        using var host = NewHost();
        var car = new GameObject("car");
        var e = car.AddComponent<EngineAudio>();
        e.spatialBlend = 0f;
        // With smoothing off, a new throttle value takes full effect in the next frame; with no
        // spatial blend, the layer volumes do not depend on distance.
        e.throttleSmoothing = 0f;
        host.Step();
        Assert.True(e.isRunning);
        e.rpm = 1000f;
        e.throttle = 0f;
        host.Step();
        var loudest = Enum.GetValues<EngineLayer>().MaxBy(l => e.layer(l).volume);
        Assert.Equal(EngineLayer.LowOff, loudest);
        // The low layers play unshifted at 1000 rpm. The high layer's pitch of 1.25 at 5000 rpm
        // below corresponds to a loop made for 4000 rpm.
        Assert.Equal(1f, e.layer(EngineLayer.LowOff).pitch, 3);

        e.rpm = 5000f;
        e.throttle = 1f;
        host.Step();
        loudest = Enum.GetValues<EngineLayer>().MaxBy(l => e.layer(l).volume);
        Assert.Equal(EngineLayer.HighOn, loudest);
        Assert.Equal(1.25f, e.layer(EngineLayer.HighOn).pitch, 3);
        Assert.True(e.layer(EngineLayer.HighOn).volume > 0.6f);
        e.enabled = false;
        host.Step();
        Assert.False(e.isRunning);
    }
}

public class AudioSourceBuildTests
{
    [Fact]
    public void Play_inside_a_scene_build_starts_the_clip_and_does_not_complain()
    {
        using var host = new HeadlessHost();
        int warnings = 0;
        // Counts only the warning about playing a disabled source, so other log lines cannot fail
        // the test.
        void Count(LogLevel l, string m) { if (l == LogLevel.Warning && m.Contains("disabled audio source")) warnings++; }
        Debug.logged += Count;
        try
        {
            SceneCatalog.Register("AudioBuildTest", _ =>
            {
                var s = new GameObject("Police").AddComponent<AudioSource>();
                s.clip = SoundBank.Siren;
                s.loop = true;
                s.Play();
            });
            host.LoadScene("AudioBuildTest");
            host.Step(10);
            Assert.True(GameObject.Find("Police")!.GetComponent<AudioSource>()!.isPlaying);
            Assert.Equal(0, warnings);
            // The source both plays on awake and is played by hand during the build, yet only one
            // voice may result.
            Assert.Equal(1, AudioSystem.voiceCount);
        }
        finally { Debug.logged -= Count; }
    }
}
