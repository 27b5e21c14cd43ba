namespace Bundle;

/// <summary>Decodes manifests and rejects the ones whose names could not safely become paths.</summary>
public static class ManifestCodec
{
    /// <summary>
    /// The manifest of a JSON text, or null when the text is absent, does not decode, or lists a bundle name
    /// that is not a plain file name, a duplicate name, a negative size, or an asset path that is not a plain relative path.
    /// </summary>
    public static Manifest? Decode(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        Manifest? manifest;
        try
        {
            manifest = Utils.JsonHelper.Decode<Manifest>(text);
        }
        catch (Exception e)
        {
            Engine.Debug.LogError($"[Bundle] manifest does not decode: {e.Message}");
            return null;
        }
        if (manifest == null) return null;
        manifest.BundleVersion ??= "";
        manifest.MinAppVersion ??= "";
        manifest.BundleInfos ??= new List<BundleInfo>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var info in manifest.BundleInfos)
        {
            if (info == null || !BundleNames.IsPlainName(info.BundleName) || !names.Add(info.BundleName) || info.Size < 0)
            {
                Engine.Debug.LogError($"[Bundle] manifest rejected: bad bundle entry \"{info?.BundleName}\"");
                return null;
            }
            info.Hash ??= "";
            info.Dependencies ??= new List<string>();
            info.Addressables ??= new List<string>();
            foreach (var dep in info.Dependencies)
            {
                if (!BundleNames.IsPlainName(dep))
                {
                    Engine.Debug.LogError($"[Bundle] manifest rejected: bad dependency \"{dep}\" of {info.BundleName}");
                    return null;
                }
            }
            foreach (var path in info.Addressables)
            {
                if (!BundleNames.IsSafeAssetPath(path))
                {
                    Engine.Debug.LogError($"[Bundle] manifest rejected: bad asset path \"{path}\" in {info.BundleName}");
                    return null;
                }
            }
        }
        return manifest;
    }
}
