using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;

namespace Store;

/// <summary>
/// One store kept in two files, A and B, written alternately. Each file opens with a sequence number and a checksum
/// of its text ({"StoreSeq":12,"StoreSum":"…",…}); at load both files are read and the newest one that is intact
/// and decodes is taken, so a save cut short, a flipped bit or a lost flag never brings back an older save or
/// lets a damaged one in. A stored flag names the file written last; it changes only after the new file is
/// complete on disk and serves as a hint where the files cannot tell (files written before they carried a sequence
/// number). The content is scrambled with a password, which only keeps the file from being read or edited casually:
/// it is not protection.
/// </summary>
public class StoreFile
{
    public const string StoreKey = "Store";
    public const string PrefixA = "/A";
    public const string PrefixB = "/B";

    /// <summary>Opening of a file with a sequence number; the checksum follows it.</summary>
    internal const string SequenceOpening = "{\"StoreSeq\":";
    internal const string ChecksumOpening = ",\"StoreSum\":\"";
    internal const int ChecksumLength = 16;

    /// <summary>
    /// Largest file that is read or written (16 MiB, far above any real save). A longer file is refused by its size
    /// before it is read, so a huge file cannot stall the start or exhaust memory; nothing longer is ever written.
    /// </summary>
    public const long MaxFileBytes = 16L << 20;

    /// <summary>Suffix of the copy kept of a damaged file when no file could be loaded.</summary>
    internal const string DamagedSuffix = ".damaged";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    // Writing refuses text that UTF-8 cannot hold (a lone surrogate) instead of changing it silently.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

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
    private long _sequence;
    private bool _sequenceKnown;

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

    /// <summary>The sequence number of the newest intact file read or written; 0 before any.</summary>
    internal long Sequence => _sequence;

    /// <summary>The file the last <see cref="Load"/> took its text from; null when it found none.</summary>
    internal string? LoadedPath { get; private set; }

    /// <summary>The unscrambled text of the newest intact file (see <see cref="Load{T}"/>); null when there is none.</summary>
    public string? Load() => Load(static text => text);

    /// <summary>
    /// Reads both files and hands their texts to <paramref name="decode"/>, newest first, until one decodes: a file
    /// with a higher sequence number before one with a lower, any file with a sequence number before one without,
    /// and the file the flag names first where that does not decide. A file that is missing, unreadable, fails its
    /// checksum, is not a JSON object, or whose decode throws or gives null is passed over (and logged). The next
    /// save then goes to the other file, so the one loaded is kept until a newer save is complete. The default when
    /// no file decodes.
    /// </summary>
    public T? Load<T>(Func<string, T?> decode) where T : class
    {
        LoadedPath = null;
        string latest = _isStoreA ? _storePathB : _storePathA;
        string older = _isStoreA ? _storePathA : _storePathB;
        var first = ReadFile(latest, report: true);
        var second = ReadFile(older, report: true);
        _sequence = Math.Max(first.Sequence, second.Sequence);
        _sequenceKnown = true;

        bool secondFirst = second.Intact && (!first.Intact || second.Sequence > first.Sequence);
        var order = secondFirst ? new[] { second, first } : new[] { first, second };
        foreach (var file in order)
        {
            if (!file.Intact) continue;
            T? result;
            try
            {
                result = decode(file.Text!);
            }
            catch (Exception e)
            {
                Debug.LogError($"[StoreFile] {FileLabel(file.Path)} does not decode, msg:{e.Message}");
                result = null;
            }
            if (result == null)
            {
                if (file.Path == latest) first.Decoded = false;
                continue;
            }

            LoadedPath = file.Path;
            _isStoreA = file.Path == _storePathB;
            if (file.Path == latest)
            {
                Debug.Log($"[StoreFile] Loaded {FileLabel(latest)}");
            }
            else
            {
                string why = !first.Existed ? "missing"
                    : first.Intact && first.Decoded ? $"older than {FileLabel(older)}"
                    : "damaged";
                Debug.LogWarning($"[StoreFile] {FileLabel(latest)} is {why}, loaded {FileLabel(older)} instead");
            }
            return result;
        }

        if (first.Existed || second.Existed)
        {
            KeepDamagedCopy(first);
            KeepDamagedCopy(second);
            Debug.LogError("[StoreFile] No readable store file, starting from a fresh store");
        }
        return null;
    }

