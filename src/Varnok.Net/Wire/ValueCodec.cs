/*
 * Turns boxed values into a tag byte followed by a payload, and back. Write picks the tag from the
 * runtime type, Read rebuilds the value from the tag, and Skip walks the same layout for Validate,
 * so a change to one layout has to be made in all three. Tables recurse with a depth counter that
 * bounds the nesting. No state is kept here: the position lives in the WireWriter or WireReader
 * passed in. A limit broken while writing raises ArgumentException, while bad input raises
 * ProtocolException.
 */
using System.Numerics;

namespace Varnok.Net;

/// <summary>Wire tags of the boxed values the game sends. Values are stable: they are the protocol.</summary>
public enum ValueTag : byte
{
    /// <summary>
    /// Read and Skip both switch on this byte and reject a number they have no case for, so a new
    /// tag needs a case in each, plus one in Write.
    /// </summary>
    None = 0, Int = 1, Float = 2, Double = 3, Bool = 4, String = 5, Byte = 6,
    Vector2 = 7, Vector3 = 8, Quaternion = 9, Color = 10, IntArray = 11, Table = 12,
}

/// <summary>
/// Typed codec for boxed values: int, float, double, bool, string, byte, 2- and 3-vectors, quaternions,
/// colours, int arrays, string-keyed tables and "no value" (null). Enums travel as their int value.
/// Reading rejects unknown tags, truncated data and strings, arrays or tables over the limits.
/// </summary>
public static class ValueCodec
{
    /// <summary>
    /// Counts UTF-8 bytes, not characters: 1365 three-byte characters (4095 bytes) fit, 1366 do
    /// not. The length prefix is a ushort, so no string limit can go above 65535.
    /// </summary>
    public const int DefaultMaxStringBytes = 4096;
    public const int MaxIntArrayLength = 4096;
    /// <summary>
    /// Also caps the element count in WriteArray and ReadArray.
    /// </summary>
    public const int MaxTableEntries = 256;
    /// <summary>
    /// Four tables may sit inside one another: the outermost is met at depth 0 and the fourth at
    /// depth 3, while a fifth would be met at depth 4 and is refused.
    /// </summary>
    public const int MaxDepth = 4;
    public const int MaxKeyBytes = 128;

    /// <summary>Whether <paramref name="value"/> is a type the codec carries (null included).</summary>
    public static bool IsSupported(object? value) => value switch
    {
        null or int or float or double or bool or string or byte or Vector2 or Vector3 or Quaternion
            or NetColor or int[] => true,
        Enum e => Enum.GetUnderlyingType(e.GetType()) == typeof(int),
        IDictionary<string, object?> => true,
        _ => false,
    };

    public static void Write(WireWriter w, object? value) => Write(w, value, 0);

