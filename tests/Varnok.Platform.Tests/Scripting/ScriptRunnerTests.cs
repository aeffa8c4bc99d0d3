/*
 * Runs small text scripts through ScriptRunner against a UI scene built in code, and checks exit
 * codes, error text and effects on the scene. Run is the common path: it resets Watcher, makes a
 * host with in-memory preferences, loads the scene, writes the script to a temporary file and
 * steps frames until the script asks to quit. Watcher's static counters carry what happened in the
 * scene back to the tests. Failures are read from Console.Error, which is redirected for the
 * length of a run. The last class plays a script file against the showroom scene in the same way.
 */
using System.Globalization;
using System.Numerics;
using Varnok.Platform.Host;
using Varnok.Platform.Tests.UI;
using Varnok.Platform.UI;

namespace Varnok.Platform.Tests.Scripting;

/// <summary>Counts what the script does to the test scene.</summary>
public sealed class Watcher : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>
    /// Static, so tests can read them without finding the component; Run clears them through Reset
    /// before a script starts.
    /// </summary>
    public static int clicks, keyDowns, keyFrames;
    public static float heldFor = -1, downAt;
    public static string lastEdit = "";

    public override void Update()
    {
        // keyDowns counts presses and keyFrames the frames held, so one long hold gives 1 and
        // many.
        if (Input.GetKeyDown(KeyCode.Space)) keyDowns++;
        if (Input.GetKey(KeyCode.Space)) keyFrames++;
    }

    public void OnPointerDown(PointerEventData e) => downAt = Time.time;
    public void OnPointerUp(PointerEventData e) => heldFor = Time.time - downAt;

    /// <summary>
    /// heldFor of -1 means no release was seen. downAt can keep its old value, since a press
    /// overwrites it before the release reads it.
    /// </summary>
    public static void Reset() { clicks = keyDowns = keyFrames = 0; heldFor = -1; lastEdit = ""; }
}

/// <summary>Activates its target after a delay (for until-active).</summary>
public sealed class LateActivator : Behaviour
{
    public GameObject? target;
    public override void Start() => Invoke(nameof(Show), 0.5f);
    void Show() => target?.SetActive(true);
}

/// <summary>Slides its button in from off the screen, faster than a press and release take, as a page opening does.</summary>
public sealed class Glider : Behaviour
{
    public Vector2 home;
    float t;
    public override void Start() => GetComponent<RectTransform>()!.anchoredPosition = home + new Vector2(2400, 0);
    public override void Update()
    {
        // Unscaled time moves the button home in 0.15 s; at 1/60 s a frame, t grows by 0.11 and
        // arrives after about nine frames. Min stops it from overshooting.
        t = Math.Min(1f, t + Time.unscaledDeltaTime / 0.15f);
        GetComponent<RectTransform>()!.anchoredPosition = Vector2.Lerp(home + new Vector2(2400, 0), home, t);
    }
}

public class ScriptRunnerTests
{
    const string SceneName = "ScriptTest";

