using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Engine;

namespace Utils;

/// <summary>
/// The game's one JSON setup, used for the save tree, game files and manifests: public fields and properties by
/// their declared names (exact case), nulls left out on write, a null inside a decoded object skipped on read
/// (the member keeps its default), date-times read and written as wall-clock text with no zone conversion.
/// </summary>
public static class JsonHelper
{
    private const string DecodeErrorFormat = "decode error --- field:{0}, msg:{1}";

    /// <summary>The shared settings: nulls omitted on write.</summary>
    public static readonly JsonSerializerOptions JsonSettings = Create(writeNulls: false);

    /// <summary>The same settings, but null values are written (files that keep every key).</summary>
    public static readonly JsonSerializerOptions JsonSettingsWithNulls = Create(writeNulls: true);

    /// <summary>Compact JSON of <paramref name="value"/> (its runtime type) with <see cref="JsonSettings"/>.</summary>
    public static string Encode(object? value) =>
        value is null ? "null" : JsonSerializer.Serialize(value, value.GetType(), JsonSettings);

    public static string Encode<T>(T value) => JsonSerializer.Serialize(value, JsonSettings);

    /// <summary>Decodes <paramref name="text"/> into a <typeparamref name="T"/>; throws <see cref="JsonException"/> on bad JSON.</summary>
    public static T? Decode<T>(string text) => JsonSerializer.Deserialize<T>(text, JsonSettings);

    public static object? Decode(string text, Type type) => JsonSerializer.Deserialize(text, type, JsonSettings);

