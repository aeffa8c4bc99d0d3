/*
 * Pins down the wire format of single values and of message headers. Valid values go through
 * RoundTrip, which writes with a WireWriter and reads the same bytes back with a WireReader.
 * Damaged input is written out by hand as raw bytes, so the reader meets data that the writer
 * would refuse to produce. The same bad bytes go to both ValueCodec.Read and ValueCodec.Validate,
 * which have to agree on what is rejected.
 */
using System.Numerics;
using Varnok.Net;

namespace Varnok.Net.Tests;

public class CodecTests
{
    /// <summary>
    /// The AtEnd check catches a reader that returns the right value but consumes fewer bytes than
    /// were written, which would shift whatever follows in a real message.
    /// </summary>
    static object? RoundTrip(object? value)
    {
        var w = new WireWriter();
        ValueCodec.Write(w, value);
        var r = new WireReader(w.Span);
        var back = ValueCodec.Read(ref r);
        Assert.True(r.AtEnd);
        return back;
    }

    public static TheoryData<object?> Values() => new()
    {
        null, 42, -7, 1.5f, float.NaN, 2.25, true, false, "", "Vehicles/Dodge Challenger", "ÜñïçødÉ", (byte)200,
        new Vector2(1, -2), new Vector3(1, 2, 3), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), new NetColor(1, 0.5f, 0.25f, 1),
    };

    [Theory, MemberData(nameof(Values))]
    public void Every_kind_of_value_comes_back_with_its_type(object? value)
    {
        var back = RoundTrip(value);
        Assert.Equal(value?.GetType(), back?.GetType());
        if (value is float f && float.IsNaN(f)) Assert.True(float.IsNaN((float)back!));
        else Assert.Equal(value, back);
    }

    [Fact]
    public void Arrays_tables_and_enums_come_back()
    {
        Assert.Equal(new[] { 1, 2, 3 }, (int[])RoundTrip(new[] { 1, 2, 3 })!);
        var table = (Dictionary<string, object?>)RoundTrip(new Dictionary<string, object?> { ["Kills"] = 3, ["destroyed"] = null, ["inner"] = new Dictionary<string, object?> { ["x"] = 1f } })!;
        Assert.Equal(3, table["Kills"]);
        Assert.True(table.ContainsKey("destroyed"));
        Assert.Null(table["destroyed"]);
        Assert.Equal(1f, ((Dictionary<string, object?>)table["inner"]!)["x"]);
        // An enum keeps its number but not its type: Tuesday goes in and the int 2 comes out.
        Assert.Equal(2, RoundTrip(DayOfWeek.Tuesday));
    }

    [Fact]
    public void Unsupported_and_oversize_values_are_refused_when_written()
    {
        var w = new WireWriter();
        Assert.Throws<ArgumentException>(() => ValueCodec.Write(w, new object()));
        // A long is refused even when it would fit an int, so 3L is not quietly narrowed.
        Assert.Throws<ArgumentException>(() => ValueCodec.Write(w, 3L));
        Assert.Throws<ArgumentException>(() => ValueCodec.Write(w, new string('x', ValueCodec.DefaultMaxStringBytes + 1)));
        Assert.Throws<ArgumentException>(() => ValueCodec.Write(w, new int[ValueCodec.MaxIntArrayLength + 1]));
    }

    /// <summary>
    /// Lengths and counts are low byte first. The string 4, 0 promises four bytes and brings one;
    /// the array count 100 needs 400 bytes and finds four.
    /// </summary>
    public static TheoryData<byte[], string> BadInputs() => new()
    {
        { new byte[] { 99 }, "unknown value tag 99" },
        { new byte[] { (byte)ValueTag.Int, 1, 2 }, "truncated" },
        { new byte[] { (byte)ValueTag.Vector3, 0, 0, 0, 0 }, "truncated" },
        { new byte[] { (byte)ValueTag.String, 0xFF, 0xFF }, "over the limit" },
        { new byte[] { (byte)ValueTag.String, 4, 0, (byte)'a' }, "truncated" },
        { new byte[] { (byte)ValueTag.String, 2, 0, 0xC3, 0x28 }, "UTF-8" },
        { new byte[] { (byte)ValueTag.IntArray, 0xFF, 0xFF, 0, 0 }, "outside" },
        { new byte[] { (byte)ValueTag.IntArray, 100, 0, 0, 0, 1, 2, 3, 4 }, "cannot fit" },
        { new byte[] { (byte)ValueTag.Table, 0, 0, 0, 0x7F }, "outside" },
        { new byte[] { (byte)ValueTag.Bool, 7 }, "bad boolean" },
    };

    [Theory, MemberData(nameof(BadInputs))]
    public void Damaged_values_are_rejected_with_a_clear_error(byte[] data, string expected)
    {
        var e = Assert.Throws<ProtocolException>(() => { var r = new WireReader(data); ValueCodec.Read(ref r); });
        Assert.Contains(expected, e.Message);
        // the relay's check without building values says the same
        var e2 = Assert.Throws<ProtocolException>(() => ValueCodec.Validate(data));
        // Only the first word of the expected text has to match here, such as "unknown" or "over",
        // so the two checks may word the rest differently.
        Assert.Contains(expected.Split(' ')[0], e2.Message);
    }

    [Fact]
    public void Deeply_nested_tables_are_rejected()
    {
        var data = new List<byte>();
        // Each level takes eight bytes: the tag, a count of 1 in four bytes, a key length of 1 in
        // two, and the key. The next level is that key's value.
        for (int i = 0; i < 10; i++) { data.Add((byte)ValueTag.Table); data.AddRange(new byte[] { 1, 0, 0, 0, 1, 0, (byte)'k' }); }
        data.Add(0);
        Assert.Throws<ProtocolException>(() => { var r = new WireReader(data.ToArray()); ValueCodec.Read(ref r); });
    }

    /// <summary>
    /// The expected "protocol version 3" for Version + 1 holds only while Version is 2, so this
    /// text has to change with it.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, (byte)Op.Ping }, "protocol version 1")]
    [InlineData(new byte[] { Protocol.Version + 1, (byte)Op.Ping }, "protocol version 3")]
    [InlineData(new byte[] { Protocol.Version, 250 }, "unknown op code 250")]
    [InlineData(new byte[] { Protocol.Version }, "truncated")]
    public void Headers_of_another_version_or_unknown_op_are_rejected(byte[] data, string expected)
    {
        var e = Assert.Throws<ProtocolException>(() => { var r = new WireReader(data); Protocol.ReadHeader(ref r); });
        Assert.Contains(expected, e.Message);
    }
}
