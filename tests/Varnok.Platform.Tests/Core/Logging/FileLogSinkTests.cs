/*
 * Checks the log file sink against real files: rotation by size, line format, appending after
 * reopening and writes from several threads, and that verbose lines are passed on only when
 * switched on. Each test gets its own temporary folder, deleted in Dispose. Sinks are disposed
 * before their files are read, hence the using blocks.
 */
using System.Text.RegularExpressions;

namespace Varnok.Platform.Tests.Core.Logging;

public class FileLogSinkTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("varnok-log-").FullName;
    /// <summary>
    /// The test creates only the outer folder, so the sink has to make "logs" itself.
    /// </summary>
    string file => Path.Combine(folder, "logs", "varnok-drive.log");

    public void Dispose()
    {
        // The clock source is static and one test freezes it, so it is put back after every test.
        WallClock.UseSystem();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Fact]
    public void Rotates_at_five_megabytes_and_keeps_three_files()
    {
        var line = new string('x', 1000);
        using (var sink = new FileLogSink(file))
        {
            // 16 MB of lines: enough for three rotations, so the oldest lines must be gone
            for (int i = 0; i < 16 * 1024; i++) sink.Write(LogLevel.Info, $"{i:D6} {line}");
        }
        var files = Directory.GetFiles(Path.GetDirectoryName(file)!).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "varnok-drive.log", "varnok-drive.log.1", "varnok-drive.log.2" }, files);
        foreach (var p in new[] { file + ".2", file + ".1" })
        {
            var size = new FileInfo(p).Length;
            // A file is closed before the line that would not fit, so it falls short of the limit
            // by less than one line of 1039 bytes.
            Assert.InRange(size, FileLogSink.DefaultMaxBytes - 1100, FileLogSink.DefaultMaxBytes);
        }
        Assert.InRange(new FileInfo(file).Length, 1, FileLogSink.DefaultMaxBytes);

        // oldest to newest without a gap, every file starting and ending on a whole line
        var numbers = new[] { file + ".2", file + ".1", file }
            .SelectMany(File.ReadAllLines)
            .Select(l => int.Parse(Regex.Match(l, @"INFO  (\d{6}) ").Groups[1].Value))
            .ToArray();
        Assert.Equal(16 * 1024 - 1, numbers[^1]);
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers);
        Assert.True(numbers[0] > 0);
    }

    [Theory]
    [InlineData(LogLevel.Info, "INFO ")]
    [InlineData(LogLevel.Warning, "WARN ")]
    [InlineData(LogLevel.Error, "ERROR")]
    [InlineData(LogLevel.Verbose, "DEBUG")]
    public void A_line_has_the_utc_time_the_level_and_the_message_as_written(LogLevel level, string tag)
    {
        WallClock.source = () => new DateTime(2026, 3, 4, 5, 6, 7, 89, DateTimeKind.Utc);
        using (var sink = new FileLogSink(file)) sink.Write(level, "<color=yellow>Km/h</color>\r\nsecond line");
        Assert.Equal($"2026-03-04T05:06:07.089Z {tag} <color=yellow>Km/h</color>\nsecond line\n", File.ReadAllText(file));
    }

    [Fact]
    public void Reopening_appends_and_a_small_limit_rotates_on_whole_lines()
    {
        // "one" and "two" take 35 bytes each and share a file at 70. The long line does not fit
        // beside them and "three" does not fit after it, so there are two rotations.
        using (var sink = new FileLogSink(file, maxBytes: 100)) sink.Write(LogLevel.Info, "one");
        using (var sink = new FileLogSink(file, maxBytes: 100))
        {
            sink.Write(LogLevel.Info, "two");
            sink.Write(LogLevel.Info, new string('z', 300)); // longer than the limit: goes in whole, alone
            sink.Write(LogLevel.Info, "three");
        }
        Assert.EndsWith(" two\n", File.ReadAllText(file + ".2"));
        Assert.Contains(" one\n", File.ReadAllText(file + ".2"));
        Assert.EndsWith(new string('z', 300) + "\n", File.ReadAllText(file + ".1"));
        Assert.EndsWith(" three\n", File.ReadAllText(file));
    }

    [Fact]
    public void Lines_from_many_threads_never_interleave()
    {
        using (var sink = new FileLogSink(file, maxBytes: 64 * 1024))
        {
            Parallel.For(0, 8, t =>
            {
                // About 1.4 MB in total against a limit of 64 KB, so files rotate while the
                // threads are still writing and only the latest lines remain to be checked.
                for (int i = 0; i < 2000; i++) sink.Write(LogLevel.Warning, $"thread {t} line {i} " + new string((char)('a' + t), 40));
            });
        }
        var lines = Directory.GetFiles(Path.GetDirectoryName(file)!).SelectMany(File.ReadAllLines).ToArray();
        Assert.NotEmpty(lines);
        // The back-reference asks for 39 more of the same letter, 40 in all, so a line mixed from
        // two threads cannot match.
        Assert.All(lines, l => Assert.Matches(@"^\S+Z WARN  thread (\d) line \d+ ([a-h])\2{39}$", l));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Debug_lines_reach_the_sinks_only_when_verbose(bool verbose, int expected)
    {
        var seen = new List<string>();
        void hear(LogLevel l, string m) { if (l == LogLevel.Verbose) seen.Add(m); }
        Debug.logged += hear;
        try
        {
            Debug.verbose = verbose;
            Debug.LogVerbose("Velocity 3, Distance 1, Angle 2");
        }
        finally { Debug.verbose = false; Debug.logged -= hear; }
        Assert.Equal(expected, seen.Count);
    }
}
