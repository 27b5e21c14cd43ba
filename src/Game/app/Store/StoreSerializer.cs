using System.Text.Json;
using Utils;

namespace Store;

/// <summary>Encodes a save tree as compact JSON: nulls left out, date-times without a zone.</summary>
public static class StoreSerializer
{
    /// <summary>The settings of every save; the same ones the tolerant decoder reads with.</summary>
    public static readonly JsonSerializerOptions JsonSettings = JsonHelper.JsonSettings;

    public static string Encode(AbstractStoreRoot root) => JsonSerializer.Serialize(root, root.GetType(), JsonSettings);
}
