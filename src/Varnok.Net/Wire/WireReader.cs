/*
 * Decodes the little-endian fields that WireWriter produces, moving one position forward through a
 * borrowed span. Every read ends up in Take, the only place that checks bounds and advances. As a
 * mutable struct it has to be passed by ref, or the caller's position would stay behind.
 */
using System.Buffers.Binary;
using System.Text;

namespace Varnok.Net;

/// <summary>Bounds-checked reader over one received message; every short read is a <see cref="ProtocolException"/>.</summary>
public ref struct WireReader
{
    readonly ReadOnlySpan<byte> data;
    int pos;

    public WireReader(ReadOnlySpan<byte> data) { this.data = data; pos = 0; }

    public int Position => pos;
    public int Remaining => data.Length - pos;
    public bool AtEnd => pos >= data.Length;

    ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || pos + n > data.Length)
            throw new ProtocolException($"truncated message: needs {n} more bytes at offset {pos}, has {data.Length - pos}");
        // Reached only after the check, so a failed read leaves the position unchanged. The slice
        // is a view into the message, not a copy.
        var s = data.Slice(pos, n);
        pos += n;
        return s;
    }

    public byte Byte() => Take(1)[0];
    public bool Bool()
    {
        byte b = Byte();
        if (b > 1) throw new ProtocolException($"bad boolean byte {b}");
        return b == 1;
    }
    public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public ushort UShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public long Long() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
    public ReadOnlySpan<byte> Bytes(int n) => Take(n);

    public string String(int maxBytes = ValueCodec.DefaultMaxStringBytes)
    {
        int n = UShort();
        if (n > maxBytes) throw new ProtocolException($"string of {n} bytes is over the limit of {maxBytes}");
        // The second constructor argument makes bad bytes throw instead of turning into
        // replacement characters, and the catch converts that into the one exception type callers
        // expect.
        try { return new UTF8Encoding(false, true).GetString(Take(n)); }
        catch (DecoderFallbackException) { throw new ProtocolException("string is not valid UTF-8"); }
    }

    /// <summary>A count field that must stay within <paramref name="max"/> and within what the message can still hold.</summary>
    public int Count(int max, int minBytesEach, string what)
    {
        int n = Int();
        if (n < 0 || n > max) throw new ProtocolException($"{what} count {n} is outside 0..{max}");
        // Remaining is measured after the count field itself. The long product keeps a large count
        // from wrapping: 100 items of 4 bytes need 400, so 399 left is refused.
        if ((long)n * minBytesEach > Remaining) throw new ProtocolException($"truncated message: {n} {what} cannot fit in {Remaining} bytes");
        return n;
    }

    public void ExpectEnd()
    {
        // Meant for after the last field, to refuse a message longer than its content.
        if (!AtEnd) throw new ProtocolException($"{Remaining} unexpected trailing bytes");
    }
}
