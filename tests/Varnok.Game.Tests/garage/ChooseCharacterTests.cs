using System.Numerics;
using Varnok.Platform;
using Varnok.Platform.UI;
using Xunit;

namespace Varnok.Game.Tests.Garage;

using Camera = Varnok.Platform.Rendering.Camera;

/// <summary>The character choice built from its real scene, driven by the virtual pointer and keyboard frame by frame.</summary>
public sealed class ChooseCharacterTests : ProfileTest
{
    static VirtualInputBackend device => Input.virtualDevice;
    ChooseCharacter choice = null!;
    camermovement mover = null!;
    Camera cam = null!;

    void Open(string? stored = null)
    {
        Screen.SetResolution(1280, 720);
        GameContent.Register();
        new ChooseCharacterScene().Register(); // another test may have put a stand-in under the name
        if (stored != null) PlayerPrefs.SetString("character", stored);
        SceneManager.LoadScene(ChooseCharacterScene.Name);
        device.MoveMouse(new Vector2(5, 5));
        host.Step(3);
        choice = GameObject.FindObjectOfType<ChooseCharacter>()!;
        mover = GameObject.FindObjectOfType<camermovement>()!;
        cam = Camera.main!;
    }

    Transform Figure(int i) => choice.charArray[i]!;
    Transform highlight => choice.glowPanel!.transform;
    float cameraZ => mover.transform.position.Z;

    /// <summary>Where a figure's chest is on the screen.</summary>
    Vector2 OnScreen(Transform figure)
    {
        var p = cam.WorldToScreenPoint(figure.position + new Vector3(0, 1.1f, 0));
        return new Vector2(p.X, p.Y);
    }

    void Down(Vector2 at) { device.MoveMouse(at); device.SetMouseButton(0, true); host.Step(); }
    void Up() { device.SetMouseButton(0, false); host.Step(); }

    void Tap(Vector2 at) { Down(at); host.Step(2); Up(); }

    /// <summary>A finger put down at <paramref name="from"/>, moved steadily by <paramref name="dx"/> pixels over <paramref name="frames"/> frames, and lifted.</summary>
    void Swipe(Vector2 from, float dx, int frames, bool lift = true)
    {
        Down(from);
        for (int i = 1; i <= frames; i++) { device.MoveMouse(from + new Vector2(dx * i / frames, 0)); host.Step(); }
        if (lift) Up();
    }

    int chosenIndex => Array.FindIndex(choice.charArray, f => f!.gameObject.name == PlayerPrefs.GetString("character", ""));

    [Theory]
    [InlineData(null, 2)]           // a first start takes the middle of the row
    [InlineData("Joe Stalker", 0)]
    [InlineData("Max Volkov", 4)]
    public void The_stored_choice_or_else_the_middle_figure_stands_in_the_highlight(string? stored, int expected)
    {
        Open(stored);
        Assert.Equal(5, choice.charArray.Length);
        Assert.Equal(expected, chosenIndex);
        Assert.Equal(Figure(expected).gameObject.name, PlayerPrefs.GetString("character", "none"));
        Assert.Equal(Figure(expected).position.Z, highlight.position.Z, 4);
        Assert.Equal(Figure(expected).position.Z, cameraZ, 4);
        Assert.Equal(640f, OnScreen(Figure(expected)).X, 0);
    }

    [Fact]
    public void A_tap_on_a_figure_chooses_it_and_the_highlight_and_camera_glide_there()
    {
        Open();
        var target = Figure(3);
        Tap(OnScreen(target));
        Assert.Equal(3, chosenIndex);
        // the highlight narrows to half its width for a tenth of a second, then comes back whole
        host.Step(3);
        Assert.InRange(highlight.localScale.X, 0.5f, 0.9f);
        host.StepSeconds(0.1);
        Assert.Equal(Vector3.One, highlight.localScale);
        Assert.True(host.StepUntil(() => highlight.position.Z == target.position.Z, 240));
        Assert.Equal(target.position.Z, cameraZ, 3);
        Assert.Equal(640f, OnScreen(target).X, 0);

        // a press on one figure and a release on another chooses nobody
        Down(OnScreen(Figure(2)));
        device.MoveMouse(OnScreen(Figure(4)));
        host.Step(); // the drag tracker sees the move...
        device.MoveMouse(OnScreen(Figure(2)) + new Vector2(4, 0));
        host.Step(); // ...and its end near the press
        Up();
        host.Step(30);
        Assert.Equal(3, chosenIndex);
    }

    [Theory]
    [InlineData(6f, true)]      // a finger that wobbles a little still taps
    [InlineData(-6f, true)]
    [InlineData(120f, false)]   // a swipe is not a tap, though the row carries the figure along under the finger
    [InlineData(-120f, false)]
    public void A_swipe_wider_than_ten_pixels_does_not_choose_the_figure_under_the_finger(float dx, bool chosen)
    {
        Open();
        var target = Figure(1);
        var from = OnScreen(target);
        Swipe(from, dx, 12, lift: false);
        Assert.Equal(dx, test.TouchDist.X, 0);
        Assert.Equal(from.X + dx, InputManager.getTouchData("CharacterSwipe")!.position.X, 0);
        // the row has followed the finger: it is over the same figure as at the press
        Assert.Equal(from.X + dx, OnScreen(target).X, MathF.Abs(dx) * 0.2f);
        Up();
        host.Step(2);
        Assert.Equal(chosen ? 1 : 2, chosenIndex);
        Assert.Equal(Vector2.Zero, test.TouchDist);
    }

