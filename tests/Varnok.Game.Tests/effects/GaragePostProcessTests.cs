/*
 * Loads the garage scene, checks that the camera's post-process volume and layer are there but
 * disabled, then opens the tuning view with a registered touch and checks that both end up as the
 * quality setting demands.
 */
using Varnok.Platform;
using Varnok.Platform.Rendering;
using Xunit;

namespace Varnok.Game.Tests.Effects;

/// <summary>The garage camera's post stack: present from the start, off, and switched on by the tuning view on high qualities.</summary>
public sealed class GaragePostProcessTests : Varnok.Game.Tests.Garage.ProfileTest
{
    [Theory]
    [InlineData(Enums.Quality.Low, false)]
    [InlineData(Enums.Quality.Medium, false)]
    [InlineData(Enums.Quality.High, true)]
    [InlineData(Enums.Quality.Ultra, true)]
    public void Opening_the_tuning_view_turns_the_stack_on_for_high_qualities_only(Enums.Quality quality, bool on)
    {
        GameContent.Register();
        new GarageScene().Register();
        SceneManager.LoadScene("Garage");
        host.Step(3);
        var cam = CameraController.Instance!;
        var volume = Assert.IsType<PostProcessVolume>(cam.postProcessVolume);
        var layer = Assert.IsType<PostProcessLayer>(cam.postProcessLayer);
        Assert.Same(cam.gameObject, layer.gameObject);
        Assert.Same(volume, layer.volume);
        Assert.False(volume.enabled);
        Assert.False(layer.enabled);

        // The quality is set before the touch, so it is already in place when the tuning view
        // opens.
        GameManager.Instance.gameQuality = quality;
        InputManager.registerTouch("Customize_Button");
        host.Step(2);
        // Shows that the touch really opened the view; without it the two low-quality rows would
        // pass even if nothing had happened.
        Assert.True(MainMenuManager.garage!.customizeCarCanvas!.activeSelf);
        Assert.Equal(on, volume.enabled);
        Assert.Equal(on, layer.enabled);
    }
}
