namespace Varnok.Net;

/// <summary>A message that cannot be decoded: truncated, an unknown tag or op code, a value over a limit.</summary>
public sealed class ProtocolException : Exception
{
    public ProtocolException(string message) : base(message) { }
}
