namespace Varnok.Platform;

/// <summary>What a clip or a curve does past its end.</summary>
public enum WrapMode
{
    /// <summary>Clip: the clip's own mode (or the component's). Curve: hold the end value.</summary>
    Default = 0,
    /// <summary>Play once and stop (a clip returns to its rest state, a curve holds its end value).</summary>
    Once = 1,
    Loop = 2,
    PingPong = 4,
    /// <summary>Play once and hold the last frame, still playing.</summary>
    ClampForever = 8,
}
