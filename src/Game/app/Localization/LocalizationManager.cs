using System.Globalization;

namespace Locale;

/// <summary>One language of the language source.</summary>
public sealed class LanguageInfo
{
    public string Code = "";
    public string Name = "";
    public string Region = "";
    public string RegionCode = "";
    public string Culture = "";
    public bool RightToLeft;
}

/// <summary>The term table of one language: key → text.</summary>
public sealed class TermTable
{
    public string Code = "";
    public Dictionary<string, string> Terms = new(StringComparer.Ordinal);
}

/// <summary>
/// Term lookup by key in the current language, over the term tables of the language sources in the scene.
/// A term missing from the current language falls back to the first language, then to the key itself.
/// </summary>
public static class LocalizationManager
{
    private static readonly List<LanguageSource> Sources = new();
    private static readonly HashSet<string> ReportedMissing = new(StringComparer.Ordinal);
    private static LanguageInfo? _current;
    private static CultureInfo? _deviceCulture;

    /// <summary>Raised when the current language changes.</summary>
    public static event Action? OnLocalizeEvent;

    public static string CurrentLanguage => _current?.Name ?? "";
    public static string CurrentLanguageCode => _current?.Code ?? "";
    public static string CurrentRegion => _current?.Region ?? "";
    public static string CurrentRegionCode => _current?.RegionCode ?? "";

    public static CultureInfo CurrentCulture
    {
        get
        {
            if (_current == null || string.IsNullOrEmpty(_current.Culture)) return CultureInfo.InvariantCulture;
            try
            {
                return CultureInfo.GetCultureInfo(_current.Culture);
            }
            catch (CultureNotFoundException)
            {
                return CultureInfo.InvariantCulture;
            }
        }
    }

    /// <summary>
    /// The device's UI culture, which the start language follows; kept by the launcher before it makes every culture
    /// invariant. Without one the current UI culture counts.
    /// </summary>
    public static CultureInfo DeviceCulture => _deviceCulture ?? CultureInfo.CurrentUICulture;

    /// <summary>
    /// Keeps <paramref name="culture"/> as the device's UI culture. The invariant culture never replaces one already
    /// kept: it is what the launcher leaves behind, not what the device says.
    /// </summary>
    public static void CaptureDeviceCulture(CultureInfo culture)
    {
        if (_deviceCulture != null && Equals(culture, CultureInfo.InvariantCulture)) return;
        _deviceCulture = culture;
    }

    internal static void AddSource(LanguageSource source)
    {
        if (Sources.Contains(source)) return;
        Sources.Add(source);
        if (_current == null) SelectStartLanguage();
    }

    internal static void RemoveSource(LanguageSource source)
    {
        Sources.Remove(source);
        if (Sources.Count == 0) _current = null;
    }

    /// <summary>The language codes of every source, in source order.</summary>
    public static List<string> GetAllLanguagesCode()
    {
        var codes = new List<string>();
        foreach (var source in Sources)
        {
            foreach (var language in source.Languages)
            {
                if (!codes.Contains(language.Code)) codes.Add(language.Code);
            }
        }
        return codes;
    }

    /// <summary>Makes a language current by its code; false when no source has it.</summary>
    public static bool SetLanguageAndCode(string code)
    {
        var language = FindLanguage(code);
        if (language == null) return false;
        if (_current == language) return true;
        _current = language;
        OnLocalizeEvent?.Invoke();
        return true;
    }

    // The device language when a source has it (by full code, then by its language part), else the first one.
    private static void SelectStartLanguage()
    {
        var culture = DeviceCulture;
        _current = FindLanguage(culture.Name) ?? FindLanguage(culture.TwoLetterISOLanguageName) ?? FirstLanguage();
    }

    private static LanguageInfo? FindLanguage(string? code)
    {
        if (string.IsNullOrEmpty(code)) return null;
        foreach (var source in Sources)
        {
            foreach (var language in source.Languages)
            {
                if (string.Equals(language.Code, code, StringComparison.OrdinalIgnoreCase)) return language;
            }
        }
        return null;
    }

