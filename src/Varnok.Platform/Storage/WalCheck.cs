using System.Buffers.Binary;

namespace Varnok.Platform;

/// <summary>
/// Reads a SQLite write-ahead log the way SQLite replays it, to tell a log that ends where a crash cut it
/// (sound: SQLite drops the unfinished tail) from one that is damaged (SQLite would silently drop committed
/// writes after the damage, or the whole log).
/// </summary>
internal static class WalCheck
{
    const int HeaderSize = 32, FrameHeaderSize = 24;
    const uint MagicLittle = 0x377f0682, MagicBig = 0x377f0683;
    const uint Version = 3007000;

    /// <summary>Throws a damage exception for a log SQLite would not replay in full; returns for a sound or empty one.</summary>
    public static void Verify(string walFile)
    {
        byte[] wal;
        using (var fs = new FileStream(walFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            // a log is bounded by the checkpoints; a huge one is read in full all the same, it is what SQLite would do
            wal = new byte[fs.Length];
            fs.ReadExactly(wal);
        }
        var why = Problem(wal);
        if (why != null) throw new SqlitePrefsBackend.DamagedStoreException($"the write-ahead log is damaged: {why}");
    }

    /// <summary>What is wrong with the log, or null when SQLite would replay every commit in it.</summary>
    internal static string? Problem(ReadOnlySpan<byte> wal)
    {
        if (wal.Length == 0) return null;
        if (wal.Length < HeaderSize) return $"only {wal.Length} bytes, shorter than its header";
        uint magic = BinaryPrimitives.ReadUInt32BigEndian(wal);
        if (magic is not (MagicLittle or MagicBig)) return "its header is not a log header";
        bool big = magic == MagicBig;
        if (BinaryPrimitives.ReadUInt32BigEndian(wal[4..]) != Version) return "unknown log version";
        int pageSize = (int)BinaryPrimitives.ReadUInt32BigEndian(wal[8..]);
        if (pageSize == 1) pageSize = 65536;
        if (pageSize < 512 || pageSize > 65536 || (pageSize & (pageSize - 1)) != 0) return $"bad page size {pageSize}";
        uint salt1 = BinaryPrimitives.ReadUInt32BigEndian(wal[16..]), salt2 = BinaryPrimitives.ReadUInt32BigEndian(wal[20..]);
        var (s0, s1) = Checksum(wal[..24], 0, 0, big);
        if (s0 != BinaryPrimitives.ReadUInt32BigEndian(wal[24..]) || s1 != BinaryPrimitives.ReadUInt32BigEndian(wal[28..]))
            return "its header checksum does not match";

        int frameSize = FrameHeaderSize + pageSize;
        int frames = (wal.Length - HeaderSize) / frameSize;
        int firstBad = -1;
        for (int i = 0; i < frames; i++)
        {
            var frame = wal.Slice(HeaderSize + i * frameSize, frameSize);
            bool ours = BinaryPrimitives.ReadUInt32BigEndian(frame[8..]) == salt1 && BinaryPrimitives.ReadUInt32BigEndian(frame[12..]) == salt2;
            if (firstBad >= 0)
            {
                // a later frame of this log after a bad one: writes SQLite would never replay
                if (ours) return $"frame {firstBad} is damaged and {frames - firstBad - 1} frame(s) after it would be lost";
                continue;
            }
            if (!ours) break; // frames left from before the last restart of the log: its end
            (s0, s1) = Checksum(frame[..8], s0, s1, big);
            (s0, s1) = Checksum(frame[FrameHeaderSize..], s0, s1, big);
            if (s0 != BinaryPrimitives.ReadUInt32BigEndian(frame[16..]) || s1 != BinaryPrimitives.ReadUInt32BigEndian(frame[20..]))
                firstBad = i; // the last write a crash cut short looks like this too; it is damage only if more follows
        }
        return null;
    }

    static (uint, uint) Checksum(ReadOnlySpan<byte> data, uint s0, uint s1, bool big)
    {
        for (int i = 0; i + 8 <= data.Length; i += 8)
        {
            uint x0 = big ? BinaryPrimitives.ReadUInt32BigEndian(data[i..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[i..]);
            uint x1 = big ? BinaryPrimitives.ReadUInt32BigEndian(data[(i + 4)..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
            unchecked { s0 += x0 + s1; s1 += x1 + s0; }
        }
        return (s0, s1);
    }
}
