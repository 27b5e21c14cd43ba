namespace Engine;

/// <summary>
/// Replaces a file so that a reader, or a run killed at any moment, finds the old content or the new, never a torn
/// mix: the bytes go to a temporary file of this write alone beside the target, reach the disk, and the temporary
/// file is then renamed over the target. A failed write leaves the target as it was and no temporary file behind.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary files; a leftover of a killed run carries it and is never read.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Writes <paramref name="content"/> as the file's new content, creating its folder; throws what the file system throws.</summary>
    public static void Write(string path, ReadOnlySpan<byte> content)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // A name of this write alone: two writers of one file never write into each other's temporary file, and a
        // leftover (a directory even) never blocks the next write.
        string temp = $"{path}.{Guid.NewGuid():N}{TempSuffix}";
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(content);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        DropLeftovers(path);
    }

    /// <summary>
    /// Deletes the temporary files of this target that killed runs left (older than a minute, so that no write still
    /// under way loses its file); a failure to delete one is no failure of the write.
    /// </summary>
    private static void DropLeftovers(string path)
    {
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (string.IsNullOrEmpty(dir)) return;
            var stale = DateTime.UtcNow - TimeSpan.FromMinutes(1);
            foreach (var f in new DirectoryInfo(dir).EnumerateFiles(Path.GetFileName(path) + ".*" + TempSuffix))
                if (f.LastWriteTimeUtc < stale) f.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Writes the UTF-8 text (no byte-order mark) as the file's new content, as <see cref="Write(string, ReadOnlySpan{byte})"/>.</summary>
    public static void WriteText(string path, string text) => Write(path, System.Text.Encoding.UTF8.GetBytes(text));
}
