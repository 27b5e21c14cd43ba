/*
 * Tests the binary field format of the config tables and the text forms of compound fields. The
 * round trip writes one value with ConfigBinWriter, wraps the bytes in a ConfigBinLoader and reads
 * the value back; the format stores no field names, so the two sides must agree on order and size.
 * Further tests fix the size of an optional field and the errors for bad element counts. The last
 * group feeds strings to ConfigText and ConfigLoader, to settle which malformed texts become null
 * and which become default values.
 */
using Config;
using ContentBuilder.Config;

namespace Game.Tests.Config;

/// <summary>
/// None comes first and so has the value 0, the result expected below for a member name that is not
/// recognised. Blue has the value 2, which the text "3;2" relies on.
/// </summary>
public enum TestKind
{
    None,
    Red,
    Blue,
}

/// <summary>Every field kind written by the content builder's writer reads back unchanged.</summary>
public class FieldEncodingTests
{
    /// <summary>
    /// Takes the bytes written so far, so a test must finish writing before it calls this.
    /// </summary>
    private static ConfigBinLoader Reader(ConfigBinWriter writer) => new("test", new ByteArray(writer.ToArray()));

    /// <summary>
    /// A new kind needs a case in both switches of RoundTrips: one to write the value and one to
    /// read and compare it.
    /// </summary>
    public static TheoryData<string> Kinds => new()
    {
        "int", "short", "long", "byte", "bool", "float", "double", "string", "intArray", "longArray", "floatArray",
        "doubleArray", "boolArray", "stringArray", "idCount", "idCountArray", "idFloat", "idFloatArray", "idParams",
        "idParamsArray", "enum", "idEnum", "idEnumArray",
    };

