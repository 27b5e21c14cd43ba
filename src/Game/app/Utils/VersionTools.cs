using System.Globalization;

namespace Utils;

/// <summary>Dotted version texts ("1.1.4") and their order.</summary>
public static class VersionTools
{
    public readonly struct GameVersion
    {
        public readonly int Major;
        public readonly int Minor;
        public readonly int Patch;

        public GameVersion(int major, int minor, int patch)
        {
            Major = major;
            Minor = minor;
            Patch = patch;
        }

        /// <summary>
        /// Parses the first three "."-separated parts as decimal integers; a part that does not parse, and every
        /// missing part, is 0. Further parts are ignored.
        /// </summary>
        public GameVersion(string? text)
        {
            Major = Minor = Patch = 0;
            if (string.IsNullOrEmpty(text)) return;
            var parts = text.Split('.');
            if (parts.Length > 0) Major = Parse(parts[0]);
            if (parts.Length > 1) Minor = Parse(parts[1]);
            if (parts.Length > 2) Patch = Parse(parts[2]);
        }

        private static int Parse(string part) =>
            int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : 0;

        public override string ToString() => $"{Major}.{Minor}.{Patch}";
    }

    /// <summary>True when <paramref name="rhs"/> is equal to or later than <paramref name="lhs"/>.</summary>
    public static bool IsSameOrLater(GameVersion rhs, GameVersion lhs)
    {
        if (rhs.Major != lhs.Major) return rhs.Major > lhs.Major;
        if (rhs.Minor != lhs.Minor) return rhs.Minor > lhs.Minor;
        return rhs.Patch >= lhs.Patch;
    }
}
