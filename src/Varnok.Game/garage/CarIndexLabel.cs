using Varnok.Platform.UI;

/// <summary>"3 / 10" under the car's name: where the displayed car stands in the garage's line-up.</summary>
public class CarIndexLabel : Behaviour
{
    public Text? text;
    int shownIndex = -1, shownCount = -1;

    public override void LateUpdate()
    {
        var m = MainMenuManager.garage;
        if (m == null || text == null) return;
        int n = m.carsName.Length;
        if (m.carIndex == shownIndex && n == shownCount) return;
        shownIndex = m.carIndex; shownCount = n;
        text.text = n > 0 ? (m.carIndex + 1) + " / " + n : "";
    }
}