    /// <summary>
    /// Both switches must use the same literal values for a kind, as nothing else links what is
    /// written to what is expected.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void RoundTrips(string kind)
    {
        var w = new ConfigBinWriter();
        switch (kind)
        {
            case "int": w.WriteInt(-123456); break;
            case "short": w.WriteShort(-1234); break;
            // Seven above the minimum sets bits in both the upper and the lower half, so swapped
            // or lost halves would show.
            case "long": w.WriteLong(long.MinValue + 7); break;
            // 250 is above 127, so a reader that took the byte as signed would give -6.
            case "byte": w.WriteByte(250); break;
            case "bool": w.WriteBool(true); break;
            case "float": w.WriteFloat(0.8f); break;
            case "double": w.WriteDouble(-1e300); break;
            case "string": w.WriteString("Sound/click"); break;
            case "intArray": w.WriteIntArray([3, -1, 0]); break;
            case "longArray": w.WriteLongArray([long.MaxValue, 1]); break;
            case "floatArray": w.WriteFloatArray([1.5f, -0.25f]); break;
            case "doubleArray": w.WriteDoubleArray([Math.PI]); break;
            case "boolArray": w.WriteBoolArray([true, false, true]); break;
            // Covers an empty string between two others and a letter that takes two bytes in
            // UTF-8, where a length counted in characters would differ from one counted in bytes.
            case "stringArray": w.WriteStringArray(["a", "", "ü"]); break;
            case "idCount": w.WriteIdCount(new ConfigIdCount(-2, 5)); break;
            // The null in the middle must keep its place, and the pair (0, 0) before it must come
            // back as present, not as absent.
            case "idCountArray": w.WriteIdCountArray([new ConfigIdCount(0, 0), null, new ConfigIdCount(1, 2)]); break;
            case "idFloat": w.WriteIdFloat(new ConfigIdFloat(4, 2.5f)); break;
            case "idFloatArray": w.WriteIdFloatArray([null, new ConfigIdFloat(1, -1f)]); break;
            case "idParams": w.WriteIdParams(new ConfigIdParams { Id = 7, Parameters = [1, -2, 3] }); break;
            case "idParamsArray": w.WriteIdParamsArray([new ConfigIdParams { Id = 1, Parameters = [0] }, new ConfigIdParams { Id = 2, Parameters = [5, 6] }]); break;
            case "enum": w.WriteEnum(TestKind.Blue); break;
            case "idEnum": w.WriteIdEnum(new ConfigIdEnum<TestKind> { Id = 3, TypeValue = TestKind.Red }); break;
            case "idEnumArray": w.WriteIdEnumArray([new ConfigIdEnum<TestKind> { Id = 1, TypeValue = TestKind.Blue }, new ConfigIdEnum<TestKind> { Id = 2, TypeValue = TestKind.None }]); break;
        }
        w.WriteInt(0x5A5A5A5A); // a sentinel: the reader must stop exactly at the field's end

        var r = Reader(w);
        switch (kind)
        {
            // The name handed to a getter does not select the field: the writer was given no
            // names, and values are found by position alone.
            case "int": Assert.Equal(-123456, r.GetInt("f")); break;
            case "short": Assert.Equal((short)-1234, r.GetShort("f")); break;
            case "long": Assert.Equal(long.MinValue + 7, r.GetLong("f")); break;
            case "byte": Assert.Equal((byte)250, r.GetByte("f")); break;
            case "bool": Assert.True(r.GetBool("f")); break;
            case "float": Assert.Equal(0.8f, r.GetFloat("f")); break;
            case "double": Assert.Equal(-1e300, r.GetDouble("f")); break;
            case "string": Assert.Equal("Sound/click", r.GetString("f")); break;
            case "intArray": Assert.Equal([3, -1, 0], r.GetIntArray("f")); break;
            case "longArray": Assert.Equal([long.MaxValue, 1], r.GetLongArray("f")); break;
            case "floatArray": Assert.Equal([1.5f, -0.25f], r.GetFloatArray("f")); break;
            case "doubleArray": Assert.Equal([Math.PI], r.GetDoubleArray("f")); break;
            case "boolArray": Assert.Equal([true, false, true], r.GetBoolArray("f")); break;
            case "stringArray": Assert.Equal(["a", "", "ü"], r.GetStringArray("f")); break;
            case "idCount":
                var ic = r.GetIdCount("f")!;
                Assert.Equal((-2, 5), (ic.Id, ic.Count));
                break;
            case "idCountArray":
                var ica = r.GetIdCountArray("f");
                Assert.Equal(3, ica.Length);
                Assert.Null(ica[1]);
                Assert.Equal((1, 2), (ica[2]!.Id, ica[2]!.Count));
                break;
            case "idFloat":
                var f = r.GetIdFloat("f")!;
                Assert.Equal((4, 2.5f), (f.Id, f.Value));
                break;
            case "idFloatArray":
                var fa = r.GetIdFloatArray("f");
                Assert.Null(fa[0]);
                Assert.Equal((1, -1f), (fa[1]!.Id, fa[1]!.Value));
                break;
            case "idParams":
                var p = r.GetIdParams("f")!;
                Assert.Equal(7, p.Id);
                Assert.Equal([1, -2, 3], p.Parameters);
                break;
            case "idParamsArray":
                var pa = r.GetIdParamsArray("f");
                Assert.Equal([1, 2], pa.Select(x => x!.Id));
                Assert.Equal([5, 6], pa[1]!.Parameters);
                break;
            case "enum": Assert.Equal(TestKind.Blue, r.GetEnum<TestKind>("f")); break;
            case "idEnum":
                var e = r.GetIdEnum<TestKind>("f")!;
                Assert.Equal((3, TestKind.Red), (e.Id, e.TypeValue));
                break;
            case "idEnumArray":
                var ea = r.GetIdEnumArray<TestKind>("f");
                Assert.Equal([TestKind.Blue, TestKind.None], ea.Select(x => x!.TypeValue));
                break;
        }
        // A field that reads one byte too few would shift this int and leave a byte over; one that
        // reads too many would leave less than four bytes for it. Next must then report that no
        // data follows.
        Assert.Equal(0x5A5A5A5A, r.GetInt("sentinel"));
        Assert.False(r.Next());
    }

