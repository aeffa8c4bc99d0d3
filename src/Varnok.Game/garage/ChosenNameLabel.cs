using UIText = Varnok.Platform.UI.Text;

/// <summary>Shows the chosen driver's name under the row.</summary>
public sealed class ChosenNameLabel : Behaviour
{
    public UIText? label;

    public override void Update()
    {
        if (label != null) label.text = PlayerPrefs.GetString("character", "").ToUpperInvariant();
    }
}
