using System.ComponentModel;
using System.Diagnostics;

namespace Varnok.Platform.Services;

/// <summary>
/// Opens web and store addresses with the desktop's opener (xdg-open). Only absolute https: and market:
/// addresses pass; the address is handed over as one argument of a process started without a shell,
/// so nothing in it is ever interpreted as a command.
/// </summary>
public static class UrlOpener
{
    /// <summary>The program that opens an address.</summary>
    public static string command { get; set; } = "xdg-open";

    public static readonly IReadOnlySet<string> allowedSchemes = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "https", "market" };

    const int MaxLength = 2048;

    /// <summary>Makes <see cref="Application.OpenURL"/> use this opener.</summary>
    public static void Install() => Application.urlOpener = url => Open(url);

    /// <summary>Whether the address is one this opener hands over.</summary>
    public static bool IsAllowed(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(url) || url.Length > MaxLength) return false;
        foreach (char c in url)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (!allowedSchemes.Contains(u.Scheme)) return false;
        if (u.Scheme.Equals("https", StringComparison.OrdinalIgnoreCase) && string.IsNullOrEmpty(u.Host)) return false;
        if (!string.IsNullOrEmpty(u.UserInfo)) return false;
        uri = u;
        return true;
    }

    /// <summary>Starts the opener for the address; false when it is refused or the opener cannot start.</summary>
    public static bool Open(string? url)
    {
        if (!IsAllowed(url, out var uri))
        {
            Debug.LogWarning($"refused to open the address '{url}': only https: and market: addresses are opened");
            return false;
        }
        var start = new ProcessStartInfo(command)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(uri!.OriginalString);
        try
        {
            var process = new Process { StartInfo = start, EnableRaisingEvents = true };
            process.Exited += (_, _) => process.Dispose();
            if (!process.Start()) return false;
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Debug.LogWarning($"cannot open '{url}': {command} did not start ({e.Message})");
            return false;
        }
    }
}