    static void Build(Scene _)
    {
        var canvas = UIFactory.Canvas();
        var c = canvas.transform;
        var clicks = UIFactory.Text("Clicks", c, "0");
        clicks.rectTransform.anchoredPosition = new Vector2(0, 400);
        // Go and Sliding raise the same counter and write it to Clicks, so a script can check a
        // click with expect-text.
        var go = UIFixture.ButtonAt(c, "Go", new Vector2(-600, 0), new Vector2(200, 80), () => clicks.text = (++Watcher.clicks).ToString(CultureInfo.InvariantCulture));
        // As a raycast target the label takes the pointer itself, so "click Go/Text" shows that a
        // click on a child still reaches the button.
        UIFactory.Text("Text", go.transform, "GO").raycastTarget = true;
        UIFixture.Box(c, "Hold", new Vector2(-300, 0), new Vector2(150, 80)).gameObject.AddComponent<Watcher>();
        UIFixture.ButtonAt(c, "Covered", new Vector2(0, 0), new Vector2(200, 80));
        // Added after Covered, at the same centre and larger, so it lies on top and is what a
        // pointer there hits.
        UIFixture.Box(c, "Cover", new Vector2(0, 0), new Vector2(250, 120));
        // The markup lets expect-text be tried both ways: against the visible words and against
        // the raw text with its tags.
        var label = UIFactory.Text("Label", c, "Hello <b>world</b>");
        label.rectTransform.anchoredPosition = new Vector2(0, 300);
        var field = UIFactory.InputField("Field", c);
        field.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(400, -200);
        field.onEndEdit.AddListener(s => Watcher.lastEdit = s);
        var slider = UIFactory.Slider("Volume", c, 400, 0, 1, 0);
        slider.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(400, 200);
        var late = new GameObject("Late", c);
        late.AddComponent<RectTransform>();
        late.SetActive(false);
        // The activator sits on the canvas, because Late itself is inactive and could not start
        // its own timer.
        canvas.gameObject.AddComponent<LateActivator>().target = late;
        var sliding = UIFixture.ButtonAt(c, "Sliding", new Vector2(-600, -300), new Vector2(200, 80), () => clicks.text = (++Watcher.clicks).ToString(CultureInfo.InvariantCulture));
        sliding.gameObject.AddComponent<Glider>().home = new Vector2(-600, -300);
    }

    /// <summary>
    /// Returns the exit code and the text written to Console.Error. A script that has not quit
    /// after maxFrames fails the test instead of hanging it.
    /// </summary>
    static (int code, string err) Run(string script, int maxFrames = 3000)
    {
        Watcher.Reset();
        var host = UIFixture.Host();
        // A fresh in-memory store for each run keeps one script's preferences out of the next, as
        // "expect-pref int missing 0" needs.
        PlayerPrefs.Use(new MemoryPrefsBackend());
        SceneCatalog.Register(SceneName, Build);
        host.LoadScene(SceneName);
        var file = Path.Combine(Path.GetTempPath(), $"varnok-script-{Guid.NewGuid():N}.txt");
        File.WriteAllText(file, script);
        var err = new StringWriter();
        var old = Console.Error;
        // Console.Error is shared by the process, so the finally block restores it even when the
        // script never finishes.
        Console.SetError(err);
        try
        {
            ScriptRunner.Load(file).Start();
            Assert.True(host.StepUntil(() => Application.quitRequested, maxFrames), "the script never finished");
        }
        finally
        {
            Console.SetError(old);
            File.Delete(file);
        }
        return (Application.exitCode, err.ToString());
    }