    /// <summary>
    /// The depth is the number of tables already around this value. It also stops a table that
    /// contains itself from recursing without end.
    /// </summary>
    static void Write(WireWriter w, object? value, int depth)
    {
        switch (value)
        {
            case null: w.Byte((byte)ValueTag.None); break;
            case int i: w.Byte((byte)ValueTag.Int); w.Int(i); break;
            case float f: w.Byte((byte)ValueTag.Float); w.Float(f); break;
            case double d: w.Byte((byte)ValueTag.Double); w.Double(d); break;
            case bool b: w.Byte((byte)ValueTag.Bool); w.Bool(b); break;
            case string s: w.Byte((byte)ValueTag.String); w.String(s); break;
            case byte b: w.Byte((byte)ValueTag.Byte); w.Byte(b); break;
            case Vector2 v: w.Byte((byte)ValueTag.Vector2); w.Float(v.X); w.Float(v.Y); break;
            case Vector3 v: w.Byte((byte)ValueTag.Vector3); w.Float(v.X); w.Float(v.Y); w.Float(v.Z); break;
            case Quaternion q: w.Byte((byte)ValueTag.Quaternion); w.Float(q.X); w.Float(q.Y); w.Float(q.Z); w.Float(q.W); break;
            case NetColor c: w.Byte((byte)ValueTag.Color); w.Float(c.r); w.Float(c.g); w.Float(c.b); w.Float(c.a); break;
            case int[] arr:
                // Checked before the tag goes out, so a refused array adds nothing to the buffer.
                if (arr.Length > MaxIntArrayLength) throw new ArgumentException($"int array of {arr.Length} is over the limit of {MaxIntArrayLength}");
                w.Byte((byte)ValueTag.IntArray); w.Int(arr.Length);
                foreach (int x in arr) w.Int(x);
                break;
            case IDictionary<string, object?> table:
                if (depth >= MaxDepth) throw new ArgumentException($"tables nest deeper than {MaxDepth}");
                w.Byte((byte)ValueTag.Table);
                WriteTableBody(w, table, depth + 1);
                break;
            // A boxed enum does not match the int case above, so it needs its own. It goes out
            // under the Int tag and therefore reads back as a plain int; enums with another
            // underlying type fall to the default and throw.
            case Enum e when Enum.GetUnderlyingType(e.GetType()) == typeof(int):
                w.Byte((byte)ValueTag.Int); w.Int(Convert.ToInt32(e)); break;
            default:
                throw new ArgumentException($"values of type {value.GetType().Name} cannot be sent");
        }
    }

    /// <summary>A table without its tag: entry count, then key and value per entry.</summary>
    public static void WriteTable(WireWriter w, IReadOnlyCollection<KeyValuePair<string, object?>> table)
    {
        if (table.Count > MaxTableEntries) throw new ArgumentException($"table of {table.Count} entries is over the limit of {MaxTableEntries}");
        w.Int(table.Count);
        // Values start at depth 1 because this table is itself the first level, which matches the
        // depth the public ReadTable starts with.
        foreach (var kv in table) { w.String(kv.Key, MaxKeyBytes); Write(w, kv.Value, 1); }
    }

    static void WriteTableBody(WireWriter w, IDictionary<string, object?> table, int depth)
    {
        if (table.Count > MaxTableEntries) throw new ArgumentException($"table of {table.Count} entries is over the limit of {MaxTableEntries}");
        w.Int(table.Count);
        foreach (var kv in table) { w.String(kv.Key, MaxKeyBytes); Write(w, kv.Value, depth); }
    }

    public static object? Read(ref WireReader r) => Read(ref r, 0);

    static object? Read(ref WireReader r, int depth)
    {
        // The raw byte is kept so that the error for an unknown tag can show its number.
        byte tag = r.Byte();
        switch ((ValueTag)tag)
        {
            case ValueTag.None: return null;
            case ValueTag.Int: return r.Int();
            case ValueTag.Float: return r.Float();
            case ValueTag.Double: return r.Double();
            case ValueTag.Bool: return r.Bool();
            case ValueTag.String: return r.String();
            case ValueTag.Byte: return r.Byte();
            // Arguments are evaluated left to right, so the components are read in the order Write
            // sent them.
            case ValueTag.Vector2: return new Vector2(r.Float(), r.Float());
            case ValueTag.Vector3: return new Vector3(r.Float(), r.Float(), r.Float());
            case ValueTag.Quaternion: return new Quaternion(r.Float(), r.Float(), r.Float(), r.Float());
            case ValueTag.Color: return new NetColor(r.Float(), r.Float(), r.Float(), r.Float());
            case ValueTag.IntArray:
            {
                // Count has checked both the limit and that 4 bytes per element remain, so the
                // allocation below never exceeds what the message can fill.
                int n = r.Count(MaxIntArrayLength, 4, "int array");
                var arr = new int[n];
                for (int i = 0; i < n; i++) arr[i] = r.Int();
                return arr;
            }
            case ValueTag.Table:
                if (depth >= MaxDepth) throw new ProtocolException($"tables nest deeper than {MaxDepth}");
                return ReadTable(ref r, depth + 1);
            default:
                throw new ProtocolException($"unknown value tag {tag}");
        }
    }

