namespace Varnok.App;

/// <summary>Exit codes of varnok-drive.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>An unhandled exception, or exceptions logged during a bounded headless run.</summary>
    public const int Failed = 1;
    /// <summary>A bad command line (System.CommandLine's own parse errors also exit 1).</summary>
    public const int Usage = 2;
    /// <summary>The profile folder cannot be created or written.</summary>
    public const int ProfileUnavailable = 3;
    /// <summary>Another copy of the game holds the profile.</summary>
    public const int ProfileInUse = 4;
}
