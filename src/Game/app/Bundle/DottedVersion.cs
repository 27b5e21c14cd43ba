namespace Bundle;

/// <summary>
/// Dotted versions of two to four numeric parts, compared part by part from the left;
/// a missing part counts below 0, so 1.2 is below 1.2.0.
/// </summary>
public static class DottedVersion
{
    public static bool TryParse(string? text, out Version version)
    {
        version = null!;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!Version.TryParse(text, out var v)) return false;
        version = v;
        return true;
    }

    /// <summary>Compares two version texts; throws <see cref="FormatException"/> for a text that is not a version.</summary>
    public static int Compare(string a, string b)
    {
        if (!TryParse(a, out var va)) throw new FormatException($"not a version: \"{a}\"");
        if (!TryParse(b, out var vb)) throw new FormatException($"not a version: \"{b}\"");
        return va.CompareTo(vb);
    }
}
