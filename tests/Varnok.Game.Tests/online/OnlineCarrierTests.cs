/*
 * Follows another player's car from the room server to its copy in this game. The game enters a
 * room through OnlineManager, then a bare client joins it, publishes the car's model and colours
 * as player properties and instantiates the carrier. Once a RemoteVehicle appears, the test checks
 * the copy's paint and suspension, and that GameManager's references to the player's own car are
 * as they were left.
 */
using Varnok.Net;
using Varnok.Platform;

namespace Varnok.Game.Tests.Online;

/// <summary>Another driver's carrier arriving through the service: the copy wears the owner's paint and never becomes the player's car.</summary>
public sealed class OnlineCarrierTests : OnlineFixture
{
    [Fact]
    public void A_remote_car_is_built_in_its_owners_colours_and_leaves_the_players_car_and_record_alone()
    {
        var gm = GameManager.Instance;
        gm.gameType = Enums.GameType.Online;
        // The manager is added before connectOnline is invoked, since a delegate with no handler
        // is null and the call would throw.
        new GameObject("OnlineManager").AddComponent<OnlineManager>();
        OnlineSessionEvents.connectOnline!();
        until(() => game.InRoom, "in a room");
        Assert.True(MainMenuManager.Instance.TryGetCar("Bmw I8", out var mine));
        // The player's record is a different model from the owner's Dodge, and the controller
        // starts as null, so a copy that overwrote either would be caught by the checks at the
        // end.
        gm.carDataHolder = mine;
        gm.qarv_CarController = null;

        var owner = other("owner", "Online");
        owner.JoinRandomRoom(2);
        until(() => owner.InRoom && game.CurrentRoom?.PlayerCount == 2, "the owner in the room");
        var props = new Dictionary<string, object?> { ["car_path"] = "Vehicles/Dodge Challenger", ["player_id"] = owner.LocalPlayer.ActorNumber };
        // Writes four keys per prefix with alpha fixed at 1: "car_color" gives car_color_r = 0.9,
        // car_color_g = 0.1, car_color_b = 0.05 and car_color_a = 1.
        void colour(string prefix, float r, float g, float b) { props[prefix + "_r"] = r; props[prefix + "_g"] = g; props[prefix + "_b"] = b; props[prefix + "_a"] = 1f; }
        colour("car_color", 0.9f, 0.1f, 0.05f);
        colour("car_glass", 0.1f, 0.1f, 0.1f);
        colour("car_disk", 0.8f, 0.8f, 0.8f);
        colour("car_caliper", 0.9f, 0.8f, 0.1f);
        props["front_hight"] = 0f; // never stored: the model's own travel
        props["rear_hight"] = 0.3f;
        // Sent before Instantiate, so that the description of the car goes out ahead of the
        // carrier that needs it.
        owner.LocalPlayer.SetCustomProperties(props);
        owner.Instantiate(InstantiationResponsibleScript.template, new System.Numerics.Vector3(5, 1, 5), System.Numerics.Quaternion.Identity);
        // The wait polls the owner's client as well as stepping the game, so both ends of the
        // exchange move forward.
        until(() => EngineObject.FindObjectOfType<RemoteVehicle>() != null, "the owner's car here");
        host.Step(3);

        var copy = EngineObject.FindObjectOfType<RemoteVehicle>()!;
        var car = copy.synchronisableObject!;
        var customizer = car.GetComponent<VehicleCustomizer>()!;
        Assert.True(customizer.remoteCopy);
        Assert.Equal(owner.LocalPlayer.ActorNumber, customizer.actorNumber);
        Assert.Equal(new Color(0.9f, 0.1f, 0.05f, 1f), customizer.bodyColorMaterial!.color);
        Assert.NotEqual("Player", car.tag);
        Assert.Null(gm.qarv_CarController);
        Assert.Same(mine, gm.carDataHolder);
        Assert.Null(gm.playerRefference);
        var controller = car.GetComponent<Varnok.Platform.Vehicles.CarController>()!;
        // The two axles take different paths: the stored rear value 0.3 becomes the suspension
        // distance, whereas the front's 0 is not applied and must leave more than 0.05 of travel.
        Assert.Equal(0.3f, controller.RearLeftWheelCollider!.wheelCollider.suspensionDistance, 4);
        Assert.True(controller.FrontLeftWheelCollider!.wheelCollider.suspensionDistance > 0.05f, "the front keeps the model's travel");
        Assert.True(controller.externalController && !controller.canControl);
    }
}
