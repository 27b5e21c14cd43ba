/*
 * Pins down how JsonHelper turns a record into JSON text and back, with Rec as the sample. Encode
 * and Decode treat the object as a whole, while DecodeSeparately takes the top-level fields one by
 * one, so a bad value costs only its own field. Several members of Rec start at values other than
 * zero or null, which lets a test tell a skipped field from an overwritten one. Tests that care
 * about log output open a LogCapture before the call.
 */
using Engine;
using Utils;

namespace Game.Tests.App;

public class JsonHelperTests
{
    public class Sub
    {
        public int Count = 3;
        public string Name = "sub";
        public List<int> Items = new();
    }

    public class BaseRec
    {
        /// <summary>
        /// Sits in the base class so the tests also prove that inherited fields are written and
        /// read.
        /// </summary>
        public int Version;
    }

    public class Rec : BaseRec
    {
        public int Score = 10;
        public bool Flag = true;
        public string? Text = "keep";
        public Sub? Child;
        public DateTime When;
        /// <summary>
        /// Encode leaves this out, yet DecodeSeparately fills it from the key "_hidden"; Hidden
        /// only lets the test see the result.
        /// </summary>
        private int _hidden = 1;
        public int Hidden => _hidden;
        public float Ratio { get; set; } = 0.5f;
    }

    [Fact]
    public void FieldsAreWrittenAndNullsLeftOut()
    {
        // The nested initializer calls Add on the list that Sub has already created, so Items must
        // not start as null.
        string json = JsonHelper.Encode(new Rec { Text = null, Child = new Sub { Items = { 1, 2 } } });
        Assert.Contains("\"Score\":10", json);
        Assert.Contains("\"Items\":[1,2]", json);
        Assert.DoesNotContain("Text", json);
        Assert.DoesNotContain("_hidden", json);
        Assert.Contains("\"Version\":0", json);
    }

    [Fact]
    public void DateTimesKeepTheirWallClockWithoutAZone()
    {
        // Half past two on this date does not exist in zones that move their clocks from 2:00 to
        // 3:00 that night. Any conversion through local time or UTC could shift it, so the text
        // must carry the plain clock values.
        var when = new DateTime(2026, 3, 29, 2, 30, 15, DateTimeKind.Local);
        string json = JsonHelper.Encode(new Rec { When = when });
        Assert.Contains("\"When\":\"2026-03-29T02:30:15\"", json);
        var back = JsonHelper.Decode<Rec>(json)!;
        Assert.Equal(new DateTime(2026, 3, 29, 2, 30, 15), back.When);
        // DateTime equality compares ticks and ignores Kind, so Kind needs its own check.
        Assert.Equal(DateTimeKind.Unspecified, back.When.Kind);
        // The +09:00 offset is dropped, not applied: 03:04:05 stays 03:04:05 on a machine in any
        // zone.
        Assert.Equal(new DateTime(2026, 1, 2, 3, 4, 5), JsonHelper.Decode<Rec>("{\"When\":\"2026-01-02T03:04:05+09:00\"}")!.When);
    }

    [Fact]
    public void NullMembersInsideADecodedObjectKeepTheirDefaults()
    {
        // Decode skips nulls at both levels, so Score stays 10 and the nested Count stays 3.
        var rec = JsonHelper.Decode<Rec>("{\"Score\":null,\"Text\":null,\"Flag\":null,\"Child\":{\"Count\":null,\"Name\":null}}")!;
        Assert.Equal(10, rec.Score);
        Assert.True(rec.Flag);
        Assert.Equal("keep", rec.Text);
        Assert.Equal(3, rec.Child!.Count);
        Assert.Equal("sub", rec.Child.Name);
        // Writing still works through the nullable twins.
        Assert.Contains("\"Score\":10", JsonHelper.Encode(rec));
    }

    [Fact]
    public void RoundTripsTheSameValues()
    {
        var rec = new Rec { Score = 77, Flag = false, Text = "t", Child = new Sub { Count = 9, Items = { 4 } }, Version = 2, Ratio = 0.25f };
        var back = JsonHelper.DecodeSeparately<Rec>(JsonHelper.Encode(rec));
        Assert.Equal(77, back.Score);
        Assert.False(back.Flag);
        Assert.Equal("t", back.Text);
        Assert.Equal(9, back.Child!.Count);
        Assert.Equal(new[] { 4 }, back.Child.Items);
        Assert.Equal(2, back.Version);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("{}")]
    public void EmptyContentGivesTheDefaultWithoutLogging(string? content)
    {
        using var log = new LogCapture();
        var rec = JsonHelper.DecodeSeparately<Rec>(content);
        Assert.Equal(10, rec.Score);
        Assert.Null(rec.Child);
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// Covers plain text, valid JSON whose root is an array, and an object cut off halfway. Each
    /// gives a default record and one warning; the error level is used for single fields that fail.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"Score\":")]
    public void NonObjectContentLogsOneWarning(string content)
    {
        using var log = new LogCapture();
        var rec = JsonHelper.DecodeSeparately<Rec>(content);
        Assert.Equal(10, rec.Score);
        Assert.Single(log.Of(LogType.Warning));
        Assert.Empty(log.Of(LogType.Error));
    }

    [Fact]
    public void ABadFieldIsLoggedOnceAndTheOthersStillDecode()
    {
        using var log = new LogCapture();
        // Keys match by exact case: "score":5 is ignored, so Score keeps 10 after "ten" fails.
        // "Unknown" is skipped without a log entry, which leaves two errors, for Score and Child.
        var rec = JsonHelper.DecodeSeparately<Rec>(
            "{\"Score\":\"ten\",\"Flag\":false,\"Child\":{\"Count\":\"x\"},\"Version\":4,\"score\":5,\"Unknown\":1,\"_hidden\":8}");
        Assert.Equal(10, rec.Score);
        Assert.False(rec.Flag);
        Assert.Null(rec.Child); // a bad value inside a sub-record fails that record as a whole
        Assert.Equal(4, rec.Version);
        Assert.Equal(8, rec.Hidden); // non-public fields are read by their declared name
        var errors = log.Of(LogType.Error);
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("decode error --- field:Score, msg:", errors[0]);
        Assert.StartsWith("decode error --- field:Child, msg:", errors[1]);
    }

    [Fact]
    public void TopLevelNullStoresNullForReferencesAndFailsForNumbers()
    {
        using var log = new LogCapture();
        // Unlike Decode, a top-level null here is stored: Text goes from "keep" to null. An int
        // cannot hold null, so Score logs one error and keeps 10.
        var rec = JsonHelper.DecodeSeparately<Rec>("{\"Text\":null,\"Score\":null}");
        Assert.Null(rec.Text);
        Assert.Equal(10, rec.Score);
        Assert.Single(log.Of(LogType.Error));
    }

    [Fact]
    public void TryDecodeNeverThrows()
    {
        // Broken text and null input both come back as false, so callers need no try block for
        // them.
        Assert.False(JsonHelper.TryDecode<Rec>("{", out _));
        Assert.False(JsonHelper.TryDecode<Rec>(null, out _));
        Assert.True(JsonHelper.TryDecode<Rec>("{\"Score\":1}", out var rec));
        Assert.Equal(1, rec!.Score);
    }
}