    private static LanguageInfo? FirstLanguage()
    {
        foreach (var source in Sources)
        {
            if (source.Languages.Count > 0) return source.Languages[0];
        }
        return null;
    }

    /// <summary>Whether the current language (or the first language) has a term.</summary>
    public static bool HasTerm(string key) => TryFind(key, out _);

    /// <summary>
    /// The text of a term in the current language. A missing term gives the key itself (logged once as a warning).
    /// Right-to-left languages are prepared for display when <paramref name="fixForRTL"/> is set; named parameters
    /// ("{[NAME]}") are filled from <paramref name="localParametersRoot"/> when <paramref name="applyParameters"/> is set.
    /// </summary>
    public static string GetTranslation(string key, bool fixForRTL = true, int maxLineLengthForRTL = 0, bool ignoreRTLnumbers = true,
        bool applyParameters = false, IReadOnlyDictionary<string, string>? localParametersRoot = null, string? overrideLanguage = null,
        bool allowLocalizedParameters = true)
    {
        if (string.IsNullOrEmpty(key)) return "";
        string? text;
        if (!string.IsNullOrEmpty(overrideLanguage) && FindLanguage(overrideLanguage) is { } other)
            text = Lookup(other.Code, key) ?? (TryFind(key, out var t) ? t : null);
        else
            text = TryFind(key, out var t) ? t : null;
        if (text == null)
        {
            lock (ReportedMissing)
            {
                if (ReportedMissing.Add(key)) Engine.Debug.LogWarning($"[Locale] missing term \"{key}\"");
            }
            return key;
        }
        if (applyParameters && localParametersRoot != null)
        {
            foreach (var (name, value) in localParametersRoot)
            {
                string parameter = allowLocalizedParameters && TryFind(value, out var localized) ? localized : value;
                text = text.Replace("{[" + name + "]}", parameter, StringComparison.Ordinal);
            }
        }
        if (fixForRTL && _current is { RightToLeft: true }) text = RtlText.Prepare(text, maxLineLengthForRTL, ignoreRTLnumbers);
        return text;
    }

    private static bool TryFind(string key, out string text)
    {
        text = "";
        if (_current != null && Lookup(_current.Code, key) is { } found)
        {
            text = found;
            return true;
        }
        var first = FirstLanguage();
        if (first != null && first != _current && Lookup(first.Code, key) is { } fallback)
        {
            text = fallback;
            return true;
        }
        return false;
    }

    private static string? Lookup(string code, string key)
    {
        foreach (var source in Sources)
        {
            var table = source.GetTermTable(code);
            if (table != null && table.Terms.TryGetValue(key, out var text)) return text;
        }
        return null;
    }

    /// <summary>Test hook: forgets every source, the current language and the device culture.</summary>
    internal static void ResetForTests()
    {
        Sources.Clear();
        ReportedMissing.Clear();
        _current = null;
        _deviceCulture = null;
    }
}

/// <summary>Prepares right-to-left text for a left-to-right renderer: characters reversed, digit runs optionally kept in order.</summary>
internal static class RtlText
{
    public static string Prepare(string text, int maxLineLength, bool ignoreNumbers)
    {
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++) lines[i] = ReverseLine(lines[i], ignoreNumbers);
        return string.Join('\n', lines);
    }

    private static string ReverseLine(string line, bool ignoreNumbers)
    {
        var chars = line.ToCharArray();
        Array.Reverse(chars);
        // Digit runs keep their reading order inside the reversed text.
        if (ignoreNumbers)
        {
            for (int i = 0; i < chars.Length;)
            {
                if (!char.IsDigit(chars[i]))
                {
                    i++;
                    continue;
                }
                int start = i;
                while (i < chars.Length && (char.IsDigit(chars[i]) || chars[i] == '.' || chars[i] == ',')) i++;
                Array.Reverse(chars, start, i - start);
            }
        }
        return new string(chars);
    }
}
