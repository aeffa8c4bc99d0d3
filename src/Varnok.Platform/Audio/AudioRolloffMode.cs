namespace Varnok.Platform;

/// <summary>How a 3D sound fades with distance past its minimum distance.</summary>
public enum AudioRolloffMode
{
    /// <summary>Gain = minDistance / distance (natural falloff), silent beyond maxDistance.</summary>
    Logarithmic = 0,
    /// <summary>Straight from full at minDistance to silent at maxDistance.</summary>
    Linear = 1,
}
