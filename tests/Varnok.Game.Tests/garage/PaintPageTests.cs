/*
 * Opens the tuning pages in the garage and checks the colour wheels against what is drawn and what
 * is stored. Drawn measures a wheel in screen pixels, so the drag test can compare the pointer
 * with the visible rim. The other tests follow a colour between the car's record, the picker and
 * the car's material, including the trip through closing and reopening a page. Leaving a page with
 * Back matters to them, as that is when a chosen paint is expected in the record.
 */
using System.Numerics;
using Varnok.Platform;
using Varnok.Platform.UI;
using Xunit;

namespace Varnok.Game.Tests.Garage;

/// <summary>The paint pages as laid out in the garage: pointers on the drawn wheels, ready paints.</summary>
public sealed class PaintPageTests : TuningPageTest
{
    /// <summary>The wheel as drawn on the screen: its centre and radius in pixels.</summary>
    static (Vector2 centre, float radius) Drawn(ar_colorPicker p)
    {
        // The layout is refreshed first so that the corners match the current screen. Corners 0
        // and 2 are opposite each other, so their midpoint is the centre and half their width is
        // the radius.
        UISystem.Refresh(force: true);
        var corners = new Vector3[4];
        p.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        var lo = new Vector2(corners[0].X, corners[0].Y);
        var hi = new Vector2(corners[2].X, corners[2].Y);
        return ((lo + hi) / 2, (hi.X - lo.X) / 2);
    }

    [Theory]
    [InlineData("Paint", 2, Enums.Colors.Body)]
    [InlineData("CarAndGlass", 3, Enums.Colors.Glass)]
    [InlineData("TyreAndDisk", 4, Enums.Colors.Caliper)]
    [InlineData("TyreAndDisk", 4, Enums.Colors.Disk)]
    public void APointerDraggedOffTheWheelStopsOnTheDrawnRim(string button, int menuIndex, Enums.Colors part)
    {
        Open(button, 40);
        var picker = tuning.menus[menuIndex]!.GetComponentsInChildren<ar_colorPicker>(true).Single(p => p.colorParts == part);
        var (centre, radius) = Drawn(picker);
        // A drag 5000 px straight up is far outside the wheel, so the pointer has to stop at the
        // rim directly above the centre.
        picker.drag(centre + new Vector2(0, 5000));
        var at = picker.pointer!.transform.position;
        // glass's rim sits 174 units out on its 348-unit wheel, the others 163 on 326: the drawn edge either way
        Assert.Equal(radius, Vector2.Distance(new Vector2(at.X, at.Y), centre), 1);
        Assert.Equal(centre.X, at.X, 1);
        // straight up on the wheel is a quarter turn of hue (yellow-green), fully saturated
        Color.RGBToHSV(picker.newColor, out var h, out var s, out _);
        Assert.InRange(h, 0.23f, 0.27f);
        Assert.True(s > 0.95f);
    }

    [Theory]
    [InlineData("Dodge Challenger")]
    [InlineData("Pagani Huayra")]
    public void OpeningThePaintPagesOfAnUntouchedCarKeepsItsFactoryHues(string carName)
    {
        GameContent.Register();
        new GarageScene().Register();
        // The garage opens on the car stored here, so the index is set before the scene loads. It
        // is looked up in the browsing order, which is what the index counts through.
        PlayerModel.instance.SelectedCarIndexInMenu = Array.IndexOf(GarageScene.BrowseOrder(), carName);
        SceneManager.LoadScene("Garage");
        host.Step(3);
        Assert.Equal(carName, menu.currentCustomizableVehicleName);
        var rec = menu.currentCustomizableCarDataHolder!;
        foreach (var (button, index, part) in new[] { ("Paint", 2, Enums.Colors.Body), ("TyreAndDisk", 4, Enums.Colors.Caliper) })
        {
            Tap("Customize_Button");
            Tap(button);
            var picker = tuning.menus[index]!.GetComponentsInChildren<ar_colorPicker>(true).Single(p => p.colorParts == part);
            var factory = rec.getCarSpecificColor(part);
            Color.RGBToHSV(factory, out var fh, out var fs, out _);
            Color.RGBToHSV(picker.newColor, out var h, out var s, out _);
            // Hue means little for a nearly grey colour, so below this saturation the test only
            // asks that the picker stays grey too.
            if (fs > 0.3f)
            {
                // Hue is a circle from 0 to 1, so the shorter way round counts: 0.98 and 0.02 are
                // 0.04 apart, not 0.96.
                float apart = MathF.Min(MathF.Abs(h - fh), 1 - MathF.Abs(h - fh));
                Assert.True(apart < 0.06f, $"{part}: hue {h:0.00} shown for factory {fh:0.00}");
            }
            else Assert.True(s < 0.3f, $"{part}: a grey car turned saturated ({s:0.00})");
            // The first Back leaves the paint page and the second the tuning screen, so the next
            // round can start from Customize_Button again.
            Tap("Back");
            Tap("Back");
        }
    }

    [Fact]
    public void AReadyPaintPaintsTheCarAndIsStoredWhenThePageCloses()
    {
        Open("Paint", 40);
        var page = tuning.menus[2]!;
        var picker = page.GetComponentInChildren<ar_colorPicker>(true)!;
        var preset = page.transform.Find("Preset0")!.gameObject.GetComponent<Button>()!;
        var paint = preset.GetComponent<Image>()!.color;
        preset.onClick.Invoke();
        var shown = menu.CurrentCustomizableVehicle!.bodyColorMaterial!.color;
        // The channels are compared to one decimal only, as the paint goes through the picker on
        // its way to the material. The later checks use the colour actually shown and compare
        // exactly.
        Assert.Equal(paint.r, shown.r, 1);
        Assert.Equal(paint.g, shown.g, 1);
        Assert.Equal(paint.b, shown.b, 1);
        Assert.Equal(shown, picker.sliderBackground!.color); // the chip beside the title shows the paint
        Tap("Back");
        var rec = menu.currentCustomizableCarDataHolder!;
        // The record is read only after Back, because closing the page is what this test expects
        // to store the paint.
        Assert.Equal(shown, rec.getCarSpecificColor(Enums.Colors.Body));
        // reopening puts the pointer back where the paint sits
        var local = picker.pointer!.transform.localPosition;
        // Reopening sets the pointer from the stored colour, and it must land on the spot where
        // the preset had put it.
        Tap("Paint");
        Assert.Equal(local, picker.pointer.transform.localPosition);
    }
}
