namespace Varnok.Bench;

/// <summary>
/// A profile folder of this run's own: benches started side by side (or by two people on one machine) never share
/// one, and it goes when the process ends unless the run is there to leave something in it.
/// </summary>
static class BenchProfile
{
    public static string Fresh(string tag, bool keep = false)
    {
        var dir = Directory.CreateTempSubdirectory($"varnok-bench-{tag}-").FullName;
        if (!keep)
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            };
        return dir;
    }
}
