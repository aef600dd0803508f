/*
 * Tests the binary save format by passing values through NrbfWriter.Serialize and
 * NrbfReader.Deserialize. Round trips show that the two agree with each other, while golden files
 * pin the exact bytes so that both cannot drift together. Input built by hand with NrbfBytes
 * covers what the writer itself would not produce: another encoder's layout and damaged files with
 * huge claimed sizes. Record types must be registered with SavedRecords before they can be read,
 * which the static constructor does for the whole class.
 */
using System.Runtime.Serialization;
using System.Text;
using TamberPackages.Tech;
using TamberPackages.Tests;

public class NrbfFormatTests
{
    /// <summary>
    /// Runs before the first use of the class, so the records are known before a test or a data
    /// method such as BrokenFiles needs them.
    /// </summary>
    static NrbfFormatTests()
    {
        SavedRecords.Register<SavedProbe>();
        SavedRecords.Register<SavedProbeSkin>();
    }

    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "TamberPackages", "Fixtures", name);

    /// <summary>
    /// The boxed type of each value matters, since the test also compares types: 5 must not come
    /// back as a long. The 300-character string needs a two-byte length prefix, because one byte
    /// covers lengths only up to 127.
    /// </summary>
    public static TheoryData<object> Values() => new()
    {
        0, 5, int.MinValue, int.MaxValue, -1,
        true, false,
        0f, -0f, float.NaN, float.PositiveInfinity, float.Epsilon, float.MaxValue, 3.25f,
        0d, -0d, double.NaN, double.NegativeInfinity, double.MaxValue, 1e-300,
        "", "Coins", "héllo wörld ✓ 日本語 🚀", new string('x', 300),
        123456789012L, (byte)200, (short)-3, 'é',
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_value_kind_round_trips_exactly(object value)
    {
        var back = NrbfReader.Deserialize(NrbfWriter.Serialize(value));
        Assert.Equal(value.GetType(), back.GetType());
        switch (value)
        {
            // bit patterns, so that -0 and NaN are checked too
            case float f: Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits((float)back)); break;
            case double d: Assert.Equal(BitConverter.DoubleToInt64Bits(d), BitConverter.DoubleToInt64Bits((double)back)); break;
            default: Assert.Equal(value, back); break;
        }
    }

    [Theory]
    [InlineData(int.MinValue, true, false, -0d, "")]
    [InlineData(3, false, true, double.NaN, "Ünïcødé ✓")]
    [InlineData(0, false, false, 1e308, null)]
    public void A_record_round_trips_with_its_base_fields(int id, bool collected, bool used, double value, string? label)
    {
        // IsType demands exactly SavedProbeSkin, so a result of the base type fails. The rows keep
        // an empty label and a null label apart, and id checks the field declared in the base
        // class.
        var back = Assert.IsType<SavedProbeSkin>(NrbfReader.Deserialize(NrbfWriter.Serialize(new SavedProbeSkin(id, collected, used, value, label))));
        Assert.Equal(id, back.id);
        Assert.Equal(collected, back.isCollected);
        Assert.Equal(used, back.isUsed);
        Assert.Equal(BitConverter.DoubleToInt64Bits(value), BitConverter.DoubleToInt64Bits(back.value));
        Assert.Equal(label, back.label);
    }

    [Fact]
    public void A_record_carries_its_full_class_name_and_field_names()
    {
        var bytes = NrbfWriter.Serialize(new SavedProbeSkin(3, true, false, 2, "a"));
        // Decoding the whole binary file as UTF-8 garbles some bytes, but the ASCII names stay
        // readable, which is enough for a search.
        var text = Encoding.UTF8.GetString(bytes);
        Assert.Contains("TamberPackages.Tests.SavedProbeSkin", text);
        foreach (var field in new[] { "id", "isCollected", "isUsed", "value", "label" }) Assert.Contains(field, text);
    }

    // the fixtures' bytes were checked by hand against the published format; see Fixtures/README.md
    [Theory]
    [InlineData("int32-5.tambersave", 5)]
    [InlineData("bool-true.tambersave", true)]
    [InlineData("double-minus-zero.tambersave", -0d)]
    [InlineData("string-coins.tambersave", "Coins")]
    public void The_writer_matches_the_golden_files(string file, object value)
    {
        var golden = File.ReadAllBytes(Fixture(file));
        Assert.Equal(golden, NrbfWriter.Serialize(value));
        Assert.Equal(value, NrbfReader.Deserialize(golden));
    }

    [Fact]
    public void The_writer_matches_the_golden_record_file()
    {
        var golden = File.ReadAllBytes(Fixture("record-probeskin.tambersave"));
        Assert.Equal(golden, NrbfWriter.Serialize(new SavedProbeSkin(7, true, false, 1.5, "hé")));
        var back = Assert.IsType<SavedProbeSkin>(NrbfReader.Deserialize(golden));
        Assert.Equal((7, true, false, 1.5, "hé"), (back.id, back.isCollected, back.isUsed, back.value, back.label));
    }

    /// <summary>
    /// Another encoder's habits: derived fields first, a different library name and version, and a field typed
    /// Object holding a member-primitive-typed value.
    /// </summary>
    [Fact]
    public void A_file_in_another_encoders_style_is_read()
    {
        // The type bytes 1, 2, 0, 0, 0 follow the order of the names: string, object, then three
        // primitives. Only the primitives need a further code, so 1, 6, 8 stand for boolean,
        // double and int. The Int(2) after them refers to the library declared with id 2 on the
        // first record, and the values then follow in name order.
        var b = new NrbfBytes().Header()
            .Byte(12).Int(2).Str("Other.Assembly, Version=9.9.9.9, Culture=neutral, PublicKeyToken=null")
            .Byte(5).Int(1).Str("TamberPackages.Tests.SavedProbeSkin").Int(5)
            .Str("label").Str("isUsed").Str("isCollected").Str("value").Str("id")
            .Bytes(1, 2, 0, 0, 0).Bytes(1, 6, 8).Int(2)
            .Byte(6).Int(3).Str("shared")   // label
            .Byte(8).Byte(1).Byte(1)          // isUsed as a member-primitive-typed boolean under Object
            .Byte(0)                          // isCollected
            .Double(4.5)                      // value
            .Int(42)                          // id
            .Byte(11).ToArray();
        // Passes only if the reader matches fields by name, because the order here differs from
        // the order in the class, and ignores the foreign library name.
        var back = Assert.IsType<SavedProbeSkin>(NrbfReader.Deserialize(b));
        Assert.Equal((42, false, true, 4.5, "shared"), (back.id, back.isCollected, back.isUsed, back.value, back.label));
    }

    [Fact]
    public void A_value_the_store_cannot_keep_is_a_serialization_error()
    {
        // Three separate reasons to refuse: a field holding a list, a type not marked
        // serialisable, and a null root.
        Assert.Throws<SerializationException>(() => NrbfWriter.Serialize(new SavedProbeWithList()));
        Assert.Throws<SerializationException>(() => NrbfWriter.Serialize(new ProbeNotSerializable()));
        Assert.Throws<SerializationException>(() => NrbfWriter.Serialize(null));
    }

    public static TheoryData<string, byte[]> BrokenFiles()
    {
        var good = NrbfWriter.Serialize(new SavedProbeSkin(7, true, false, 1.5, "hé"));
        var flipped = (byte[])good.Clone();
        // The header takes one byte and four ints, 1 + 4 * 4 = 17 bytes, so index 17 is the first
        // byte after it. The change is made on a clone because the rows below still slice good.
        flipped[17] ^= 0xFF; // the root record's type byte
        var renamed = NrbfWriter.Serialize(new SavedProbeSkin(7, true, false, 1.5, "hé"));
        var at = Encoding.UTF8.GetBytes("SavedProbeSkin");
        int pos = IndexOf(renamed, at);
        // Replacing one ASCII letter by another keeps the length prefix right, so only the name
        // lookup can fail.
        renamed[pos] = (byte)'X'; // "XavedProbeSkin": well formed, but not a known record
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "truncated", good[..(good.Length / 2)] },
            { "no message end", good[..^1] },
            { "flipped record type", flipped },
            { "unknown class", renamed },
            { "string claiming 2 GB", new NrbfBytes().Header().Byte(6).Int(1).Bytes(0xFF, 0xFF, 0xFF, 0xFF, 0x07).Bytes(0x41).Byte(11).ToArray() },
            { "class claiming 2 billion members", new NrbfBytes().Header().Byte(5).Int(1).Str("TamberPackages.Tests.SavedProbe").Int(int.MaxValue).Str("id").ToArray() },
            { "primitive array claiming 2 billion items", new NrbfBytes().Header().Byte(15).Int(1).Int(int.MaxValue).Byte(8).Int(1).ToArray() },
            { "not the format at all", Encoding.UTF8.GetBytes("{\"value\": 5}") },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_a_serialization_error_without_a_huge_allocation(string what, byte[] bytes)
    {
        _ = what;
        // The counter covers this thread only, so tests running in parallel do not disturb it. The
        // limit is 8 << 20 = 8,388,608 bytes, far below the 2 GB some rows claim, so a reader that
        // allocates by the claimed size fails here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<SerializationException>(() => NrbfReader.Deserialize(bytes));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 8 << 20, "decoding a broken file allocated more than 8 MB");
    }

    internal static int IndexOf(byte[] hay, byte[] needle)
    {
        // Gives the first match, or -1 when there is none; a needle longer than hay never enters
        // the loop.
        for (int i = 0; i + needle.Length <= hay.Length; i++)
            if (hay.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        return -1;
    }
}

/// <summary>Builds format bytes by hand, field by field.</summary>
internal sealed class NrbfBytes
{
    private readonly MemoryStream ms = new();
    /// <summary>
    /// BinaryWriter stores numbers in little-endian order and puts a variable-length byte count
    /// before each string, which is the layout the reader expects. Bytes adds no such prefix, so a
    /// false length can be written with it.
    /// </summary>
    private readonly BinaryWriter w;
    public NrbfBytes() => w = new BinaryWriter(ms, Encoding.UTF8);
    public NrbfBytes Header() => Byte(0).Int(1).Int(-1).Int(1).Int(0);
    public NrbfBytes Byte(byte b) { w.Write(b); return this; }
    public NrbfBytes Bytes(params byte[] b) { w.Write(b); return this; }
    public NrbfBytes Int(int i) { w.Write(i); return this; }
    public NrbfBytes Double(double d) { w.Write(d); return this; }
    public NrbfBytes Str(string s) { w.Write(s); return this; }
    /// <summary>
    /// The writer is flushed first so that the stream holds everything written before it is copied.
    /// </summary>
    public byte[] ToArray() { w.Flush(); return ms.ToArray(); }
}