    /// <summary>
    /// Scrambles <paramref name="json"/> (a JSON object) with the next sequence number and its checksum and writes it
    /// to the file not loaded or written last; once the file is flushed to disk the flag is set and saved. A failed
    /// write changes nothing, so the next save tries the same file.
    /// </summary>
    public bool Save(string? json)
    {
        if (json == null)
        {
            Debug.LogError("[StoreFile] Write data error, array is empty");
            return false;
        }
        if (json.Length == 0 || json[0] != '{')
        {
            Debug.LogError("[StoreFile] Write data error, the text is not a JSON object");
            return false;
        }

        string path = _isStoreA ? _storePathA : _storePathB;
        if (!_sequenceKnown)
        {
            // Saved without a load first: the new file must still be newer than both on disk.
            _sequence = Math.Max(ReadFile(_storePathA, report: false).Sequence, ReadFile(_storePathB, report: false).Sequence);
            _sequenceKnown = true;
        }
        long sequence = _sequence + 1;
        try
        {
            WriteScrambled(path, Seal(json, sequence));
        }
        catch (Exception e)
        {
            Debug.LogError($"[StoreFile] Write data error, file:{FileLabel(path)}, msg:{e.Message}");
            return false;
        }
        _sequence = sequence;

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

    /// <summary>
    /// The stored text of <paramref name="json"/>: its opening brace followed by the sequence number and the
    /// checksum, then the rest of the object.
    /// </summary>
    internal static string Seal(string json, long sequence)
    {
        var rest = json.AsSpan(1);
        bool empty = rest.TrimStart().StartsWith("}");
        string sum = Checksum(sequence, json);
        return string.Concat(
            SequenceOpening + sequence.ToString(CultureInfo.InvariantCulture) + ChecksumOpening + sum + "\"" + (empty ? "" : ","),
            rest);
    }

    /// <summary>
    /// Splits a stored text into the object it holds and its sequence number. Text without the opening of a
    /// sequence number is a file from before sequence numbers (sequence 0); text with it whose number or checksum
    /// does not hold is damaged (false).
    /// </summary>
    internal static bool TryUnseal(string text, out string json, out long sequence)
    {
        json = text;
        sequence = 0;
        if (!text.StartsWith(SequenceOpening, StringComparison.Ordinal)) return true;

        int at = SequenceOpening.Length;
        int digits = at;
        while (digits < text.Length && digits - at < 19 && char.IsAsciiDigit(text[digits])) digits++;
        if (digits == at || !long.TryParse(text.AsSpan(at, digits - at), NumberStyles.None, CultureInfo.InvariantCulture, out long n) || n <= 0)
            return false;
        if (string.CompareOrdinal(text, digits, ChecksumOpening, 0, ChecksumOpening.Length) != 0) return false;
        int sumAt = digits + ChecksumOpening.Length;
        int close = sumAt + ChecksumLength;
        if (close >= text.Length || text[close] != '"') return false;

        int restAt = close + 1;
        if (restAt < text.Length && text[restAt] == ',') restAt++;
        string body = string.Concat("{", text.AsSpan(restAt));
        if (!text.AsSpan(sumAt, ChecksumLength).SequenceEqual(Checksum(n, body))) return false;
        json = body;
        sequence = n;
        return true;
    }

    /// <summary>The first 64 bits of SHA-256 over the sequence number and the text's UTF-16 units, in hexadecimal.</summary>
    internal static string Checksum(long sequence, string json)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> number = stackalloc byte[sizeof(long)];
        System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(number, sequence);
        hash.AppendData(number);
        hash.AppendData(MemoryMarshal.AsBytes(json.AsSpan()));
        Span<byte> digest = stackalloc byte[32];
        hash.GetHashAndReset(digest);
        return Convert.ToHexStringLower(digest[..(ChecksumLength / 2)]);
    }

    private void WriteScrambled(string path, string text)
    {
        Directory.CreateDirectory(_folder);
        char[]? scrambled = null;
        byte[]? bytes = null;
        try
        {
            ReadOnlySpan<char> content = text;
            if (_secret != null && text.Length > 0)
            {
                scrambled = ArrayPool<char>.Shared.Rent(text.Length);
                Scramble(text, scrambled.AsSpan(0, text.Length), _secret);
                content = scrambled.AsSpan(0, text.Length);
            }
            int count = StrictUtf8.GetByteCount(content);
            if (count > MaxFileBytes) throw new IOException($"the save is {count} bytes, above the limit of {MaxFileBytes}");
            bytes = ArrayPool<byte>.Shared.Rent(count);
            count = StrictUtf8.GetBytes(content, bytes);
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

    /// <summary>What one file holds.</summary>
    private sealed class StoredFile
    {
        public required string Path;
        public bool Existed;

        /// <summary>The object the file holds, when it is intact.</summary>
        public string? Text;

        /// <summary>The file's sequence number; 0 for a file from before sequence numbers or a damaged one.</summary>
        public long Sequence;

        public bool Decoded = true;

        public bool Intact => Text != null;
    }

    /// <summary>Reads, unscrambles and checks one file; with <paramref name="report"/> every kind of damage is logged.</summary>
    private StoredFile ReadFile(string path, bool report)
    {
        var file = new StoredFile { Path = path, Existed = File.Exists(path) };
        if (!file.Existed) return file;
        string text;
        try
        {
            long length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
            {
                if (report) Debug.LogError($"[StoreFile] {FileLabel(path)} is {length} bytes, above the limit of {MaxFileBytes}; not read");
                return file;
            }
            text = Guess(File.ReadAllText(path, Utf8));
        }
        catch (Exception e)
        {
            if (report) Debug.LogError($"[StoreFile] Read data error, file:{FileLabel(path)}, msg:{e.Message}");
            return file;
        }
        if (!TryUnseal(text, out string json, out long sequence))
        {
            if (report) Debug.LogError($"[StoreFile] {FileLabel(path)} fails its checksum");
            return file;
        }
        if (!IsJsonObject(json))
        {
            if (report) Debug.LogError($"[StoreFile] {FileLabel(path)} does not hold a store");
            return file;
        }
        file.Text = json;
        file.Sequence = sequence;
        return file;
    }

    /// <summary>
    /// Keeps a copy of a file that exists but could not be loaded, beside it, before a fresh store is saved over it.
    /// </summary>
    private void KeepDamagedCopy(StoredFile file)
    {
        if (!file.Existed) return;
        try
        {
            File.Copy(file.Path, file.Path + DamagedSuffix, overwrite: true);
            Debug.LogWarning($"[StoreFile] {FileLabel(file.Path)} is kept as {Path.GetFileName(file.Path)}{DamagedSuffix}");
        }
        catch (Exception e)
        {
            Debug.LogError($"[StoreFile] Cannot keep a copy of {FileLabel(file.Path)}, msg:{e.Message}");
        }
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
