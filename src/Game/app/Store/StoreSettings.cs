using System.Text.Json;
using Engine;

namespace Store;

/// <summary>
/// The store's settings asset ("Settings/StoreSettings"): the password the save files are scrambled with.
/// Every build that reads another build's saves must ship the same value. The value is never logged.
/// </summary>
public sealed class StoreSettings
{
    public const string ResourcePath = "Settings/StoreSettings";
    public const int PasswordLength = 34;

    public string? Password;

    /// <summary>The shipped password, or null (with a logged error) when the asset is missing or unfit.</summary>
    public static string? LoadPassword()
    {
        var asset = Resources.Load<TextAsset>(ResourcePath);
        if (asset == null)
        {
            Debug.LogError($"[StoreFile] Settings asset \"{ResourcePath}\" is missing");
            return null;
        }
        return ParsePassword(asset.text);
    }

    /// <summary>The password of a settings text when it is exactly 34 printable ASCII characters.</summary>
    internal static string? ParsePassword(string? text)
    {
        string? password = null;
        try
        {
            if (!string.IsNullOrEmpty(text))
                password = JsonSerializer.Deserialize<StoreSettings>(text, Utils.JsonHelper.JsonSettings)?.Password;
        }
        catch (JsonException)
        {
            password = null;
        }
        if (!IsValidPassword(password))
        {
            Debug.LogError($"[StoreFile] Settings asset \"{ResourcePath}\" has no valid password");
            return null;
        }
        return password;
    }

    internal static bool IsValidPassword(string? password)
    {
        if (password == null || password.Length != PasswordLength) return false;
        foreach (char c in password)
        {
            if (c < ' ' || c > '~') return false;
        }
        return true;
    }
}
