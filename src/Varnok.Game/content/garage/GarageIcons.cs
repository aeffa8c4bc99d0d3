/*
 * Paints four white 128 by 128 pictures in code, each on first request. A property getter hands
 * its painting steps to Draw, which runs them on a fresh painter and returns the sprite; the
 * static field then keeps it, so later reads get the same sprite. Callers share that sprite and
 * should tint the image that shows it.
 */
using Varnok.Platform.UI;

/// <summary>The mode cards' pictures, drawn white (the card tints them): a wheel, a globe, a siren, a highway.</summary>
public static class GarageIcons
{
    const int S = 128;
    static readonly Vector2 m = new(64);
    static Sprite? steering, globe, siren, highway;

    static Sprite Draw(Action<SpritePainter> paint)
    {
        var p = new SpritePainter(S, S);
        paint(p);
        return p.ToSprite();
    }

    public static Sprite SteeringWheel => steering ??= Draw(p =>
    {
        var c = Color.white;
        p.Ring(m, 58, 46, c);
        p.Circle(m, 14, c);
        p.Line(m, new Vector2(14, 74), 14, c);
        p.Line(m, new Vector2(114, 74), 14, c);
        p.Line(m, new Vector2(64, 8), 14, c);
    });

    public static Sprite Globe => globe ??= Draw(p =>
    {
        var c = Color.white;
        p.Ring(m, 58, 48, c);
        // Two curved meridians. At height 64 the root is 1, so x from 0.82 to 1 is filled, about
        // 21 to 26 pixels either side of the middle. Max stops the root from going negative more
        // than 53 pixels above or below it.
        p.Fill(q => MathF.Abs((q.X - 64) / 26f) is var x && x < 1 && MathF.Abs(MathF.Sqrt(Math.Max(0, 1 - ((q.Y - 64) / 53f) * ((q.Y - 64) / 53f))) - x) < 0.18f, c);
        p.Line(new Vector2(64, 10), new Vector2(64, 118), 9, c);
        p.Line(new Vector2(10, 64), new Vector2(118, 64), 9, c);
        p.Fill(q => MathF.Abs(q.Y - 94) < 4.5f && Vector2.Distance(q, m) < 52, c);
        p.Fill(q => MathF.Abs(q.Y - 34) < 4.5f && Vector2.Distance(q, m) < 52, c);
    });

    public static Sprite Siren => siren ??= Draw(p =>
    {
        var c = Color.white;
        p.RoundedRect(new Rect(22, 14, 84, 18), 5, c);
        p.Fill(q => q.Y >= 32 && q.Y <= 78 && MathF.Abs(q.X - 64) <= 30, c);
        p.Circle(new Vector2(64, 78), 30, c);
        p.Circle(new Vector2(56, 70), 8, c, erase: true);
        p.Line(new Vector2(64, 116), new Vector2(64, 126), 7, c);
        p.Line(new Vector2(24, 100), new Vector2(14, 110), 7, c);
        p.Line(new Vector2(104, 100), new Vector2(114, 110), 7, c);
        p.Line(new Vector2(10, 70), new Vector2(0, 70), 7, c);
        p.Line(new Vector2(118, 70), new Vector2(128, 70), 7, c);
    });

    public static Sprite Highway => highway ??= Draw(p =>
    {
        var c = Color.white;
        p.Polygon(new[] { new Vector2(8, 6), new Vector2(120, 6), new Vector2(76, 122), new Vector2(52, 122) }, c);
        for (int i = 0; i < 4; i++)
        {
            float y0 = 12 + i * 30, y1 = y0 + 16;
            // Half widths shrink with height for perspective: the first dash tapers from 5 to
            // 4.55, the last from 2.3 to 1.85.
            float w0 = 5 - i * 0.9f, w1 = 5 - (i + 0.5f) * 0.9f;
            p.Polygon(new[] { new Vector2(64 - w0, y0), new Vector2(64 + w0, y0), new Vector2(64 + w1, y1), new Vector2(64 - w1, y1) }, c, erase: true);
        }
    });
}