    [Fact]
    public void A_swipe_drags_the_row_about_one_to_one_then_glides_slower_and_slower_within_the_limits()
    {
        Open();
        float start = cameraZ, lo = mover.rectLimitMinMax[0], hi = mover.rectLimitMinMax[1];
        var figure = Figure(3);
        var from = OnScreen(figure);
        Swipe(from, -300, 30, lift: false);
        // the figure under the finger stayed under it (a few frames of smoothing behind at most)
        Assert.Equal(from.X - 300, OnScreen(figure).X, 20.0);
        Assert.True(cameraZ - start > 1.2f, $"the camera moved only {cameraZ - start:0.00}");
        Up();

        // let go: it glides on the same way, every frame a little slower, and stops at the far limit
        float prevZ = cameraZ, prevStep = float.MaxValue;
        for (int i = 0; i < 240; i++)
        {
            host.Step();
            float stepZ = cameraZ - prevZ;
            Assert.InRange(cameraZ, lo, hi);
            Assert.True(stepZ >= 0 && stepZ <= prevStep + 1e-5f, $"frame {i}: step {stepZ} after {prevStep}");
            prevZ = cameraZ; prevStep = stepZ;
        }
        Assert.Equal(hi, cameraZ, 3);
        Assert.Equal(0f, camermovement.deltaTouchPosition.Z);
        // the far end is where the last figure stands in the middle of the screen
        Assert.Equal(640f, OnScreen(Figure(4)).X, 0);

        // a long slow drag the other way brings the first one to the middle and no further
        for (int k = 0; k < 4; k++) Swipe(new Vector2(200, 400), 900, 60, lift: true);
        host.Step(120);
        Assert.Equal(lo, cameraZ, 3);
        Assert.Equal(640f, OnScreen(Figure(0)).X, 0);
        // none of those swipes was a tap
        Assert.Equal(2, chosenIndex);
    }

    [Fact]
    public void A_finger_held_still_stops_the_row_and_a_new_touch_catches_a_glide()
    {
        Open();
        Swipe(new Vector2(900, 400), -200, 10, lift: false);
        host.Step(30); // held without moving
        float held = cameraZ;
        Up();
        host.Step(30);
        Assert.Equal(held, cameraZ, 2);

        Swipe(new Vector2(900, 400), -200, 10);
        host.Step(5);
        Down(new Vector2(640, 200));
        float caught = cameraZ;
        host.Step(20);
        Assert.Equal(caught, cameraZ, 3);
        Up();
    }

    [Fact]
    public void The_arrow_keys_and_A_D_step_the_choice_along_the_row_and_stop_at_its_ends()
    {
        Open();
        void Key(KeyCode k) { device.SetKey(k, true); host.Step(); device.SetKey(k, false); host.Step(); }
        Key(KeyCode.RightArrow);
        Assert.Equal(3, chosenIndex);
        Key(KeyCode.D); Key(KeyCode.D);
        Assert.Equal(4, chosenIndex);
        Assert.True(host.StepUntil(() => highlight.position.Z == Figure(4).position.Z, 240));
        Assert.Equal(640f, OnScreen(Figure(4)).X, 0);
        Key(KeyCode.LeftArrow); Key(KeyCode.A);
        Assert.Equal(2, chosenIndex);

        // swiped away to the far end, a step still brings the new choice to the middle
        host.Step(120);
        for (int k = 0; k < 3; k++) Swipe(new Vector2(200, 400), 900, 60);
        host.Step(120);
        Assert.Equal(mover.rectLimitMinMax[0], cameraZ, 3);
        Key(KeyCode.RightArrow);
        Assert.True(host.StepUntil(() => highlight.position.Z == Figure(3).position.Z && cameraZ == Figure(3).position.Z, 300));
        Assert.Equal(640f, OnScreen(Figure(3)).X, 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Start_loads_the_hand_over_scene_and_leaves_the_choice(bool withEnter)
    {
        SceneCatalog.Override("preLoader", _ => new GameObject("Stand-in preLoader"));
        Open();
        int errors = 0;
        Debug.logged += (level, _) => { if (level != LogLevel.Info) errors++; };
        Tap(OnScreen(Figure(0)));
        var button = choice.startButton!;
        if (withEnter) { device.SetKey(KeyCode.Return, true); host.Step(); device.SetKey(KeyCode.Return, false); }
        else
        {
            UISystem.Refresh(force: true);
            Down(button.GetComponent<RectTransform>()!.screenCenter);
        }
        Assert.False(button.interactable);
        Assert.True(choice.choosed);
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().name == "preLoader", 60));
        Assert.False(SceneManager.GetSceneByName(ChooseCharacterScene.Name).isLoaded);
        Assert.NotNull(GameObject.Find("Stand-in preLoader"));
        Assert.Equal("Joe Stalker", PlayerPrefs.GetString("character", ""));
        Assert.Equal(0, errors);
        Up();
    }
}
