namespace Bundle;

/// <summary>Decodes manifests and rejects the ones whose names could not safely become paths, or that are too big.</summary>
public static class ManifestCodec
{
    /// <summary>Longest manifest text read, in bytes (a real manifest is a few kilobytes).</summary>
    public const int MaxTextBytes = 1024 * 1024;

    /// <summary>Most bundles a manifest may list.</summary>
    public const int MaxBundles = 4096;

    /// <summary>Most levels of a dependency tree, the bundle itself included.</summary>
    public const int MaxDependencyDepth = 32;

    /// <summary>
    /// Most entries of one bundle's dependency tree, counted the way the loader opens it (a bundle reached twice
    /// counts twice), so a lattice of shared dependencies cannot make one load walk millions of entries.
    /// </summary>
    public const int MaxDependencyTreeSize = 1 << 16;

    /// <summary>
    /// The manifest of a JSON text, or null when the text is absent, too long or does not decode, or when it lists
    /// more than <see cref="MaxBundles"/> bundles, a bundle name that is not a usable file name
    /// (<see cref="BundleNames.IsBundleName"/>), a duplicate name, a negative size, an asset path that is not a plain
    /// relative path, or a dependency tree deeper than <see cref="MaxDependencyDepth"/> or larger than
    /// <see cref="MaxDependencyTreeSize"/>. A dependency that closes a cycle is left to the loader, which drops it.
    /// </summary>
    public static Manifest? Decode(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        // A character takes at least one byte, so a longer text is always too long; a shorter one is measured.
        if (text.Length > MaxTextBytes || System.Text.Encoding.UTF8.GetByteCount(text) > MaxTextBytes)
        {
            Engine.Debug.LogError($"[Bundle] manifest rejected: longer than {MaxTextBytes} bytes");
            return null;
        }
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
        if (manifest.BundleInfos.Count > MaxBundles)
        {
            Engine.Debug.LogError($"[Bundle] manifest rejected: {manifest.BundleInfos.Count} bundles, more than {MaxBundles}");
            return null;
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var info in manifest.BundleInfos)
        {
            if (info == null || !BundleNames.IsBundleName(info.BundleName) || !names.Add(info.BundleName) || info.Size < 0)
            {
                Engine.Debug.LogError($"[Bundle] manifest rejected: bad bundle entry \"{info?.BundleName}\"");
                return null;
            }
            info.Hash ??= "";
            info.Dependencies ??= new List<string>();
            info.Addressables ??= new List<string>();
            foreach (var dep in info.Dependencies)
            {
                if (!BundleNames.IsBundleName(dep))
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
        string? fault = CheckDependencyTrees(manifest);
        if (fault != null)
        {
            Engine.Debug.LogError($"[Bundle] manifest rejected: {fault}");
            return null;
        }
        return manifest;
    }

    // Depth and size of every bundle's dependency tree, by one walk with an explicit stack. A dependency that is
    // not listed is a leaf; one that leads back into the bundles being walked closes a cycle and is not counted.
    private static string? CheckDependencyTrees(Manifest manifest)
    {
        var byName = new Dictionary<string, BundleInfo>(manifest.BundleInfos.Count, StringComparer.Ordinal);
        foreach (var info in manifest.BundleInfos) byName[info.BundleName] = info;
        var depth = new Dictionary<string, int>(byName.Count, StringComparer.Ordinal);
        var size = new Dictionary<string, long>(byName.Count, StringComparer.Ordinal);
        var visiting = new HashSet<string>(StringComparer.Ordinal);
        var stack = new Stack<(BundleInfo Info, int Next)>();

        foreach (var root in manifest.BundleInfos)
        {
            if (depth.ContainsKey(root.BundleName)) continue;
            visiting.Add(root.BundleName);
            stack.Push((root, 0));
            while (stack.Count > 0)
            {
                var (info, next) = stack.Pop();
                if (next < info.Dependencies.Count)
                {
                    stack.Push((info, next + 1));
                    string dep = info.Dependencies[next];
                    if (depth.ContainsKey(dep) || visiting.Contains(dep) || !byName.TryGetValue(dep, out var child)) continue;
                    visiting.Add(dep);
                    stack.Push((child, 0));
                    continue;
                }
                int d = 1;
                long n = 1;
                foreach (string dep in info.Dependencies)
                {
                    if (visiting.Contains(dep)) continue;
                    d = Math.Max(d, 1 + depth.GetValueOrDefault(dep, 1));
                    n = Math.Min(n + size.GetValueOrDefault(dep, 1), MaxDependencyTreeSize + 1L);
                }
                visiting.Remove(info.BundleName);
                depth[info.BundleName] = d;
                size[info.BundleName] = n;
                if (d > MaxDependencyDepth) return $"the dependency tree of {info.BundleName} is deeper than {MaxDependencyDepth} levels";
                if (n > MaxDependencyTreeSize) return $"the dependency tree of {info.BundleName} has more than {MaxDependencyTreeSize} entries";
            }
        }
        return null;
    }
}