    [Theory]
    [InlineData("quit 7", 7, "")]
    [InlineData("", 0, "")]
    [InlineData("# nothing but a comment\n\n   \n", 0, "")]
    [InlineData("log hello there # trailing comment", 0, "hello there")]
    [InlineData("quit 4\nexpect-active Nothing", 4, "")]
    [InlineData("bogus 1", 3, "script: line 1: unknown command 'bogus'")]
    [InlineData("wait", 3, "script: line 1: wait takes 1 argument(s), got 0")]
    [InlineData("wait 0.5\nwait x", 3, "script: line 2: wait: 'x' is not a number")]
    [InlineData("wait -1", 3, "script: line 1: wait: a duration cannot be negative")]
    [InlineData("wait-real 0.25", 0, "")]
    [InlineData("until-scene ScriptTest 1", 0, "")]
    [InlineData("until-scene Nowhere 0.5", 3, "script: line 1: scene 'Nowhere' was not active within 0.5 s (active: 'ScriptTest')")]
    [InlineData("until-active Late 2", 0, "")]
    [InlineData("until-active Never 0.3", 3, "script: line 1: 'Never' was not active within 0.3 s")]
    [InlineData("click Go\nclick Go/Text\nexpect-text Clicks 2", 0, "")]
    [InlineData("click Sliding\nexpect-text Clicks 1", 0, "")]
    [InlineData("click Covered", 3, "script: line 1: 'Covered' is not what a pointer at its centre hits ('Cover' is)")]
    [InlineData("click Missing", 3, "script: line 1: no active UI object named 'Missing'")]
    [InlineData("click Late", 3, "no active UI object named 'Late'")]
    [InlineData("key Space 0.25", 0, "")]
    [InlineData("key Nokey 1", 3, "script: line 1: unknown key 'Nokey'")]
    [InlineData("screenshot shot.png", 3, "script: line 1: screenshot needs a window (running headless)")]
    [InlineData("expect-text Label Hello world", 0, "")]
    [InlineData("expect-text Label \"Hello <b>world</b>\"", 0, "")]
    [InlineData("expect-text Label Bye", 3, "script: line 1: text of 'Label' is \"Hello <b>world</b>\", expected \"Bye\"")]
    [InlineData("expect-text Late x", 3, "'Late' is not active")]
    [InlineData("expect-active Label", 0, "")]
    [InlineData("expect-active Late", 3, "script: line 1: 'Late' is not active")]
    [InlineData("wait 1\nexpect-active Late", 0, "")]
    [InlineData("set-pref int coins 5\nexpect-pref int coins 5", 0, "")]
    [InlineData("set-pref int coins 5\nexpect-pref int coins 6", 3, "script: line 2: preference 'coins' is 5, expected 6")]
    [InlineData("set-pref float speed 1.5\nexpect-pref float speed 1.50001", 0, "")]
    [InlineData("set-pref float speed 1.5\nexpect-pref float speed 1.6", 3, "preference 'speed' is 1.5, expected 1.6")]
    [InlineData("set-pref string \"Dodge Challenger_color\" deep red\nexpect-pref string \"Dodge Challenger_color\" deep red", 0, "")]
    [InlineData("set-pref string name \"  padded \"\nexpect-pref string name padded", 3, "preference 'name' is \"  padded \", expected \"padded\"")]
    [InlineData("expect-pref int missing 0", 3, "script: line 1: no preference 'missing'")]
    [InlineData("set-pref int a 1\nexpect-pref float a 1", 3, "preference 'a' is stored as int, not float")]
    [InlineData("set-pref bool a 1", 3, "set-pref: the kind is int, float or string, not 'bool'")]
    [InlineData("set-pref int a 1.5", 3, "set-pref: '1.5' is not a whole number")]
    [InlineData("# header\n\nwait 0.1\n  # more\nexpect-active Nothing", 3, "script: line 5: 'Nothing' is not active")]
    public void Commands_succeed_or_fail_with_their_exit_code(string script, int code, string output)
    {
        var (got, err) = Run(script);
        Assert.Equal(code, got);
        // An empty expectation is compared exactly, since Contains with an empty string would
        // accept any error text.
        if (output.Length == 0) Assert.Equal("", err.Trim());
        else Assert.Contains(output, err);
    }

    [Fact]
    public void Wait_counts_game_time_and_key_holds_count_frames()
    {
        var (code, _) = Run("wait 0.5\nkey Space 0.25\nquit");
        Assert.Equal(0, code);
        // 0.5 s of waiting plus a 0.25 s hold gives 0.75 s; the upper bound leaves room for the
        // frames that commands take to start and end.
        Assert.InRange(Time.time, 0.75f, 0.85f);
        Assert.Equal(1, Watcher.keyDowns);
        // At 60 frames a second 0.25 s is 15 frames, with one more allowed for the edge of the
        // hold.
        Assert.InRange(Watcher.keyFrames, 15, 16);
        Assert.False(Input.GetKey(KeyCode.Space));
    }

    [Fact]
    public void Press_holds_the_pointer_down_for_the_time_given()
    {
        var (code, _) = Run("press Hold 0.5");
        Assert.Equal(0, code);
        // Without a release heldFor would still be -1, so the range also proves that the pointer
        // came up again.
        Assert.InRange(Watcher.heldFor, 0.49f, 0.54f);
    }

