using System.Security.Cryptography;
using Engine;

namespace Utils;

/// <summary>Screen-unit conversions at the dots per inch the engine reports.</summary>
public static class MetricUtils
{
    /// <summary>pixel × screenScale ÷ the canvas scale factor, truncated toward zero.</summary>
    public static int PixelToCanvasSize(float canvasScaleFactor, float screenScale, int pixel) =>
        (int)(pixel * screenScale / canvasScaleFactor);

    public static float ConvertDpToScreenPixel(float dp) => ConvertDpToScreenPixel(dp, Screen.dpi);

    public static float ConvertDeviceToScreenPx(float dp) => ConvertDpToScreenPixel(dp, Screen.dpi);

    public static float ConvertPtToScreenPixel(float pt) => ConvertPtToScreenPixel(pt, Screen.dpi);

    public static int ConvertScreenPixelToPt(float pixel) => ConvertScreenPixelToPt(pixel, Screen.dpi);

    /// <summary>k × dp with k = dpi ÷ 160 rounded to the nearest whole number, halves to even.</summary>
    internal static float ConvertDpToScreenPixel(float dp, float dpi) => MathF.Round(dpi / 160f) * dp;

    /// <summary>k × pt with k = dpi ÷ 163 rounded up.</summary>
    internal static float ConvertPtToScreenPixel(float pt, float dpi) => MathF.Ceiling(dpi / 163f) * pt;

    /// <summary>pixel ÷ (dpi ÷ 163 rounded up), rounded half to even; 0 when no dpi is known.</summary>
    internal static int ConvertScreenPixelToPt(float pixel, float dpi)
    {
        float k = MathF.Ceiling(dpi / 163f);
        return k <= 0 ? 0 : (int)MathF.Round(pixel / k);
    }
}

public static class RichTextHelper
{
    // An empty pair of no-op tags right after a '<': the text from that '<' to the next '>' is then no tag, so the
    // '<' is drawn as it stands and nothing after it can open or close one.
    private const string Breaker = "<b></b>";

    /// <summary>The name in the highlight colour, drawn literally: a '<' in it cannot start a tag.</summary>
    public static string HighlightName(string? name) => "<color=#ed5400>" + Escape(name) + "</color>";

    /// <summary><paramref name="text"/> made safe to place inside rich text: it shows exactly as written.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains('<')) return text ?? string.Empty;
        return text.Replace("<", "<" + Breaker, StringComparison.Ordinal);
    }
}

public static class CharTool
{
    /// <summary>True for code points U+1F300 to U+1FFFF.</summary>
    public static bool IsEmoji(int codePoint) => codePoint is >= 0x1F300 and <= 0x1FFFF;
}

/// <summary>Checks that raise an error carrying the message when they fail.</summary>
public static class AssertUtil
{
    public static void IsNotNull(object? obj, string msg)
    {
        if (obj is null) throw new InvalidOperationException("[Asset][IsNotNull]:" + msg);
    }

    public static void IsNull(object? obj, string msg)
    {
        if (obj is not null) throw new InvalidOperationException("[Assert][IsNull]:" + msg);
    }

    public static void Condition(bool condition, string msg)
    {
        if (!condition) throw new InvalidOperationException("[Assert][Condition]:" + msg);
    }
}

/// <summary>MD5 digests as 32 lower-case hexadecimal digits.</summary>
public static class Md5Helper
{
    public static string GetMd5FromBytes(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>The digest of the whole file; a file that cannot be read throws to the caller.</summary>
    public static string GetMd5FromFile(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }
}
