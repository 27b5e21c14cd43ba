using System.Buffers;
using System.Text;
using System.Text.Json;
using Engine;

namespace Store;

/// <summary>
/// One store kept in two files, A and B, written alternately; a stored flag names the file written last, and
/// the flag changes only after the new file is complete on disk, so a save cut short leaves the previous file
/// as the one read at the next start. The content is scrambled with a password, which only keeps the file
/// from being read or edited casually: it is not protection.
/// </summary>
public class StoreFile
{
    public const string StoreKey = "Store";
    public const string PrefixA = "/A";
    public const string PrefixB = "/B";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly JsonDocumentOptions ObjectCheckOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private readonly char[]? _secret;
    private readonly string _storePathA;
    private readonly string _storePathB;
    private readonly string _folder;
    private readonly string _flagKey;
    private readonly IStoreFlags _flags;
    private bool _isStoreA;

    /// <summary>A store under the data folder's "Store" folder, its flag in the stored preferences.</summary>
    public StoreFile(string fileName, string? secret)
        : this(fileName, secret, Path.Combine(Application.persistentDataPath, "Store"), StoreFlags.Prefs)
    {
    }

    internal StoreFile(string fileName, string? secret, string folder, IStoreFlags flags)
    {
        _folder = folder;
        _flags = flags;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e)
        {
            Debug.LogError($"[StoreFile] Cannot create the store folder, msg:{e.Message}");
        }
        if (!string.IsNullOrEmpty(secret)) _secret = secret.ToCharArray();
        _storePathA = folder + PrefixA + fileName;
        _storePathB = folder + PrefixB + fileName;
        _flagKey = StoreKey + fileName;
        _isStoreA = _flags.GetInt(_flagKey, 0) == 0;
    }

    /// <summary>True when the next save goes to file A.</summary>
    internal bool IsStoreA => _isStoreA;

    internal string StorePathA => _storePathA;
    internal string StorePathB => _storePathB;
    internal string FlagKey => _flagKey;

    /// <summary>The file the last <see cref="Load"/> took its text from; null when it found none.</summary>
    internal string? LoadedPath { get; private set; }

    /// <summary>
    /// The unscrambled text of the file written last. When that file is missing, unreadable or not a JSON
    /// object, the other (older) file is read instead, and the next save then goes to the damaged file so that
    /// the intact one is kept until a newer save is complete. Null when neither file holds a store.
    /// </summary>
    public string? Load()
    {
        LoadedPath = null;
        string latest = _isStoreA ? _storePathB : _storePathA;
        string older = _isStoreA ? _storePathA : _storePathB;

        string? text = TryRead(latest, out bool latestExisted);
        if (text != null)
        {
            LoadedPath = latest;
            Debug.Log($"[StoreFile] Loaded {FileLabel(latest)}");
            return text;
        }

        string? olderText = TryRead(older, out bool olderExisted);
        if (olderText != null)
        {
            LoadedPath = older;
            _isStoreA = !_isStoreA;
            Debug.LogWarning($"[StoreFile] {FileLabel(latest)} is {(latestExisted ? "damaged" : "missing")}, loaded {FileLabel(older)} instead");
            return olderText;
        }

        if (latestExisted || olderExisted)
            Debug.LogError("[StoreFile] No readable store file, starting from a fresh store");
        return null;
    }

    /// <summary>
    /// Scrambles <paramref name="json"/> and writes it to the file not written last; once the file is flushed to
    /// disk the flag is set and saved. A failed write changes nothing, so the next save tries the same file.
    /// </summary>
    public bool Save(string? json)
    {
        if (json == null)
        {
            Debug.LogError("[StoreFile] Write data error, array is empty");
            return false;
        }

        string path = _isStoreA ? _storePathA : _storePathB;
        try
        {
            WriteScrambled(path, json);
        }
        catch (Exception e)
        {
            Debug.LogError($"[StoreFile] Write data error, file:{FileLabel(path)}, msg:{e.Message}");
            return false;
        }

        try
        {
            _flags.SetInt(_flagKey, _isStoreA ? 1 : 0);
            _flags.Save();
        }
        catch (Exception e)
        {
            Debug.LogError($"[StoreFile] Cannot record the written file, msg:{e.Message}");
        }
        _isStoreA = !_isStoreA;
        return true;
    }

    /// <summary>Each UTF-16 unit combined by exclusive or with the password unit at the same place (cycling).</summary>
    public string Guess(string text)
    {
        var secret = _secret;
        if (secret == null || string.IsNullOrEmpty(text)) return text;
        return string.Create(text.Length, (text, secret), static (span, state) => Scramble(state.text, span, state.secret));
    }

    public string Encrypt(string text) => Guess(text);

    public string Decrypt(string text) => Guess(text);

    private static void Scramble(ReadOnlySpan<char> source, Span<char> target, char[] secret)
    {
        int n = secret.Length;
        for (int i = 0, k = 0; i < source.Length; i++)
        {
            target[i] = (char)(source[i] ^ secret[k]);
            if (++k == n) k = 0;
        }
    }

    private void WriteScrambled(string path, string json)
    {
        Directory.CreateDirectory(_folder);
        char[]? scrambled = null;
        byte[]? bytes = null;
        try
        {
            ReadOnlySpan<char> content = json;
            if (_secret != null && json.Length > 0)
            {
                scrambled = ArrayPool<char>.Shared.Rent(json.Length);
                Scramble(json, scrambled.AsSpan(0, json.Length), _secret);
                content = scrambled.AsSpan(0, json.Length);
            }
            bytes = ArrayPool<byte>.Shared.Rent(Utf8.GetMaxByteCount(content.Length));
            int count = Utf8.GetBytes(content, bytes);
            using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
            stream.Write(bytes, 0, count);
            stream.Flush(flushToDisk: true);
        }
        finally
        {
            if (scrambled != null) ArrayPool<char>.Shared.Return(scrambled);
            if (bytes != null) ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    /// <summary>The unscrambled text of a file when it holds a JSON object; null otherwise.</summary>
    private string? TryRead(string path, out bool existed)
    {
        existed = File.Exists(path);
        if (!existed) return null;
        string text;
        try
        {
            text = Guess(File.ReadAllText(path, Utf8));
        }
        catch (Exception e)
        {
            Debug.LogError($"[StoreFile] Read data error, file:{FileLabel(path)}, msg:{e.Message}");
            return null;
        }
        if (!IsJsonObject(text))
        {
            Debug.LogError($"[StoreFile] {FileLabel(path)} does not hold a store");
            return null;
        }
        return text;
    }

    private static bool IsJsonObject(string text)
    {
        if (text.Length == 0) return false;
        try
        {
            using var document = JsonDocument.Parse(text, ObjectCheckOptions);
            return document.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private string FileLabel(string path) => path == _storePathA ? "file A" : "file B";
}