    [Fact]
    public void Type_fills_a_focused_field_and_enter_ends_the_edit()
    {
        // The doubled backslash puts the two characters \n into the script, where type takes them
        // as the enter key and not as a line break of the file.
        var (code, err) = Run("click Field\ntype Player One\\n\nexpect-text Field Player One");
        Assert.Equal("", err);
        Assert.Equal(0, code);
        // lastEdit is written by onEndEdit alone, so this shows that enter ended the edit, not
        // merely that the text arrived.
        Assert.Equal("Player One", Watcher.lastEdit);
    }

    [Fact]
    public void Drag_moves_the_pointer_over_the_time_given()
    {
        // The quotes hold a path with spaces together as one argument. The handle can travel 356
        // units, so 178 to the right takes the value from 0 to 0.5.
        var (code, err) = Run("drag \"Volume/Handle Slide Area/Handle\" 178 0 0.3");
        Assert.Equal("", err);
        Assert.Equal(0, code);
        var s = GameObject.Find("Volume")!.GetComponent<Slider>()!;
        Assert.Equal(0.5f, s.value, 2);   // half the handle's travel (400 less one knob)
    }

    [Fact]
    public void A_missing_file_is_reported_before_any_frame()
    {
        using var host = UIFixture.Host();
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        // Load does not throw for a missing file: Start prints the error and asks to quit, and the
        // test steps no frame at all.
        try { ScriptRunner.Load("/nonexistent/dir/script.txt").Start(); }
        finally { Console.SetError(old); }
        Assert.True(Application.quitRequested);
        Assert.Equal(ScriptRunner.exitUnreadable, Application.exitCode);
        Assert.Contains("script: cannot read '/nonexistent/dir/script.txt'", err.ToString());
        Assert.Equal(0, Time.frameCount);
    }

    [Fact]
    public void Later_parts_add_their_own_commands()
    {
        int seen = 0;
        // The last two numbers are the least and most arguments allowed. The command is registered
        // statically, so the second Run below still knows it.
        ScriptRunner.AddCommand("test-frames", c => Frames(c.Int(0)), 1, 1);
        // The command body is an iterator resumed after each yield, so n = 5 raises seen five
        // times before the script moves on.
        IEnumerator<object?> Frames(int n) { for (int i = 0; i < n; i++) { seen++; yield return null; } }
        var (code, _) = Run("test-frames 5\nexpect-active Label");
        Assert.Equal(0, code);
        Assert.Equal(5, seen);
        Assert.True(ScriptRunner.HasCommand("test-frames"));
        // The argument count is checked before the body runs, so c.Int(0) is not reached without
        // an argument.
        var (bad, err) = Run("test-frames");
        Assert.Equal(3, bad);
        Assert.Contains("test-frames takes 1 argument(s), got 0", err);
    }
}

public class ShowroomPanelScriptTests
{
    [Fact]
    public void The_showroom_panel_answers_a_scripted_session_headless()
    {
        var host = UIFixture.Host(1280, 720);
        PlayerPrefs.Use(new MemoryPrefsBackend());
        new Varnok.Samples.ShowroomScene().Register();
        // extras is static and outlives a test, so the panel is registered just when its Build is
        // not in the list yet; otherwise it would be built twice.
        if (!Varnok.Samples.ShowroomScene.extras.Contains(Varnok.Samples.ShowroomPanel.Build)) new Varnok.Samples.ShowroomPanel().Register();
        SceneManager.LoadScene(Varnok.Samples.ShowroomScene.Name);
        // The script is read from the test's output folder, so it has to be copied there with the
        // build.
        var file = Path.Combine(AppContext.BaseDirectory, "Scripting", "showroom-ui.txt");
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            ScriptRunner.Load(file).Start();
            Assert.True(host.StepUntil(() => Application.quitRequested, 3000));
        }
        finally { Console.SetError(old); }
        // Other text on Console.Error is tolerated; just the prefix that command errors carry
        // counts as a failure.
        Assert.DoesNotContain("script: line", err.ToString());
        Assert.Equal(0, Application.exitCode);
        // Reads the slider itself, so the session must have changed the scene and not merely ended
        // with code 0.
        Assert.Equal(6, GameObject.Find("Laps Slider")!.GetComponent<Slider>()!.value);
    }
}
