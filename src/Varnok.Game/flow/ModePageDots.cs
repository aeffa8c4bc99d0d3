using Varnok.Platform.UI;

/// <summary>Two dots under the game-mode cards that show which of the two pages of modes is in view.</summary>
public class ModePageDots : Behaviour
{
    public ChooseGameModeScript? modes;
    public Image?[] dots = Array.Empty<Image?>();
    public Color lit = new(1f, 0.42f, 0.12f, 1f);
    public Color dim = new(1f, 1f, 1f, 0.3f);

    public override void LateUpdate()
    {
        if (modes == null) return;
        for (int i = 0; i < dots.Length; i++)
            if (dots[i] != null) dots[i]!.color = i == modes.index ? lit : dim;
    }
}
