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

    /// <summary>Reads the last written save (or the older one when that is damaged) and completes the tree.</summary>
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
        string? text = storeFile?.Load();
        var root = JsonHelper.DecodeSeparately<StoreRoot>(text);
        StoreRoot.Inst = root;
        root.Init();
    }

    /// <summary>Writes the whole tree; false when nothing was written (the failure is logged).</summary>
    public bool Save()
    {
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
