namespace Bundle;

/// <summary>
/// Checks for names that come from manifests, configuration or level data before they become file paths.
/// </summary>
public static class BundleNames
{
    /// <summary>
    /// A plain file name: not empty, no directory separator, not "." or "..", no drive or root, no control characters.
    /// </summary>
    public static bool IsPlainName(string? name) => name != null && IsPlainName(name.AsSpan());

    public static bool IsPlainName(ReadOnlySpan<char> name)
    {
        if (name.IsEmpty || name.Length > 255) return false;
        if (name.SequenceEqual(".") || name.SequenceEqual("..")) return false;
        foreach (char c in name)
        {
            if (c == '/' || c == '\\' || c == ':' || c < ' ' || c == '\u007f') return false;
        }
        return !char.IsWhiteSpace(name[0]) && !char.IsWhiteSpace(name[^1]);
    }

    /// <summary>Endings of the downloader's own files in the download folder (staging, partial and temporary files).</summary>
    public static readonly string[] WorkFileSuffixes = [".part", ".download", ".tmp"];

    /// <summary>
    /// A name a bundle may have: a plain file name that cannot be taken for one of the downloader's own files
    /// (the target manifest "manifest.json", a name ending in one of <see cref="WorkFileSuffixes"/> or in
    /// <see cref="SetAsideSuffix"/>).
    /// Letter case is ignored, as some storage ignores it.
    /// </summary>
    public static bool IsBundleName(string? name) => IsPlainName(name) && !IsReserved(name!);

    /// <summary>
    /// Ending of a downloaded bundle set aside because it did not match the manifest in use or could not be opened;
    /// it stays until the bundle is downloaded again (and tells the next check to do so).
    /// </summary>
    public const string SetAsideSuffix = ".damaged";

    /// <summary>Whether a file name belongs to the downloader itself.</summary>
    public static bool IsReserved(string name) =>
        name.Equals(ManifestSet.TargetManifestFileName, StringComparison.OrdinalIgnoreCase) || IsWorkFile(name)
        || name.EndsWith(SetAsideSuffix, StringComparison.OrdinalIgnoreCase);

    /// <summary>Whether a file name is a staging, partial or temporary file of the downloader.</summary>
    public static bool IsWorkFile(string name)
    {
        foreach (string suffix in WorkFileSuffixes)
        {
            if (name.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    /// <summary>
    /// A relative asset path of plain segments separated by "/" ("Prefab/HomePage/Home.prefab"):
    /// not rooted, no empty, "." or ".." segment, no backslash.
    /// </summary>
    public static bool IsSafeAssetPath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 1024) return false;
        int start = 0;
        while (start <= path.Length)
        {
            int end = path.IndexOf('/', start);
            if (end < 0) end = path.Length;
            if (!IsPlainName(path.AsSpan(start, end - start))) return false;
            start = end + 1;
        }
        return true;
    }

    /// <summary>
    /// The full path of a plain name under a root folder, or null when the name is not plain
    /// or would not stay inside the root.
    /// </summary>
    public static string? PathUnder(string root, string? name)
    {
        if (!IsPlainName(name)) return null;
        string fullRoot = Path.GetFullPath(root);
        string full = Path.GetFullPath(Path.Combine(fullRoot, name!));
        string prefix = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}
