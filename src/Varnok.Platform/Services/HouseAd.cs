namespace Varnok.Platform.Services;

/// <summary>One of our own advertisements: what the full-screen card says and how it is coloured.</summary>
public sealed record HouseAd
{
    public string headline { get; init; } = "";
    public string line { get; init; } = "";
    public string callToAction { get; init; } = "";
    public Color accent { get; init; } = new(1f, 0.55f, 0.1f, 1f);
    public Color background { get; init; } = new(0.06f, 0.07f, 0.1f, 1f);
    /// <summary>A short word drawn large behind the text (a car's make, a mode's name).</summary>
    public string emblem { get; init; } = "";
}
