namespace Varnok.Net;

/// <summary>A colour as four floats (0–1), the way the game publishes car paints.</summary>
public readonly record struct NetColor(float r, float g, float b, float a);
