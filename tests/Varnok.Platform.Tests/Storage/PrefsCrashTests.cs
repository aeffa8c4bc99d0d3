using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Varnok.Platform.Tests.Storage;

public class PrefsCrashTests
{
    const int KillAfterAcks = 2500;

    [Fact]
    public void A_writer_killed_mid_stream_leaves_a_sound_file_with_every_acknowledged_write()
    {
        using var f = new StorageFixture();
        using var child = ChildProcess.Start(PrefsWriterChild.Role, f.folder);
        var errors = new System.Text.StringBuilder();
        child.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        child.BeginErrorReadLine(); // drained all along, so that the child never blocks on a full pipe
        int lastAck = -1;
        var deadline = Stopwatch.StartNew();
        var output = child.StandardOutput;
        try
        {
            while (lastAck + 1 < KillAfterAcks)
            {
                var next = output.ReadLineAsync();
                var left = TimeSpan.FromSeconds(120) - deadline.Elapsed;
                Assert.True(left > TimeSpan.Zero && next.Wait(left), $"the writer stalled after {lastAck + 1} writes");
                var line = next.Result;
                if (line == null)
                {
                    child.WaitForExit(5000);
                    lock (errors) Assert.Fail($"the writer ended early: {errors}");
                }
                if (line.StartsWith("ack ")) lastAck = int.Parse(line[4..]);
            }
        }
        finally
        {
            if (!child.HasExited) child.Kill(); // SIGKILL: no clean-up of any kind runs in the child
        }
        Assert.True(child.WaitForExit(20_000));
        Assert.Equal(128 + 9, child.ExitCode);
        // lines the child finished before it died; a torn last line is no acknowledgement
        var rest = output.ReadToEnd();
        var complete = rest.EndsWith('\n') ? rest : rest[..(rest.LastIndexOf('\n') + 1)];
        foreach (var line in complete.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            if (line.StartsWith("ack ")) lastAck = int.Parse(line[4..]);

        using (var raw = new SqliteConnection($"Data Source={f.PathOf("prefs.db")};Mode=ReadOnly;Pooling=False"))
        {
            raw.Open();
            using var cmd = raw.CreateCommand();
            cmd.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", cmd.ExecuteScalar());
        }

        // the lock file of the killed child is still there and must not block
        Assert.True(File.Exists(f.PathOf(Profile.LockFileName)));
        using var profile = Profile.Open(f.folder);
        Assert.Null(profile.corruptionNotice);
        var missing = Enumerable.Range(0, lastAck + 1).Where(i => !PrefsWriterChild.Holds(i)).ToArray();
        Assert.True(missing.Length == 0, $"{missing.Length} acknowledged writes are missing, first {missing.FirstOrDefault()} (last ack {lastAck})");
        for (int r = 0; r < PrefsWriterChild.Rolling; r++)
        {
            int lastForR = lastAck - ((lastAck - r) % PrefsWriterChild.Rolling + PrefsWriterChild.Rolling) % PrefsWriterChild.Rolling;
            int stored = PlayerPrefs.GetInt($"r{r}", -1);
            Assert.InRange(stored, lastForR, lastAck + 1); // the write after the last report may have landed too
        }
    }
}
