using Engine;
using Utils;

namespace Store;

/// <summary>
/// Keeps the save tree <see cref="StoreRoot.Inst"/> on disk: reads it at start-up, writes it when asked
/// (pause, quit, the questionnaire's answers).
/// </summary>
public class StoreManager
{
    public const int Version = 1;
    public const string FileName = "StoreData";

    private StoreFile? _storeFile;
    private string? _holdReason;
    private bool _heldOnPurpose;

    /// <summary>Why saves are refused for the rest of this run; null while they are written.</summary>
    public string? HoldReason => _holdReason;

    /// <summary>
    /// Reads the newest save that is intact and decodes (the other one when it is not) and completes the tree.
    /// </summary>
    public void Init()
    {
        string? password = StoreSettings.LoadPassword();
        // Without the shipped password the saves on disk cannot be read, and writing others would replace them:
        // the game then runs on a fresh tree that is not saved.
        Init(password == null ? null : new StoreFile(FileName, password));
    }

    internal void Init(StoreFile? storeFile)
    {
        _storeFile = storeFile;
        var root = storeFile?.Load(Decode) ?? new StoreRoot();
        StoreRoot.Inst = root;
        root.Init();
    }

    /// <summary>A save file's tree; null when the text cannot be read as a tree at all (the file is then damaged).</summary>
    private static StoreRoot? Decode(string text)
    {
        if (JsonHelper.TryDecodeSeparately<StoreRoot>(text, out var root, out string? problem)) return root;
        Debug.LogError($"[StoreFile] The save does not decode, msg:{problem}");
        return null;
    }

    /// <summary>
    /// Refuses every later save of this run, so that a tree that start-up could not set up completely never
    /// replaces the saves on disk. A hold <paramref name="onPurpose"/> (a viewer that only reads the save) is no
    /// fault: it and the saves it skips are logged as plain lines, not as errors.
    /// </summary>
    public void HoldSaves(string reason, bool onPurpose = false)
    {
        if (_holdReason == null)
        {
            _holdReason = reason;
            _heldOnPurpose = onPurpose;
        }
        Log(onPurpose, $"[StoreFile] Saves are held for this run: {reason}");
    }

    private static void Log(bool plain, string message)
    {
        if (plain) Debug.Log(message);
        else Debug.LogError(message);
    }

    /// <summary>Writes the whole tree; false when nothing was written (the failure is logged).</summary>
    public bool Save()
    {
        if (_holdReason != null)
        {
            Log(_heldOnPurpose, $"[StoreFile] The save is skipped: {_holdReason}");
            return false;
        }
        var storeFile = _storeFile;
        if (storeFile == null)
        {
            Debug.LogError("[StoreFile] The store is not open, the save is skipped");
            return false;
        }
        var root = StoreRoot.Inst;
        root.Version = Version;
        string json;
        try
        {
            json = StoreSerializer.Encode(root);
        }
        catch (Exception e)
        {
            Debug.LogError($"[StoreFile] Encode data error, msg:{e.Message}");
            return false;
        }
        return storeFile.Save(json);
    }

    /// <summary>Resets the tree in place; no file is read or written.</summary>
    public void Reload() => StoreRoot.Inst.Reset();

    public void Release() => _storeFile = null;
}
