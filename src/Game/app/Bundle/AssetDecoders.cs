namespace Bundle;

/// <summary>
/// Turns bundle entries into assets by asked type. Raw bytes and text are built in;
/// the engine's asset kinds (text assets, textures, sprites, atlases, audio clips, templates) are added at start-up.
/// </summary>
public static class AssetDecoders
{
    private static readonly Dictionary<Type, Func<AssetBundle, string, object?>> Decoders = new();

    static AssetDecoders()
    {
        Register<byte[]>((bundle, path) => bundle.LoadBytes(path));
        Register<string>((bundle, path) =>
        {
            var bytes = bundle.LoadBytes(path);
            return bytes == null ? null : System.Text.Encoding.UTF8.GetString(bytes);
        });
        BundleAssetKinds.RegisterAll();
    }

    /// <summary>Adds or replaces the decoder of an asset type.</summary>
    public static void Register<T>(Func<AssetBundle, string, T?> decoder) where T : class
        => Decoders[typeof(T)] = (bundle, path) => decoder(bundle, path);

    /// <summary>
    /// The asset at <paramref name="path"/> as <paramref name="type"/>: the decoder of that exact type,
    /// else of the nearest registered base type whose result is an instance of <paramref name="type"/>.
    /// </summary>
    public static object? Decode(AssetBundle bundle, string path, Type type)
    {
        if (Decoders.TryGetValue(type, out var decoder)) return decoder(bundle, path);
        for (var t = type.BaseType; t != null; t = t.BaseType)
        {
            if (Decoders.TryGetValue(t, out decoder))
            {
                var asset = decoder(bundle, path);
                return type.IsInstanceOfType(asset) ? asset : null;
            }
        }
        return null;
    }
}
