using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Addons.PlayerReplaySystem.Runtime.Utils;

/// <summary>
/// The export form of analytics events that the viewer reads: a JSON array of objects with "event_name" and
/// "event_param", the latter the JSON text of an object of the event's parameters, every value written as text.
/// </summary>
public static class ReplayExport
{
    public const string KeyEventName = "event_name";
    public const string KeyEventParam = "event_param";

    /// <summary>The export of <paramref name="events"/> (name and parameters each), in order.</summary>
    public static string Write(IEnumerable<(string Name, IReadOnlyDictionary<string, object> Params)> events)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartArray();
            foreach (var (name, parameters) in events)
            {
                writer.WriteStartObject();
                writer.WriteString(KeyEventName, name);
                writer.WriteString(KeyEventParam, ParamText(parameters));
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static string ParamText(IReadOnlyDictionary<string, object> parameters)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in parameters)
                writer.WriteString(key, value switch
                {
                    null => string.Empty,
                    bool b => b ? "true" : "false",
                    IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                    _ => value.ToString(),
                });
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
