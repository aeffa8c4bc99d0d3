/*
 * Loads a bare scene that is not the garage, creates a catalogue car and steps twice so its
 * scripts can react, then checks that the marker root is inactive and that no renderer below it,
 * hidden ones included, would draw.
 */
using System.Numerics;
using Varnok.Platform;
using Varnok.Platform.Host;

namespace Varnok.Game.Tests.content;

/// <summary>The tuning markers on a car show in the garage only.</summary>
public sealed class GarageOnlyTests
{
    [Fact]
    public void Markers_hide_outside_the_garage_and_are_not_drawn()
    {
        using var host = new HeadlessHost();
        GameContent.Register();
        SceneCatalog.Register("Marker Test Drive", _ => new GameObject("Stage"));
        host.LoadScene("Marker Test Drive");
        var car = Resources.Load<Prefab>("Vehicles/Chevrolet Camaro")!.Create();
        car.SetActive(true);
        host.Step(2);
        var markers = car.GetComponent<CarTemplateParts>()!.customizeMarkers!;
        Assert.False(markers.activeInHierarchy);
        Assert.All(markers.GetComponentsInChildren<Varnok.Platform.Rendering.MeshRenderer>(true), r => Assert.False(r.isActiveAndEnabled));
    }
}
