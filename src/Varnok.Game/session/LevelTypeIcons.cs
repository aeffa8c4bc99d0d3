using Varnok.Platform.Rendering;
using Varnok.Platform.UI;

/// <summary>
/// The pictures of the level kinds and of a locked level, drawn in code: white shapes on transparency so
/// the level button's image colour tints them. Registered under "LevelTypes/" + kind name and "LevelTypes/Locked".
/// </summary>
public sealed class LevelTypeIcons : IContentModule
{
    const int Size = 128;

    public void Register()
    {
        foreach (var kind in Enum.GetValues<LevelType>())
        {
            var k = kind;
            Resources.RegisterLazy("LevelTypes/" + k, () => make(k.ToString(), shapeOf(k)));
        }
        Resources.RegisterLazy("LevelTypes/Locked", () => make("Locked", padlock));
    }

    static Func<float, float, float> shapeOf(LevelType kind) => kind switch
    {
        LevelType.RandomCheckpoint => stopwatch,
        LevelType.Checkpoints => checkeredFlag,
        LevelType.Jump => (x, y) => ramp(x, y - 16),
        _ => parking,
    };

    /// <summary>Paints a shape given as a signed distance in pixels (negative inside), smoothed over one pixel.</summary>
    static Sprite make(string name, Func<float, float, float> distance)
    {
        var tex = new Texture2D(Size, Size) { name = "LevelType " + name };
        var px = new Color32[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float d = distance(x + 0.5f, y + 0.5f);
                float a = Math.Clamp(0.5f - d, 0f, 1f);
                px[y * Size + x] = new Color32(255, 255, 255, (byte)(a * 255));
            }
        tex.SetPixels32(px);
        tex.Apply();
        var sprite = Sprite.FromTexture(tex);
        sprite.name = name;
        return sprite;
    }

    // ---- shapes (y up, 128 × 128) ----

    static float circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    static float box(float x, float y, float cx, float cy, float hw, float hh, float round = 0)
    {
        float dx = MathF.Abs(x - cx) - hw + round, dy = MathF.Abs(y - cy) - hh + round;
        float outside = MathF.Sqrt(MathF.Max(dx, 0) * MathF.Max(dx, 0) + MathF.Max(dy, 0) * MathF.Max(dy, 0));
        return outside + MathF.Min(MathF.Max(dx, dy), 0) - round;
    }

    static float segment(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        float px = x - ax, py = y - ay, vx = bx - ax, vy = by - ay;
        float h = Math.Clamp((px * vx + py * vy) / (vx * vx + vy * vy), 0f, 1f);
        float dx = px - vx * h, dy = py - vy * h;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }

    static float union(float a, float b) => MathF.Min(a, b);
    static float cut(float a, float b) => MathF.Max(a, -b);

    /// <summary>A stopwatch: the countdown that restarts at every checkpoint.</summary>
    static float stopwatch(float x, float y)
    {
        float ring = MathF.Abs(circle(x, y, 64, 58, 42)) - 7;
        float crown = union(box(x, y, 64, 108, 10, 6, 2), box(x, y, 64, 99, 4, 5));
        float hand = union(segment(x, y, 64, 58, 64, 86, 5), segment(x, y, 64, 58, 84, 46, 5));
        return union(union(ring, crown), union(hand, circle(x, y, 64, 58, 7)));
    }

    /// <summary>A chequered flag on a pole: a race through checkpoints to a finish.</summary>
    static float checkeredFlag(float x, float y)
    {
        float pole = box(x, y, 26, 64, 5, 52, 2);
        float cloth = box(x, y, 68, 84, 38, 26);
        int cx = (int)MathF.Floor((x - 30) / 19f), cy = (int)MathF.Floor((y - 58) / 17.4f);
        bool dark = ((cx + cy) & 1) == 1;
        float inner = box(x, y, 68, 84, 34, 22);
        float flag = dark ? cut(cloth, inner) : cloth;
        return union(pole, flag);
    }

    /// <summary>A ramp, the dotted path of the car's flight and the landing.</summary>
    static float ramp(float x, float y)
    {
        // a wedge rising to the right, from (10, 22) to its top at (62, 62)
        float slope = ((y - 22) * 52f - (x - 10) * 40f) / MathF.Sqrt(52f * 52f + 40f * 40f);
        float wedge = MathF.Max(MathF.Max(22 - y, x - 62), slope);
        float ground = box(x, y, 36, 17, 28, 5, 2);
        float path = float.MaxValue;
        foreach (var (px, py) in new[] { (73f, 76f), (87f, 84f), (101f, 82f), (112f, 71f), (118f, 57f) })
            path = union(path, circle(x, y, px, py, 5.5f));
        float landing = box(x, y, 108, 17, 16, 5, 2);
        return union(union(wedge, ground), union(path, landing));
    }

    /// <summary>The parking sign: a "P" in a rounded square.</summary>
    static float parking(float x, float y)
    {
        float frame = MathF.Abs(box(x, y, 64, 64, 52, 52, 14)) - 6;
        float stem = box(x, y, 50, 64, 7, 32);
        float bowl = MathF.Abs(circle(x, y, 66, 80, 16)) - 7;
        bowl = MathF.Max(bowl, 50 - x);
        float bars = union(box(x, y, 56, 96, 10, 7), box(x, y, 56, 64, 10, 7));
        return union(frame, union(stem, union(bowl, bars)));
    }

    static float padlock(float x, float y)
    {
        float body = box(x, y, 64, 46, 38, 30, 8);
        float keyhole = union(circle(x, y, 64, 52, 8), box(x, y, 64, 38, 4, 10));
        float shackle = MathF.Max(MathF.Abs(circle(x, y, 64, 80, 24)) - 7, 76 - y);
        shackle = union(shackle, union(box(x, y, 40, 78, 7, 6), box(x, y, 88, 78, 7, 6)));
        return union(cut(body, keyhole), shackle);
    }
}
