using Varnok.Platform.UI;

namespace Varnok.Samples;

/// <summary>The gallery's icon board (key I): every car, disk and tyre icon as the garage shows them.</summary>
public sealed class GalleryIconBoard : Behaviour
{
    GameObject? board;

    public override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.I)) return;
        if (board == null) board = Build();
        else board.SetActive(!board.activeSelf);
    }

    static GameObject Build()
    {
        var canvas = UIFactory.Canvas("Icon Board", 10);
        var bg = UIFactory.Panel("Backdrop", canvas.transform, new Vector2(1860, 1040));
        var cars = CarCatalogue.Build().Values.OrderBy(c => c.price).ToList();
        for (int i = 0; i < cars.Count; i++)
        {
            var img = UIFactory.Image("Car " + cars[i].carName, bg.transform, new Vector2(336, 168), Resources.Load<Sprite>(cars[i].GetCarIconPath));
            // Five cars to a row, using integer division for the row: car 7 is column 2, row 1, at
            // x 0 and y 220.
            img.rectTransform.anchoredPosition = new Vector2(-740 + (i % 5) * 370, 410 - (i / 5) * 190);
        }
        // Counts on across disks and tyres, so the tyres follow the last disk in the same grid of
        // 19 columns; number 20 lands at x -777, y -80.
        int n = 0;
        foreach (var w in Wheels.Instance.getDiskorWheel(ChooseDisksAndTyres.DiskOrTyre.Disk)!.Values.Concat(Wheels.Instance.getDiskorWheel(ChooseDisksAndTyres.DiskOrTyre.Tyre)!.Values))
        {
            var img = UIFactory.Image("Wheel " + w.Name, bg.transform, new Vector2(92, 92), Resources.Load<Sprite>(w.iconPath));
            img.rectTransform.anchoredPosition = new Vector2(-874 + (n % 19) * 97, 20 - (n / 19) * 100);
            n++;
        }
        return canvas.gameObject;
    }
}