    [Fact]
    public void IdCountTakesOneByteWhenAbsentAndNineWhenPresent()
    {
        var absent = new ConfigBinWriter();
        absent.WriteIdCount(null);
        var present = new ConfigBinWriter();
        present.WriteIdCount(new ConfigIdCount(1, 2));
        // The absent form is a single byte. The present form adds two 32-bit ints to that byte: 1
        // + 4 + 4 = 9.
        Assert.Equal(1, absent.Length);
        Assert.Equal(9, present.Length);
    }

    [Fact]
    public void ForgedElementCountFailsWithoutAllocating()
    {
        var w = new ConfigBinWriter();
        // Claims 2147483647 elements while only four bytes follow. Those ints would need
        // 8589934588 bytes, a product that wraps to -4 in 32 bits, so the count cannot be checked
        // with int arithmetic. The reader has to report the end of the data.
        w.WriteInt(int.MaxValue);
        w.WriteInt(1);
        Assert.Throws<EndOfStreamException>(() => Reader(w).GetIntArray("f"));
    }

    [Fact]
    public void NegativeElementCountIsAnError()
    {
        var w = new ConfigBinWriter();
        // A negative count is bad data, not data that ended early, hence a different exception
        // from the forged count above.
        w.WriteInt(-1);
        Assert.Throws<InvalidDataException>(() => Reader(w).GetStringArray("f"));
    }

    /// <summary>
    /// An empty or unreadable number becomes 0 and does not reject the text: "7;" has one
    /// parameter, 0, and in "a;3,b" both a and b turn into 0. Spaces around numbers are ignored.
    /// </summary>
    [Theory]
    [InlineData("7;", 7, new[] { 0 })]
    [InlineData("a;3,b", 0, new[] { 3, 0 })]
    [InlineData(" -4 ; 1, 2 ", -4, new[] { 1, 2 })]
    public void IdParamsTextForms(string text, int id, int[] parameters)
    {
        var value = ConfigText.ParseIdParams(text)!;
        Assert.Equal(id, value.Id);
        Assert.Equal(parameters, value.Parameters);
    }

    /// <summary>
    /// The three texts split at the semicolon into one empty part, one part and three parts. None
    /// of them gives the two parts needed, so the result is null and not an object with defaults.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("7")]
    [InlineData("1;2;3")]
    public void IdParamsWithoutExactlyTwoPartsIsAbsent(string text) => Assert.Null(ConfigText.ParseIdParams(text));

    /// <summary>
    /// "3;2" gives None although 2 is the numeric value of Blue, which Enum.Parse would accept, and
    /// "3;blue" fails on its case. The Id is kept in both.
    /// </summary>
    [Theory]
    [InlineData("3;Blue", 3, TestKind.Blue)]
    [InlineData("3;2", 3, TestKind.None)]
    [InlineData("3;blue", 3, TestKind.None)]
    public void IdEnumTakesOnlyExactMemberNames(string text, int id, TestKind kind)
    {
        var value = ConfigText.ParseIdEnum<TestKind>(text)!;
        Assert.Equal((id, kind), (value.Id, value.TypeValue));
    }

    [Fact]
    public void ListFormsSplitAtBarsAndKeepMalformedPiecesAbsent()
    {
        Assert.Empty(ConfigText.ParseIdParamsArray(""));
        // "bad" has no semicolon, so it becomes null but still takes its place in the array; Blue
        // stays at index 2.
        var list = ConfigText.ParseIdEnumArray<TestKind>("1;Red|bad|2;Blue");
        Assert.Equal(3, list.Length);
        Assert.Null(list[1]);
        Assert.Equal(TestKind.Blue, list[2]!.TypeValue);
    }

    /// <summary>
    /// Only the empty text gives null here. "4" gives an object with both numbers 0, so the lone 4
    /// is not taken as the Id; this differs from ParseIdParams, where "7" alone is null.
    /// </summary>
    [Theory]
    [InlineData("", false, 0, 0)]
    [InlineData("4;9", true, 4, 9)]
    [InlineData("4", true, 0, 0)]
    public void IdCountTextForm(string text, bool present, int id, int count)
    {
        var value = ConfigLoader.CreateIdCount(text);
        Assert.Equal(present, value != null);
        if (value != null) Assert.Equal((id, count), (value.Id, value.Count));
    }
}
