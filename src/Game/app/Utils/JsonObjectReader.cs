using System.Text.Json;
using System.Text.Json.Nodes;

namespace Utils;

/// <summary>
/// Reads the JSON object texts the service kits' platform sides answer with into a dictionary in the text's key
/// order: strings, whole numbers as longs (beyond the long range as doubles), fractions as doubles, booleans,
/// nested objects and arrays as document nodes, and null for a JSON null.
/// </summary>
public static class JsonObjectReader
{
    /// <summary>The object's members; throws <see cref="JsonException"/> when the text is not one JSON object.</summary>
    public static Dictionary<string, object> Read(string text)
    {
        using var document = JsonDocument.Parse(text);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException($"expected a JSON object, found {document.RootElement.ValueKind}");
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var member in document.RootElement.EnumerateObject()) result[member.Name] = ValueOf(member.Value)!;
        return result;
    }

    /// <summary>The members, or null (and <paramref name="problem"/>) when the text is empty or not one JSON object.</summary>
    public static Dictionary<string, object>? TryRead(string? text, out string? problem)
    {
        problem = null;
        if (string.IsNullOrEmpty(text))
        {
            problem = "empty text";
            return null;
        }
        try
        {
            return Read(text);
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return null;
        }
    }

    private static object? ValueOf(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Number => value.TryGetInt64(out long l) ? (object)l : value.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Object => JsonObject.Create(value.Clone()),
        JsonValueKind.Array => JsonArray.Create(value.Clone()),
        _ => null,
    };
}
