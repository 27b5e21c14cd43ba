using System.Globalization;

namespace Config;

/// <summary>The text forms of the string-coded field kinds (IdParams, IdEnum, IdCount and their lists).</summary>
public static class ConfigText
{
    public const char ListSeparator = '|';
    public const char IdSeparator = ';';
    public const char ParamSeparator = ',';

    /// <summary>A decimal integer with optional white space and sign, culture-independent; 0 when it is not one.</summary>
    public static int ParseInt(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : 0;

    public static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>"7;1,2" gives id 7 with parameters 1 and 2; "" and texts without exactly one ';' give none.</summary>
    public static ConfigIdParams? ParseIdParams(string text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        string[] parts = text.Split(IdSeparator);
        if (parts.Length != 2) return null;
        string[] pieces = parts[1].Split(ParamSeparator);
        var parameters = new int[pieces.Length];
        for (int i = 0; i < pieces.Length; i++) parameters[i] = ParseInt(pieces[i]);
        return new ConfigIdParams { Id = ParseInt(parts[0]), Parameters = parameters };
    }

    public static ConfigIdParams?[] ParseIdParamsArray(string text) => ParseList(text, ParseIdParams);

    /// <summary>"3;Member" gives id 3 with that member; an unknown member gives the zero value.</summary>
    public static ConfigIdEnum<T>? ParseIdEnum<T>(string text) where T : struct, Enum
    {
        if (string.IsNullOrEmpty(text)) return null;
        string[] parts = text.Split(IdSeparator);
        if (parts.Length != 2) return null;
        return new ConfigIdEnum<T> { Id = ParseInt(parts[0]), TypeValue = ParseEnum<T>(parts[1]) };
    }

    public static ConfigIdEnum<T>?[] ParseIdEnumArray<T>(string text) where T : struct, Enum => ParseList(text, ParseIdEnum<T>);

    /// <summary>The member whose name equals <paramref name="name"/> exactly; the zero value for any other text.</summary>
    public static T ParseEnum<T>(string name) where T : struct, Enum
    {
        foreach (string member in Enum.GetNames<T>())
        {
            if (string.Equals(member, name, StringComparison.Ordinal)) return Enum.Parse<T>(member);
        }
        return default;
    }

    /// <summary>"id;count"; "" gives none, a text that is not two parts gives 0: 0.</summary>
    public static ConfigIdCount? ParseIdCount(string text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        string[] parts = text.Split(IdSeparator);
        if (parts.Length != 2) return new ConfigIdCount();
        return new ConfigIdCount(ParseInt(parts[0]), ParseInt(parts[1]));
    }

    public static ConfigIdCount?[] ParseIdCountArray(string text) => ParseList(text, ParseIdCount);

    /// <summary>A '|' list; each piece read by <paramref name="parse"/>; "" gives an empty list.</summary>
    private static T?[] ParseList<T>(string text, Func<string, T?> parse) where T : class
    {
        if (string.IsNullOrEmpty(text)) return [];
        string[] parts = text.Split(ListSeparator);
        var result = new T?[parts.Length];
        for (int i = 0; i < parts.Length; i++) result[i] = parse(parts[i]);
        return result;
    }

    public static string FormatIdParams(ConfigIdParams? value)
    {
        if (value == null) return string.Empty;
        var parameters = new string[value.Parameters.Length];
        for (int i = 0; i < parameters.Length; i++) parameters[i] = value.Parameters[i].ToString(CultureInfo.InvariantCulture);
        return value.Id.ToString(CultureInfo.InvariantCulture) + IdSeparator + string.Join(ParamSeparator, parameters);
    }

    public static string FormatIdEnum<T>(ConfigIdEnum<T>? value) where T : struct, Enum =>
        value == null ? string.Empty : value.Id.ToString(CultureInfo.InvariantCulture) + IdSeparator + value.TypeValue.ToString();
}
