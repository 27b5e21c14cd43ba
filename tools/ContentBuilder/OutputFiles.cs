namespace ContentBuilder;

/// <summary>
/// A step's built files (by "/"-separated path under a root folder) against the files that are there: which differ,
/// and bringing the folder up to date. The step names the files it owns under the root; an owned file that is no
/// longer built counts as a difference and is deleted on writing. Other files under the root are left alone.
/// </summary>
public static class OutputFiles
{
    /// <summary>
    /// The files of <paramref name="folder"/> (under <paramref name="root"/>) that match <paramref name="pattern"/>, as
    /// paths relative to the root; none when the folder does not exist.
    /// </summary>
    public static IEnumerable<string> In(string root, string folder, string pattern, SearchOption search)
    {
        string dir = Path.Combine(root, folder);
        if (!Directory.Exists(dir)) return [];
        return Directory.GetFiles(dir, pattern, search).Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'));
    }

    /// <summary>Paths, in ordinal order, whose bytes differ from the built ones, missing built files and owned extra files included.</summary>
    public static List<string> Differences(IReadOnlyDictionary<string, byte[]> files, string root, IEnumerable<string> owned)
    {
        var names = new SortedSet<string>(files.Keys, StringComparer.Ordinal);
        names.UnionWith(owned);
        var differences = new List<string>();
        foreach (var name in names)
        {
            if (!files.TryGetValue(name, out var bytes) || !IsSame(Path.Combine(root, name), bytes)) differences.Add(name);
        }
        return differences;
    }

    /// <summary>Writes every built file whose bytes changed, then deletes the owned files that are not built.</summary>
    public static void Write(IReadOnlyDictionary<string, byte[]> files, string root, Func<IEnumerable<string>> owned)
    {
        Directory.CreateDirectory(root);
        foreach (var (name, bytes) in files)
        {
            string path = Path.Combine(root, name);
            if (IsSame(path, bytes)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        foreach (var name in owned().ToList())
        {
            if (!files.ContainsKey(name)) File.Delete(Path.Combine(root, name));
        }
    }

    private static bool IsSame(string path, byte[] bytes) => File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
}
