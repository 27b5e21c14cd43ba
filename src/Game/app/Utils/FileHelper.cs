using System.Text;
using System.Text.Json;

namespace Utils;

/// <summary>
/// Failure-proof access to JSON files and JSON text assets: every failure gives the stated default and nothing
/// is thrown to the caller.
/// </summary>
public static class FileHelper
{
    /// <summary>
    /// Loads the text of a shipped asset by path (set at start-up to the resource loader's text-asset lookup);
    /// null means "no such asset".
    /// </summary>
    public static Func<string, string?>? AssetTextLoader;

    /// <summary>The JSON asset at <paramref name="resPath"/> as a T; a new T when it is missing, empty or bad.</summary>
    public static T LoadStorageFromBundle<T>(string resPath) where T : new() =>
        DecodeOr(LoadAssetText(resPath), () => new T());

    /// <summary>The JSON asset at <paramref name="resPath"/> as a T; <paramref name="defaultValue"/> when missing, empty or bad.</summary>
    public static T LoadStorageFromBundle<T>(string resPath, T defaultValue) =>
        DecodeOr(LoadAssetText(resPath), () => defaultValue);

    /// <summary>The JSON file at <paramref name="path"/> as a T; a new T when it is missing, empty or bad.</summary>
    public static T LoadStorageFromPath<T>(string path) where T : new() =>
        DecodeOr(LoadTextFromFile(path), () => new T());

    /// <summary>
    /// Writes the object's JSON (null values written) to the file, replacing it; false when it could not be written
    /// (nothing is thrown).
    /// </summary>
    public static bool SaveStorageToPath(string path, object? value)
    {
        try
        {
            string json = value is null ? "null" : JsonSerializer.Serialize(value, value.GetType(), JsonHelper.JsonSettingsWithNulls);
            Engine.AtomicFile.WriteText(path, json);
            return true;
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            return false;
        }
    }

    /// <summary>The file's UTF-8 text, or null on any failure.</summary>
    public static string? LoadTextFromFile(string path)
    {
        try
        {
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            return null;
        }
    }

    public static void DeleteDirectory(string directory, bool withChildDir)
    {
        try
        {
            if (Directory.Exists(directory)) Directory.Delete(directory, withChildDir);
        }
        catch (Exception e) when (IsIoFailure(e))
        {
        }
    }

    public static void DeleteFile(string filePath)
    {
        try
        {
            if (File.Exists(filePath)) File.Delete(filePath);
        }
        catch (Exception e) when (IsIoFailure(e))
        {
        }
    }

    private static string? LoadAssetText(string resPath)
    {
        try
        {
            return AssetTextLoader?.Invoke(resPath);
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static T DecodeOr<T>(string? text, Func<T> fallback)
    {
        if (string.IsNullOrEmpty(text)) return fallback();
        try
        {
            var value = JsonSerializer.Deserialize<T>(text, JsonHelper.JsonSettings);
            return value is null ? fallback() : value;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException or FormatException)
        {
            return fallback();
        }
    }

    private static bool IsIoFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
            or System.Security.SecurityException or JsonException or InvalidOperationException;
}
