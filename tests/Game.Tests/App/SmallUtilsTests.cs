/*
 * Checks small helpers by fixed inputs and results: screen unit conversion, rich text, emoji
 * ranges, assertions and MD5. Most of the numbers sit on a rounding or range border, so changing a
 * rounding mode or a comparison makes a row fail.
 */
using System.Text;
using Utils;

namespace Game.Tests.App;

public class SmallUtilsTests
{
    /// <summary>
    /// The density is rounded before it is multiplied. 440 / 160 is 2.75, which becomes 3 and gives
    /// 15; rounding only at the end would turn 13.75 into 14.
    /// </summary>
    [Theory]
    [InlineData(480f, 5f, 15f)]
    [InlineData(400f, 5f, 10f)] // 2.5 rounds to the even 2
    [InlineData(440f, 5f, 15f)]
    [InlineData(0f, 5f, 0f)]
    public void DpToPixels(float dpi, float dp, float expected) =>
        Assert.Equal(expected, MetricUtils.ConvertDpToScreenPixel(dp, dpi));

    /// <summary>
    /// The scale is rounded up: 326 gives 2, and a single dpi more already gives 3.
    /// </summary>
    [Theory]
    [InlineData(326f, 2f)]
    [InlineData(327f, 3f)]
    public void PtToPixels(float dpi, float expected) => Assert.Equal(expected, MetricUtils.ConvertPtToScreenPixel(1f, dpi));

    /// <summary>
    /// Halves go to the even number, and a dpi of zero gives 0 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(326f, 5f, 2)] // 2.5 -> 2
    [InlineData(326f, 7f, 4)] // 3.5 -> 4
    [InlineData(0f, 7f, 0)]
    public void PixelsToPt(float dpi, float pixel, int expected) => Assert.Equal(expected, MetricUtils.ConvertScreenPixelToPt(pixel, dpi));

    /// <summary>
    /// 200 / 1.5 is 133.33, and the fraction is cut off.
    /// </summary>
    [Fact]
    public void CanvasSizeTruncates() => Assert.Equal(133, MetricUtils.PixelToCanvasSize(1.5f, 1f, 200));

    [Fact]
    public void TextsAndChecks()
    {
        Assert.Equal("<color=#ed5400></color>", RichTextHelper.HighlightName(""));
        Assert.Equal("<color=#ed5400>Rex</color>", RichTextHelper.HighlightName("Rex"));
        Assert.True(CharTool.IsEmoji(0x1F600));
        // This value and the next lie just outside the accepted range, one below it and one above.
        Assert.False(CharTool.IsEmoji(0x1F2FF));
        Assert.False(CharTool.IsEmoji(0x20000));
        Assert.Equal("[Asset][IsNotNull]:m", Assert.ThrowsAny<Exception>(() => AssertUtil.IsNotNull(null, "m")).Message);
        Assert.Equal("[Assert][IsNull]:m", Assert.ThrowsAny<Exception>(() => AssertUtil.IsNull(1, "m")).Message);
        Assert.Equal("[Assert][Condition]:m", Assert.ThrowsAny<Exception>(() => AssertUtil.Condition(false, "m")).Message);
        AssertUtil.Condition(true, "m");
    }

    [Fact]
    public void Md5MatchesTheReferenceDigests()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Md5Helper.GetMd5FromBytes(Array.Empty<byte>()));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Md5Helper.GetMd5FromBytes(Encoding.ASCII.GetBytes("abc")));
        string path = Path.GetTempFileName();
        // WriteAllText uses UTF-8 without a byte order mark, so the file holds just three bytes
        // and must match the digest above.
        File.WriteAllText(path, "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Md5Helper.GetMd5FromFile(path));
        // Deleting also sets up the last check: a missing file raises an IOException and does not
        // return a digest.
        File.Delete(path);
        Assert.ThrowsAny<IOException>(() => Md5Helper.GetMd5FromFile(path));
    }
}
