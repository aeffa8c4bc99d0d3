namespace Varnok.Platform;

/// <summary>The four engine loops: recorded (made) at a low and a high rpm, each off and on the throttle.</summary>
public enum EngineLayer { LowOff, LowOn, HighOff, HighOn }
