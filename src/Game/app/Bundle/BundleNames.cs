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
