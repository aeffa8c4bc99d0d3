/// <summary>How the arena result popup looks for a win (first entry) or a loss (second).</summary>
public class StatsInfo
{
    public Color color;
    /// <summary>The popup's background image.</summary>
    public Varnok.Platform.UI.Sprite? background;
    public string title = "";
}
