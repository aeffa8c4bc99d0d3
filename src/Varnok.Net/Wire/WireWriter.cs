/*
 * Builds a message by appending fields to an array that grows on demand. Each append reserves its
 * bytes through Grow, which also advances the length, and the Patch methods rewrite bytes already
 * reserved.
 */
using System.Buffers.Binary;
using System.Text;

namespace Varnok.Net;

/// <summary>Growable little-endian byte buffer for outgoing messages.</summary>
public sealed class WireWriter
{
    byte[] buffer;
    int length;

    public WireWriter(int capacity = 256) { buffer = new byte[Math.Max(16, capacity)]; }

    public int Length => length;
    /// <summary>
    /// A view of the current array: a later write may move the content to a new one, so take it
    /// again after writing.
    /// </summary>
    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, length);
    /// <summary>
    /// The whole array, of which only the first Length bytes are message content.
    /// </summary>
    public byte[] Buffer => buffer;
    /// <summary>
    /// Keeps the array, so a reused writer need not allocate again.
    /// </summary>
    public void Reset() => length = 0;
    public byte[] ToArray() => Span.ToArray();

    Span<byte> Grow(int n)
    {
        // At least doubles: 250 used of 256 plus 10 gives 512, while 250 plus 600 gives exactly
        // 850.
        if (length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + n));
        var s = buffer.AsSpan(length, n);
        length += n;
        return s;
    }

    public void Byte(byte v) => Grow(1)[0] = v;
    public void Bool(bool v) => Grow(1)[0] = v ? (byte)1 : (byte)0;
    public void Int(int v) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v);
    public void UShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), v);
    public void Long(long v) => BinaryPrimitives.WriteInt64LittleEndian(Grow(8), v);
    public void Float(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v);
    public void Double(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Grow(8), v);

    public void Bytes(ReadOnlySpan<byte> data) => data.CopyTo(Grow(data.Length));

    /// <summary>Length-prefixed UTF-8; over <paramref name="maxBytes"/> is the caller's error, not the wire's.</summary>
    public void String(string v, int maxBytes = ValueCodec.DefaultMaxStringBytes)
    {
        int n = Encoding.UTF8.GetByteCount(v);
        if (n > maxBytes) throw new ArgumentException($"string of {n} bytes is over the limit of {maxBytes}");
        // The cast loses nothing as long as maxBytes is at most 65535.
        UShort((ushort)n);
        Encoding.UTF8.GetBytes(v, Grow(n));
    }

    /// <summary>Overwrites 4 bytes at <paramref name="at"/> (length fields written after their content).</summary>
    public void PatchInt(int at, int v) => BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(at, 4), v);
    /// <summary>
    /// Leaves the length alone, so the field must have been written as a placeholder first, with
    /// its offset taken from Length beforehand.
    /// </summary>
    public void PatchUShort(int at, ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(at, 2), v);
}
