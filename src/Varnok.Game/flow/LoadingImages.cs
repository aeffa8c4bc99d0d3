using Varnok.Platform.UI;

/// <summary>The loading pictures ("LoadingImages/..."): painted skylines at dusk, one per map mood.</summary>
public sealed class LoadingImages : IContentModule
{
    public int order => 10;

    static readonly (Color top, Color bottom, Color city)[] moods =
    {
        (new Color(0.98f, 0.55f, 0.3f), new Color(0.25f, 0.1f, 0.3f), new Color(0.08f, 0.05f, 0.12f)),
        (new Color(0.35f, 0.6f, 0.95f), new Color(0.9f, 0.85f, 0.7f), new Color(0.15f, 0.2f, 0.28f)),
        (new Color(0.05f, 0.08f, 0.2f), new Color(0.3f, 0.15f, 0.45f), new Color(0.02f, 0.02f, 0.05f)),
    };

    /// <summary>The painted pictures' paths, cheap to make at any time.</summary>
    public static IEnumerable<string> paintedPaths => Enumerable.Range(1, moods.Length).Select(i => "LoadingImages/Loading" + i);

    public void Register()
    {
        for (int i = 0; i < moods.Length; i++)
        {
            var m = moods[i];
            int seed = i;
            UISprites.Register("LoadingImages/Loading" + (i + 1), () => paint(m.top, m.bottom, m.city, seed));
        }
    }

    static Sprite paint(Color top, Color bottom, Color city, int seed)
    {
        var p = new SpritePainter(320, 180);
        // the gradient tints what is painted, so the sky is laid down first: else it stays see-through
        p.RoundedRect(new Rect(0, 0, 320, 180), 0, Color.white);
        p.GradientOver(top, bottom);
        var rnd = new Random(seed * 7919 + 17);
        float x = 0;
        while (x < 320)
        {
            float w = 10 + (float)rnd.NextDouble() * 26, h = 20 + (float)rnd.NextDouble() * 80;
            p.RoundedRect(new Rect(x, 0, w, h), 1, city);
            x += w + 1;
        }
        p.RoundedRect(new Rect(0, 0, 320, 12), 0, new Color(0.03f, 0.03f, 0.04f));
        return p.ToSprite();
    }
}