    /// <summary>Decodes without throwing: false (and the default) for empty text or bad JSON.</summary>
    public static bool TryDecode<T>(string? text, out T? value)
    {
        value = default;
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            value = JsonSerializer.Deserialize<T>(text, JsonSettings);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// Builds a <typeparamref name="T"/> from a JSON object field by field: each instance field (public or not,
    /// inherited ones included) whose declared name is a key of the object is converted on its own. A field that
    /// fails is logged ("decode error --- field:{0}, msg:{1}") and keeps its default; the others still decode.
    /// Text that is not a JSON object, or that cannot be read at all, is logged as a warning and gives the
    /// default-constructed value; this never throws.
    /// </summary>
    public static T DecodeSeparately<T>(string? content) where T : new()
    {
        if (TryDecodeSeparately<T>(content, out var result, out string? problem)) return result;
        Debug.LogWarning(problem);
        return result;
    }

    /// <summary>
    /// <see cref="DecodeSeparately{T}"/>, telling whether the text could be read: false (with the reason) when it is
    /// not JSON, not an object, or fails in any way outside the conversion of a single field, such as a key that
    /// holds a lone surrogate; <paramref name="result"/> is then the default-constructed value. Empty text gives the
    /// default and true. Fields that fail to convert are logged and do not make it false.
    /// </summary>
    public static bool TryDecodeSeparately<T>(string? content, out T result, out string? problem) where T : new()
    {
        result = new T();
        problem = null;
        if (string.IsNullOrEmpty(content)) return true;

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(content, DocumentOptions);
        }
        catch (Exception e)
        {
            problem = e.Message;
            return false;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = $"expected a JSON object for {typeof(T).Name}, found {root.ValueKind}";
                return false;
            }

            object boxed = new T();
            try
            {
                foreach (var field in InstanceFields(typeof(T)))
                {
                    if (!root.TryGetProperty(field.Name, out var value)) continue;
                    try
                    {
                        field.SetValue(boxed, value.Deserialize(field.FieldType, JsonSettings));
                    }
                    catch (Exception e)
                    {
                        Debug.LogErrorFormat(DecodeErrorFormat, field.Name, e.Message);
                    }
                }
            }
            catch (Exception e)
            {
                problem = $"{typeof(T).Name} cannot be read: {e.Message}";
                return false;
            }
            result = (T)boxed;
            return true;
        }
    }

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Instance fields of a type and its bases, base class first, each in declaration order.</summary>
    private static IEnumerable<FieldInfo> InstanceFields(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Push(t);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var field in t.GetFields(flags).OrderBy(f => f.MetadataToken)) yield return field;
        }
    }

    /// <param name="compiledMetadata">False builds every type's metadata by reflection (tests compare the two).</param>
    internal static JsonSerializerOptions Create(bool writeNulls, bool compiledMetadata = true)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            DefaultIgnoreCondition = writeNulls ? JsonIgnoreCondition.Never : JsonIgnoreCondition.WhenWritingNull,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            // Start-up types from compiled metadata (no reflection to discover them on the first read), all others
            // by reflection; the null-skipping modifier applies to both alike.
            TypeInfoResolver = (compiledMetadata
                    ? JsonTypeInfoResolver.Combine(GameJsonContext.Default, new DefaultJsonTypeInfoResolver())
                    : new DefaultJsonTypeInfoResolver())
                .WithAddedModifier(SkipNullsOnRead),
        };
        options.Converters.Add(new WallClockDateTimeConverter());
        options.Converters.Add(new PixelConverter());
        options.Converters.Add(new PixelGridConverter());
        options.MakeReadOnly();
        return options;
    }

    /// <summary>A JSON null inside an object leaves the member as its constructor set it.</summary>
    private static void SkipNullsOnRead(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (int i = 0; i < info.Properties.Count; i++)
        {
            var property = info.Properties[i];
            if (property.Set is not { } set || property.IsExtensionData) continue;
            var type = property.PropertyType;
            if (!type.IsValueType || Nullable.GetUnderlyingType(type) != null)
            {
                property.Set = (target, value) =>
                {
                    if (value is not null) set(target, value);
                };
            }
            else if (property.CustomConverter is null && property.Get is { } get)
            {
                // A non-nullable value member reads through its nullable twin, so a null token is skipped
                // instead of failing the whole object.
                var twin = info.CreateJsonPropertyInfo(typeof(Nullable<>).MakeGenericType(type), property.Name);
                twin.Get = get;
                twin.Set = (target, value) =>
                {
                    if (value is not null) set(target, value);
                };
                twin.Order = property.Order;
                twin.IsRequired = property.IsRequired;
                twin.ShouldSerialize = property.ShouldSerialize;
                twin.NumberHandling = property.NumberHandling;
                twin.AttributeProvider = property.AttributeProvider;
                info.Properties[i] = twin;
            }
        }
    }

    /// <summary>Date-times as ISO 8601 wall-clock text without a zone; a zone in read text is dropped, not applied.</summary>
    private sealed class WallClockDateTimeConverter : JsonConverter<DateTime>
    {
        private const string Format = "yyyy'-'MM'-'dd'T'HH':'mm':'ss.FFFFFFF";

        public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            string? text = reader.GetString();
            if (text is null) throw new JsonException("a date-time text was expected");
            if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var parsed))
                throw new JsonException($"'{text}' is not a date-time");
            return DateTime.SpecifyKind(parsed.DateTime, DateTimeKind.Unspecified);
        }

        public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value.ToString(Format, CultureInfo.InvariantCulture));
    }

    /// <summary>An RGB colour as {"R": n, "G": n, "B": n}, each 0..255; a missing channel is 0, one outside 0..255 fails the read.</summary>
    private sealed class PixelConverter : JsonConverter<Game.PixelJigsaw.Data.Pixel>
    {
        public override Game.PixelJigsaw.Data.Pixel Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("a colour object was expected");
            int r = 0, g = 0, b = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("a colour channel name was expected");
                string? name = reader.GetString();
                reader.Read();
                if (name is not ("R" or "G" or "B"))
                {
                    reader.Skip();
                    continue;
                }
                if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int value) || value is < 0 or > 255)
                    throw new JsonException($"colour channel {name} is not a whole number 0..255");
                if (name == "R") r = value;
                else if (name == "G") g = value;
                else b = value;
            }
            return new Game.PixelJigsaw.Data.Pixel(r, g, b);
        }

        public override void Write(Utf8JsonWriter writer, Game.PixelJigsaw.Data.Pixel value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("R", value.R);
            writer.WriteNumber("G", value.G);
            writer.WriteNumber("B", value.B);
            writer.WriteEndObject();
        }
    }

    /// <summary>A colour grid [x, y] as an array of columns, each an array of colours; columns of unequal length fail the read.</summary>
    private sealed class PixelGridConverter : JsonConverter<Game.PixelJigsaw.Data.Pixel[,]>
    {
        public override Game.PixelJigsaw.Data.Pixel[,] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var columns = JsonSerializer.Deserialize<Game.PixelJigsaw.Data.Pixel[][]>(ref reader, options)
                ?? throw new JsonException("a colour grid was expected");
            int height = columns.Length == 0 ? 0 : columns[0]?.Length ?? 0;
            var grid = new Game.PixelJigsaw.Data.Pixel[columns.Length, height];
            for (int x = 0; x < columns.Length; x++)
            {
                var column = columns[x];
                if (column == null || column.Length != height) throw new JsonException($"colour column {x} is not {height} long");
                for (int y = 0; y < height; y++) grid[x, y] = column[y];
            }
            return grid;
        }

        public override void Write(Utf8JsonWriter writer, Game.PixelJigsaw.Data.Pixel[,] value, JsonSerializerOptions options)
        {
            var converter = (JsonConverter<Game.PixelJigsaw.Data.Pixel>)options.GetConverter(typeof(Game.PixelJigsaw.Data.Pixel));
            writer.WriteStartArray();
            for (int x = 0; x < value.GetLength(0); x++)
            {
                writer.WriteStartArray();
                for (int y = 0; y < value.GetLength(1); y++) converter.Write(writer, value[x, y], options);
                writer.WriteEndArray();
            }
            writer.WriteEndArray();
        }
    }
}
