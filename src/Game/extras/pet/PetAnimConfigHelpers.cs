using Config;
using Engine;

namespace Extras;

/// <summary>
/// One page kind's motion table: the rows of (state, type, motion ids) turned into shared motion lists, built once per
/// run from the dog-motion table. A motion id the dog-motion table lacks is skipped, so a row none of whose ids is
/// known gives no list.
/// </summary>
public sealed class PetAnimTable
{
    private readonly string _name;
    private readonly Func<IEnumerable<(int State, int Type, int[] MotionId)>?> _rows;
    private Dictionary<int, Dictionary<int, List<PetAnimInfo>>> _classifiedAnims = new();
    private Dictionary<int, PetAnimInfo> _anims = new();
    private readonly HashSet<(int, int)> _reportedMissing = new();
    private bool _initialized;

    public PetAnimTable(string name, Func<IEnumerable<(int State, int Type, int[] MotionId)>?> rows)
    {
        _name = name;
        _rows = rows;
    }

    /// <summary>How many times the table was built (for tests: once per run).</summary>
    internal int Builds { get; private set; }

    public void Create()
    {
        if (_initialized) return;
        _classifiedAnims = new Dictionary<int, Dictionary<int, List<PetAnimInfo>>>();
        _anims = new Dictionary<int, PetAnimInfo>();
        var rows = _rows();
        if (rows != null)
        {
            foreach (var row in rows)
                foreach (int id in row.MotionId)
                    AddAnim(row.State, row.Type, id);
        }
        _initialized = true;
        Builds++;
    }

    public void AddAnim(int state, int type, int id)
    {
        var conf = ConfDogMotion.Data;
        if (conf == null || !conf.TryGetValue(id, out var motion)) return;
        var info = new PetAnimInfo(id, motion.Name);
        if (!_classifiedAnims.TryGetValue(state, out var byType)) _classifiedAnims[state] = byType = new Dictionary<int, List<PetAnimInfo>>();
        if (!byType.TryGetValue(type, out var list)) byType[type] = list = new List<PetAnimInfo>();
        list.Add(info);
        _anims[id] = info;
    }

    /// <summary>The list of (state, type), the same object every time; null when the table has none.</summary>
    public List<PetAnimInfo>? GetAnimList(int state, int type) =>
        _classifiedAnims.TryGetValue(state, out var byType) && byType.TryGetValue(type, out var list) ? list : null;

    public PetAnimInfo? GetAnim(int id) => _anims.GetValueOrDefault(id);

    /// <summary>The list of (state, type); when there is none, says so once and returns null.</summary>
    internal List<PetAnimInfo>? RequireList(int state, int type)
    {
        var list = GetAnimList(state, type);
        if (list == null && _reportedMissing.Add((state, type)))
            Debug.LogError($"[Pet] {_name}: no motions for state {state}, type {type}; the pet plays nothing for it");
        return list;
    }

    internal void Reset()
    {
        _initialized = false;
        _classifiedAnims = new();
        _anims = new();
        _reportedMissing.Clear();
        Builds = 0;
    }
}

/// <summary>The play pages' motion table (classic, jigsaw, block memory).</summary>
public static class PetAnimGameConfigHelper
{
    internal static readonly PetAnimTable Table = new("dogmotiongamepage",
        () => ConfDogMotionGamePage.Data?.Values.Select(r => (r.State, r.Type, r.MotionId)));

    public static void Create() => Table.Create();
    public static void AddAnim(int state, int type, int id) => Table.AddAnim(state, type, id);
    public static List<PetAnimInfo>? GetAnimList(int state, int type) => Table.GetAnimList(state, type);
    public static PetAnimInfo? GetAnim(int id) => Table.GetAnim(id);
}

/// <summary>The classic tutorial page's motion table.</summary>
public static class PetAnimGuideConfigHelper
{
    internal static readonly PetAnimTable Table = new("dogmotionguidepage",
        () => ConfDogMotionGuidePage.Data?.Values.Select(r => (r.State, r.Type, r.MotionId)));

    public static void Create() => Table.Create();
    public static void AddAnim(int state, int type, int id) => Table.AddAnim(state, type, id);
    public static List<PetAnimInfo>? GetAnimList(int state, int type) => Table.GetAnimList(state, type);
    public static PetAnimInfo? GetAnim(int id) => Table.GetAnim(id);
}

/// <summary>The home page's motion table.</summary>
public static class PetAnimHomeConfigHelper
{
    internal static readonly PetAnimTable Table = new("dogmotionhomepage",
        () => ConfDogMotionHomePage.Data?.Values.Select(r => (r.State, r.Type, r.MotionId)));

    public static void Create() => Table.Create();
    public static void AddAnim(int state, int type, int id) => Table.AddAnim(state, type, id);
    public static List<PetAnimInfo>? GetAnimList(int state, int type) => Table.GetAnimList(state, type);
    public static PetAnimInfo? GetAnim(int id) => Table.GetAnim(id);
}

internal static class PetTables
{
    internal static void ResetForTests()
    {
        PetAnimGameConfigHelper.Table.Reset();
        PetAnimGuideConfigHelper.Table.Reset();
        PetAnimHomeConfigHelper.Table.Reset();
        PetView.ResetForTests();
    }
}
