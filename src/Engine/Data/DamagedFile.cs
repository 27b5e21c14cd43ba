namespace Engine;

/// <summary>
/// Keeps a file that could not be read out of the way of the next write: it is renamed to "&lt;name&gt;.damaged"
/// (replacing an older one) and a warning names both, so the player's data it may still hold is never overwritten
/// unseen.
/// </summary>
public static class DamagedFile
{
    public const string Suffix = ".damaged";

    /// <summary>
    /// Moves <paramref name="path"/> aside, logging with <paramref name="tag"/> why (<paramref name="why"/>); true when
    /// nothing is left in the way (moved, or already gone), false (logged as an error) when it could not be moved.
    /// </summary>
    public static bool SetAside(string path, string tag, string why)
    {
        try
        {
            if (!File.Exists(path)) return true;
            File.Move(path, path + Suffix, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{tag} {path} {why} and could not be set aside: {e.Message}");
            return false;
        }
        Debug.LogWarning($"{tag} {path} {why}; it is kept as {Path.GetFileName(path)}{Suffix}");
        return true;
    }
}