    /// <summary>A table written by <see cref="WriteTable"/>; later duplicates of a key win.</summary>
    public static Dictionary<string, object?> ReadTable(ref WireReader r) => ReadTable(ref r, 1);

    static Dictionary<string, object?> ReadTable(ref WireReader r, int depth)
    {
        // The smallest entry takes 3 bytes: a 2-byte key length, an empty key and a lone None tag.
        // A claim of 10 entries with 29 bytes left is refused before the dictionary is allocated.
        int n = r.Count(MaxTableEntries, 3, "table entry");
        var table = new Dictionary<string, object?>(n);
        for (int i = 0; i < n; i++)
        {
            string key = r.String(MaxKeyBytes);
            table[key] = Read(ref r, depth);
        }
        return table;
    }

    public static void WriteArray(WireWriter w, object?[]? values)
    {
        // Null goes out as a count of 0, so ReadArray gives back an empty array and not null.
        values ??= [];
        if (values.Length > MaxTableEntries) throw new ArgumentException($"{values.Length} values are over the limit of {MaxTableEntries}");
        w.Int(values.Length);
        foreach (var v in values) Write(w, v, 0);
    }

    public static object?[] ReadArray(ref WireReader r)
    {
        // One byte is the least a value can take, namely a None tag.
        int n = r.Count(MaxTableEntries, 1, "value");
        var values = new object?[n];
        for (int i = 0; i < n; i++) values[i] = Read(ref r, 0);
        return values;
    }

    /// <summary>Checks that <paramref name="payload"/> is a whole sequence of values, without building them.</summary>
    public static void Validate(ReadOnlySpan<byte> payload)
    {
        var r = new WireReader(payload);
        int values = 0;
        while (!r.AtEnd)
        {
            Skip(ref r, 0);
            // Only top-level values count here: a table is one value whatever it holds. The 4096th
            // passes, the 4097th throws, and an empty payload is valid.
            if (++values > 4096) throw new ProtocolException("too many values in one stream entry");
        }
    }

    static void Skip(ref WireReader r, int depth)
    {
        byte tag = r.Byte();
        switch ((ValueTag)tag)
        {
            case ValueTag.None: break;
            case ValueTag.Int or ValueTag.Float: r.Bytes(4); break;
            case ValueTag.Double: r.Bytes(8); break;
            // Goes through Bool instead of skipping a byte, so that values other than 0 and 1 fail
            // here as they do in Read.
            case ValueTag.Bool: r.Bool(); break;
            case ValueTag.Byte: r.Bytes(1); break;
            case ValueTag.String:
            {
                int n = r.UShort();
                if (n > DefaultMaxStringBytes) throw new ProtocolException($"string of {n} bytes is over the limit of {DefaultMaxStringBytes}");
                // Checks the encoding on the raw bytes, so text that Read would reject is rejected
                // here with no string allocated.
                if (!System.Text.Unicode.Utf8.IsValid(r.Bytes(n))) throw new ProtocolException("string is not valid UTF-8");
                break;
            }
            case ValueTag.Vector2: r.Bytes(8); break;
            case ValueTag.Vector3: r.Bytes(12); break;
            case ValueTag.Quaternion or ValueTag.Color: r.Bytes(16); break;
            // Count consumes the length field first, then the elements are skipped. The product is
            // at most 4 * 4096 = 16384, so it cannot overflow.
            case ValueTag.IntArray: r.Bytes(4 * r.Count(MaxIntArrayLength, 4, "int array")); break;
            case ValueTag.Table:
            {
                if (depth >= MaxDepth) throw new ProtocolException($"tables nest deeper than {MaxDepth}");
                int n = r.Count(MaxTableEntries, 3, "table entry");
                // Keys are decoded and dropped, which applies the same length and UTF-8 checks as
                // ReadTable.
                for (int i = 0; i < n; i++) { r.String(MaxKeyBytes); Skip(ref r, depth + 1); }
                break;
            }
            default: throw new ProtocolException($"unknown value tag {tag}");
        }
    }
}
