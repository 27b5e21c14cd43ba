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

    /// <summary>
    /// A version of one to four parts (major, minor, build, revision), as the version gates compare them: part by
    /// part, and a part that is absent ranks below any present one, so 1.0.7 &lt; 1.0.7.0 &lt; 1.0.7.1 &lt; 1.0.8.
    /// </summary>
    public readonly struct FourPartVersion : IComparable<FourPartVersion>, IEquatable<FourPartVersion>
    {
        public const int MaxParts = 4;

        /// <summary>The parts; -1 where the text had none.</summary>
        public readonly int Major;
        public readonly int Minor;
        public readonly int Build;
        public readonly int Revision;

        public FourPartVersion(int major, int minor = -1, int build = -1, int revision = -1)
        {
            Major = major;
            Minor = minor;
            Build = build;
            Revision = revision;
        }

        /// <summary>
        /// Reads one to four "."-separated parts, each plain decimal digits that fit a 32-bit integer; anything else
        /// (an empty part, a sign, a space, a fifth part) is not a version.
        /// </summary>
        public static bool TryParse(string? text, out FourPartVersion version)
        {
            version = default;
            if (string.IsNullOrEmpty(text)) return false;
            Span<int> parts = stackalloc int[MaxParts] { -1, -1, -1, -1 };
            int count = 0;
            foreach (var range in text.AsSpan().Split('.'))
            {
                if (count == MaxParts) return false;
                var part = text.AsSpan(range);
                if (part.IsEmpty || !int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int value)) return false;
                parts[count++] = value;
            }
            version = new FourPartVersion(parts[0], parts[1], parts[2], parts[3]);
            return true;
        }

        public int CompareTo(FourPartVersion other)
        {
            if (Major != other.Major) return Major.CompareTo(other.Major);
            if (Minor != other.Minor) return Minor.CompareTo(other.Minor);
            if (Build != other.Build) return Build.CompareTo(other.Build);
            return Revision.CompareTo(other.Revision);
        }

        public bool Equals(FourPartVersion other) => CompareTo(other) == 0;

        public override bool Equals(object? obj) => obj is FourPartVersion other && Equals(other);

        public override int GetHashCode() => HashCode.Combine(Major, Minor, Build, Revision);

        public static bool operator <(FourPartVersion a, FourPartVersion b) => a.CompareTo(b) < 0;
        public static bool operator >(FourPartVersion a, FourPartVersion b) => a.CompareTo(b) > 0;
        public static bool operator <=(FourPartVersion a, FourPartVersion b) => a.CompareTo(b) <= 0;
        public static bool operator >=(FourPartVersion a, FourPartVersion b) => a.CompareTo(b) >= 0;
        public static bool operator ==(FourPartVersion a, FourPartVersion b) => a.Equals(b);
        public static bool operator !=(FourPartVersion a, FourPartVersion b) => !a.Equals(b);

        /// <summary>The parts that are present, joined by ".".</summary>
        public override string ToString()
        {
            if (Minor < 0) return Major.ToString(CultureInfo.InvariantCulture);
            if (Build < 0) return string.Create(CultureInfo.InvariantCulture, $"{Major}.{Minor}");
            if (Revision < 0) return string.Create(CultureInfo.InvariantCulture, $"{Major}.{Minor}.{Build}");
            return string.Create(CultureInfo.InvariantCulture, $"{Major}.{Minor}.{Build}.{Revision}");
        }
    }

    /// <summary>
    /// Whether <paramref name="version"/> is below <paramref name="gate"/>, four parts compared; a gate that is not a
    /// version text is a programming error.
    /// </summary>
    public static bool IsLowerThan(FourPartVersion version, string gate) => version < ParseGate(gate);

    /// <summary>Whether <paramref name="version"/> is <paramref name="gate"/> or later, four parts compared.</summary>
    public static bool IsSameOrLaterThan(FourPartVersion version, string gate) => version >= ParseGate(gate);

    private static FourPartVersion ParseGate(string gate) =>
        FourPartVersion.TryParse(gate, out var v) ? v : throw new ArgumentException($"\"{gate}\" is not a version", nameof(gate));
}
