using Engine;
using Utils;

namespace Survey;

/// <summary>
/// The survey's files: read as empty when missing or damaged (logged; a damaged one is set aside as "*.damaged" before
/// the next save could replace it), written whole with their log lines.
/// </summary>
internal static class SurveyFiles
{
    /// <summary>The file as a T; a new T when it is missing, and when it is damaged (logged and set aside).</summary>
    public static T Load<T>(string path) where T : new()
    {
        if (!File.Exists(path)) return new T();
        string? text = FileHelper.LoadTextFromFile(path);
        if (text == null)
        {
            Debug.LogError($"[Survey] {path} could not be read; it counts as empty");
            return new T();
        }
        if (JsonHelper.TryDecode<T>(text, out var value) && value != null) return value;
        Debug.LogError($"[Survey] {path} is damaged; it counts as empty until it is saved again");
        DamagedFile.SetAside(path, "[Survey]", "is damaged");
        return new T();
    }

    /// <summary>Writes the value's JSON to <paramref name="path"/>, making its folder; a failure is logged, never thrown.</summary>
    public static bool Save(string path, object value)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? string.Empty;
        Debug.Log($"[Survey] Storage Dir is {folder} {Directory.Exists(folder)}");
        bool saved = FileHelper.SaveStorageToPath(path, value);
        Debug.Log($"[Survey] Storage Save {folder} {Directory.Exists(folder)}");
        if (!saved) Debug.LogError($"[Survey] {path} could not be written");
        return saved;
    }
}
