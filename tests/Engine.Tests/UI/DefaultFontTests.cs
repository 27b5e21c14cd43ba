namespace Engine.Tests.UI;

/// <summary>The default font read ahead on a worker is the font its first plain use reads.</summary>
[Collection("Engine")]
public sealed class DefaultFontTests
{
    /// <summary>What a font is made of: its file's name, metrics and the name of the font behind it.</summary>
    private static (string Name, int UnitsPerEm, int Ascender, int Descender, int FileBytes, string? Behind) Shape(Font f) =>
        (f.name, f.unitsPerEm, f.ascender, f.descender, f.fileData.Length, f.fallback?.name);

    [Fact]
    public void Read_ahead_gives_the_font_and_fallback_a_plain_first_use_gives()
    {
        var shipped = Font.defaultFont!;
        try
        {
            Font.ForgetDefault();
            var plain = Font.defaultFont!;
            var plainShape = Shape(plain);   // while it is the default: only the default font has the shipped fallback
            int onlyBehind = Enumerable.Range(0x4E00, 0x5200).First(c => !plain.HasCharacter(c) && plain.fallback!.HasCharacter(c));
            Font.ForgetDefault();
            Font.ReadDefaultAhead();
            var ahead = Font.defaultFont!;

            Assert.NotSame(plain, ahead);
            Assert.Equal(plainShape, Shape(ahead));
            Assert.Equal(Font.FallbackFontFile, ahead.fallback!.name + ".ttf");
            // A character only the fallback font has is drawn by it, as with the plain font.
            Assert.Same(ahead.fallback, ahead.FaceFor(onlyBehind));
            Assert.Same(ahead, Font.defaultFont);
        }
        finally
        {
            Font.defaultFont = shipped;
        }
    }

    [Fact]
    public void A_font_set_before_the_first_use_wins_over_one_being_read_ahead()
    {
        var shipped = Font.defaultFont!;
        try
        {
            Font.ForgetDefault();
            Font.ReadDefaultAhead();
            Font.defaultFont = shipped;
            Assert.Same(shipped, Font.defaultFont);
            // Reading ahead once the font is known changes nothing.
            Font.ReadDefaultAhead();
            Assert.Same(shipped, Font.defaultFont);
        }
        finally
        {
            Font.defaultFont = shipped;
        }
    }
}
