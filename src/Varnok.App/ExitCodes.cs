namespace Varnok.App;

/// <summary>Exit codes of varnok-drive.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>An unhandled exception, or exceptions logged during a bounded headless run.</summary>
    public const int Failed = 1;
    /// <summary>A bad command line: an unknown option, a value out of range, an unknown scene, a script file that cannot be read.</summary>
    public const int Usage = 2;
    /// <summary>The profile folder cannot be created or written.</summary>
    public const int ProfileUnavailable = 3;
    /// <summary>Another copy of the game holds the profile.</summary>
    public const int ProfileInUse = 4;
    /// <summary>A <c>--script</c> run whose script failed (a command or a check in it).</summary>
    public const int ScriptFailed = Varnok.Platform.Host.ScriptRunner.exitFailure;
    /// <summary>A bot client found no room server, was refused by it, or joined no room in time.</summary>
    public const int ServerUnreachable = 7;
    /// <summary>The room server cannot listen on the address and port asked for.</summary>
    public const int ServerCannotListen = Varnok.Net.RoomServerHost.ExitCannotListen;
}
