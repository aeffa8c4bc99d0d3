namespace Varnok.Platform.Tests.Storage;

/// <summary>
/// Child role: opens the profile given as the first argument and writes without end, reporting every
/// write on stdout once Set has returned ("ack N"), until it is killed.
/// </summary>
public static class PrefsWriterChild
{
    public const string Role = "prefs-writer";
    public const int Rolling = 7;
    const int Cap = 1_000_000; // never reached when the test kills it; exit 3 says the kill came too late

    public static int Run(string[] args)
    {
        using var profile = Profile.Open(args[0]);
        var stdout = Console.Out;
        stdout.WriteLine("ready");
        for (int i = 0; i < Cap; i++)
        {
            WriteValue(i);
            PlayerPrefs.SetInt($"r{i % Rolling}", i); // overwrites: the update path, not only inserts
            stdout.WriteLine($"ack {i}");
        }
        return 3;
    }

    static void WriteValue(int i)
    {
        switch (i % 3)
        {
            case 0: PlayerPrefs.SetInt($"k{i}", i); break;
            case 1: PlayerPrefs.SetFloat($"k{i}", i + 0.5f); break;
            default: PlayerPrefs.SetString($"k{i}", $"s{i}"); break;
        }
    }

    /// <summary>Whether the store holds write <paramref name="i"/> as the child made it.</summary>
    public static bool Holds(int i) => (i % 3) switch
    {
        0 => PlayerPrefs.GetInt($"k{i}", -1) == i,
        1 => PlayerPrefs.GetFloat($"k{i}", -1f) == i + 0.5f,
        _ => PlayerPrefs.GetString($"k{i}", "") == $"s{i}",
    };
}
