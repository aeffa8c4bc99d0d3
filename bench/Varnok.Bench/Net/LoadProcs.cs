/*
 * Splits a load test over several client processes and adds up what they measured. In the parent,
 * Start launches the children and Reset and Collect send them commands, while a background reader
 * gathers each child's output lines in a list that Await searches. In the child, ChildArgs reads
 * the options and Serve answers the commands with plain text lines. Latencies cross as one line of
 * text, which Histogram.Encode writes and Merge adds to the parent's totals. The caller goes
 * through Start, Reset and Collect in that order and disposes the children itself.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Varnok.Bench.Net;

/// <summary>Latencies as counts in 10 µs bins up to 2 s (the last bin takes the rest): small enough to pass between processes.</summary>
sealed class Histogram
{
    const int Bins = 200_000;
    readonly long[] counts = new long[Bins];
    public long Count;
    public double Max;

    /// <summary>
    /// Multiplying by 100 turns milliseconds into a bin number and the cast cuts off the rest:
    /// 1.234 ms gives 123.4, so bin 123. Negative values count in bin 0 and leave Max alone, since
    /// it starts at 0.
    /// </summary>
    public void Add(double ms)
    {
        counts[Math.Clamp((int)(ms * 100), 0, Bins - 1)]++;
        Count++;
        if (ms > Max) Max = ms;
    }

    public void AddAll(IEnumerable<double> ms) { foreach (var m in ms) Add(m); }

    /// <summary>
    /// Walks up the bins until they hold the wanted number of samples and returns that bin's upper
    /// edge, so the result can be up to 0.01 ms too high. With 5 samples, p = 50 gives 2.5, rounded
    /// up to 3: the third smallest. A sample in bin 123 is reported as 1.24. The last bin reports
    /// 2000 ms even when Max is larger.
    /// </summary>
    public double Percentile(double p)
    {
        if (Count == 0) return double.NaN;
        long want = (long)Math.Ceiling(p / 100.0 * Count);
        long seen = 0;
        for (int i = 0; i < Bins; i++)
        {
            seen += counts[i];
            if (seen >= want) return (i + 1) / 100.0;
        }
        // Reached when more samples are wanted than were counted, as with p above 100.
        return Max;
    }

    /// <summary>
    /// Writes Max and then only the filled bins as index:count, all on one line because the parent
    /// reads line by line. Samples of 0.5 and 1.234 ms give "1.234 50:1 123:1"; an empty histogram
    /// gives "0".
    /// </summary>
    public string Encode()
    {
        var sb = new StringBuilder();
        sb.Append(Max.ToString("R", CultureInfo.InvariantCulture));
        for (int i = 0; i < Bins; i++) if (counts[i] > 0) sb.Append(' ').Append(i).Append(':').Append(counts[i]);
        return sb.ToString();
    }

    /// <summary>
    /// Adds bin by bin, so percentiles come out as if all samples had gone into one histogram;
    /// averaging the children's percentiles would not give that. The text must be Encode's: an
    /// empty string has no parts[0], and a bin index outside the array throws.
    /// </summary>
    public void Merge(string encoded)
    {
        var parts = encoded.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Max = Math.Max(Max, double.Parse(parts[0], CultureInfo.InvariantCulture));
        foreach (var p in parts.Skip(1))
        {
            int at = p.IndexOf(':');
            long n = long.Parse(p[(at + 1)..]);
            counts[int.Parse(p[..at])] += n;
            Count += n;
        }
    }
}

/// <summary>
/// Load clients in processes of their own, so that the harness is not what limits the server. Each child
/// drives whole rooms (sender and receivers share its clock) and answers the parent's commands on its
/// standard input: "reset" forgets the samples so far, "collect" prints them, "stop" ends it.
/// </summary>
static class LoadProcs
{
    public sealed class Child : IDisposable
    {
        readonly Process proc;
        /// <summary>
        /// Filled from the output callback and read by the caller's thread, hence the lock around
        /// each use. Lines are only appended, so an index taken from LineCount stays valid as a
        /// starting point.
        /// </summary>
        readonly List<string> lines = new();

        public Child(string command, IEnumerable<string> args)
        {
            var exe = Environment.ProcessPath!;
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
            // started as "dotnet Varnok.Bench.dll", the host needs the assembly again
            if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(LoadProcs).Assembly.Location);
            psi.ArgumentList.Add(command);
            foreach (var a in args) psi.ArgumentList.Add(a);
            proc = Process.Start(psi)!;
            // Data is null once the child's output has ended.
            proc.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
            proc.BeginOutputReadLine();
        }

        public void Tell(string command) { proc.StandardInput.WriteLine(command); proc.StandardInput.Flush(); }

        /// <summary>The first line from the child that starts with <paramref name="prefix"/> after line <paramref name="from"/>, or null after the time-out.</summary>
        public string? Await(string prefix, double seconds, int from = 0)
        {
            // Polls the list every 20 ms, and stops early when the child has exited, since waiting
            // out the time would gain nothing.
            var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < until && !proc.HasExited)
            {
                lock (lines)
                    for (int i = from; i < lines.Count; i++)
                        if (lines[i].StartsWith(prefix, StringComparison.Ordinal)) return lines[i];
                NetLoad.Wait(0.02);
            }
            // One last look, for a line that came in during the final wait or shortly before the
            // child exited.
            lock (lines) return lines.Skip(from).FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
        }

        public int LineCount { get { lock (lines) return lines.Count; } }

        public double CpuSeconds => NetLoad.CpuSeconds(proc);

        /// <summary>
        /// Asks the child to stop and gives it 10 s before killing it with its descendants. The
        /// child can exit between the check and the write, which then fails with an IOException
        /// that no longer matters.
        /// </summary>
        public void Dispose()
        {
            try { if (!proc.HasExited) Tell("stop"); } catch (IOException) { }
            if (!proc.WaitForExit(10_000)) proc.Kill(true);
            proc.Dispose();
        }
    }

    /// <summary>What the children of one run measured together.</summary>
    public sealed class Totals
    {
        public readonly Histogram Latency = new();
        public long Received, Missing, Sent;
    }

    /// <summary>Starts <paramref name="procs"/> children of <paramref name="command"/>, splitting the rooms between them; returns once all report ready.</summary>
    public static List<Child> Start(string command, int procs, int rooms, int threads, IEnumerable<string> common)
    {
        var children = new List<Child>();
        // Rounded up so that no room is left over: 10 rooms over 4 processes gives 3 per child,
        // starting at 0, 3, 6 and 9, the last with 1 room. It can also mean fewer children than
        // asked for: 4 rooms over 3 processes gives 2 children of 2. procs must be above zero.
        int per = (rooms + procs - 1) / procs;
        for (int first = 0; first < rooms; first += per)
        {
            var a = new List<string>(common) { "--first-room", first.ToString(CultureInfo.InvariantCulture), "--rooms", Math.Min(per, rooms - first).ToString(CultureInfo.InvariantCulture), "--threads", threads.ToString(CultureInfo.InvariantCulture) };
            children.Add(new Child(command, a));
        }
        int ready = 0;
        foreach (var c in children)
        {
            // "ready" also matches "ready-partial", so the partial case is told apart afterwards.
            // A late or partial child is reported on the error output but stays in the list, and
            // the run goes on with it.
            var line = c.Await("ready", 90);
            if (line == null) Console.Error.WriteLine("a client process did not report ready in 90 s");
            else if (line.StartsWith("ready-partial", StringComparison.Ordinal)) Console.Error.WriteLine("client process: " + line);
            else ready++;
        }
        return children;
    }

    public static void Reset(List<Child> children) { foreach (var c in children) c.Tell("reset"); }

    public static Totals Collect(List<Child> children)
    {
        var t = new Totals();
        // Marked before the command goes out, so that Await cannot return the answer to an earlier
        // collect. The command goes to all children before any answer is awaited, which keeps
        // their measuring windows close together.
        var marks = children.Select(c => c.LineCount).ToArray();
        foreach (var c in children) c.Tell("collect");
        for (int i = 0; i < children.Count; i++)
        {
            var counts = children[i].Await("counts ", 30, marks[i]);
            var hist = children[i].Await("hist ", 30, marks[i]);
            // The totals then lack this child's share, and the other children still count.
            if (counts == null || hist == null) { Console.Error.WriteLine("a client process gave no result"); continue; }
            // The field order is that of the "counts" line in Serve: received, missing, sent.
            var f = counts.Split(' ');
            t.Received += long.Parse(f[1]); t.Missing += long.Parse(f[2]); t.Sent += long.Parse(f[3]);
            t.Latency.Merge(hist["hist ".Length..]);
        }
        return t;
    }

    /// <summary>
    /// The child's side: runs <paramref name="start"/> (which returns whether every client got ready), then
    /// answers reset/collect/stop from standard input.
    /// </summary>
    public static int Serve(Func<bool> start, Action reset, Func<(Histogram lat, long received, long missing, long sent)> collect, Action stop)
    {
        // Commands are read only after start has returned; those sent earlier wait in the pipe.
        Console.WriteLine(start() ? "ready" : "ready-partial");
        string? line;
        // End of input counts as "stop", so a child does not outlive a parent that has gone away.
        while ((line = Console.ReadLine()) != null && line != "stop")
        {
            if (line == "reset") reset();
            else if (line == "collect")
            {
                var (lat, received, missing, sent) = collect();
                Console.WriteLine($"counts {received} {missing} {sent}");
                Console.WriteLine("hist " + lat.Encode());
            }
        }
        stop();
        return 0;
    }

    /// <summary>
    /// Takes only options, each followed by its value: a command name left in args would throw as
    /// an unknown option, and an option without its value runs past the end of the array.
    /// </summary>
    public static (int port, int firstRoom, int rooms, int threads, int sockets) ChildArgs(string[] args)
    {
        int port = 0, first = 0, rooms = 1, threads = 2, sockets = 1;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--port": port = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--first-room": first = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--rooms": rooms = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--threads": threads = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--sockets": sockets = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        return (port, first, rooms, threads, sockets);
    }
}
