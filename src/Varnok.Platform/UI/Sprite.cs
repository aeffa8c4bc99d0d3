using Varnok.Platform.Rendering;
using System.Numerics;

namespace Varnok.Platform.UI;

/// <summary>
/// A picture drawn by images: a region of a texture, its pivot and the border that a sliced image keeps
/// unstretched. Registered under a resource path ("Vehicles/Icons/...") or made in code.
/// </summary>
public sealed class Sprite
{
    public string name { get; set; } = "";
    public Texture2D texture { get; }
    /// <summary>The region of the texture in pixels.</summary>
    public Rect rect { get; }
    /// <summary>Left, bottom, right, top borders in pixels (for sliced images).</summary>
    public Vector4 border { get; }
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }

    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default) =>
        new(texture, rect, pivot, pixelsPerUnit, border) { name = texture.name };

    /// <summary>A sprite over a whole texture.</summary>
    public static Sprite FromTexture(Texture2D texture, Vector4 border = default) =>
        new(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f), 100f, border) { name = texture.name };

    public Vector2 size => rect.size;

    /// <summary>Texture coordinates of the region (u0, v0, u1, v1), v up.</summary>
    public Vector4 uv => new(rect.xMin / texture.width, rect.yMin / texture.height, rect.xMax / texture.width, rect.yMax / texture.height);

    /// <summary>The alpha at a normalized point of the region (0..1 each).</summary>
    public float AlphaAt(Vector2 normalized)
    {
        int x = (int)(rect.x + Math.Clamp(normalized.X, 0f, 0.9999f) * rect.width);
        int y = (int)(rect.y + Math.Clamp(normalized.Y, 0f, 0.9999f) * rect.height);
        return texture.GetPixel(x, y).a;
    }

    public override string ToString() => $"{name} (Sprite)";
}
