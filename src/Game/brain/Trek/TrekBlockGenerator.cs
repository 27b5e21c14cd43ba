using Config;
using Engine;
using Game.Basic;
using Game.Basic.BlockGenerator.Generators;
using Utils;

namespace Game.Trek;

/// <summary>
/// Deals the three pieces of a Trek round: a size grade per piece drawn from the level's weights (a drawn grade
/// weighs less afterwards), then a shape of that grade uniformly, never one of the excluded shapes. Runs on a
/// worker; the tables are read only. A deal always completes: a level whose row cannot deal retries with the level-1
/// row, and when that cannot deal either, three single cells are dealt; each cause is logged once.
/// </summary>
public sealed class TrekBlockGenerator
{
    /// <summary>Shapes Trek never deals.</summary>
    public static readonly IReadOnlyList<int> ExcludedShapes = [113, 114, 119, 142, 143, 145, 146, 153, 154];

    /// <summary>The shape of the last-resort deal: one cell.</summary>
    public const int FallbackShapeId = 101;

    private readonly GameRandom _rnd;
    private readonly Dictionary<int, ConfTrekDifficult> _difficultDict;
    private readonly Dictionary<int, List<ConfBlockShape>> _gradeToBlockShapesDict;
    private readonly List<RollData<int>> _rollList = new(8);

    private static int _loggedNoRow, _loggedNoShapes, _loggedEmptyRoll;

    public TrekBlockGenerator(GameRandom random)
    {
        _rnd = random;
        _difficultDict = new Dictionary<int, ConfTrekDifficult>();
        if (ConfTrekDifficult.Data != null)
            foreach (var row in ConfTrekDifficult.Data.Values) _difficultDict[row.Level] = row;
        _gradeToBlockShapesDict = new Dictionary<int, List<ConfBlockShape>>();
        if (ConfBlockShape.Data != null)
            foreach (var shape in ConfBlockShape.Data.Values)
            {
                if (IsRemoveBlock(shape.ID)) continue;
                if (!_gradeToBlockShapesDict.TryGetValue(shape.Grade, out var list))
                    _gradeToBlockShapesDict[shape.Grade] = list = new List<ConfBlockShape>();
                list.Add(shape);
            }
    }

    private TrekBlockGenerator(TrekBlockGenerator tables, GameRandom random)
    {
        _rnd = random;
        _difficultDict = tables._difficultDict;
        _gradeToBlockShapesDict = tables._gradeToBlockShapesDict;
    }

    /// <summary>A generator over the same tables drawing from its own source, for a job beside a running one.</summary>
    public TrekBlockGenerator Fork(GameRandom random) => new(this, random);

    public GameRandom Random => _rnd;

    public static bool IsRemoveBlock(int id)
    {
        for (int i = 0; i < ExcludedShapes.Count; i++)
            if (ExcludedShapes[i] == id) return true;
        return false;
    }

    /// <summary>Three shape ids for the level.</summary>
    public GenResult Gen(int difficultId)
    {
        var ids = new int[3];
        var row = GetDifficultCfg(difficultId);
        if (row != null && TryDeal(row, ids)) return new GenResult { GeneratedBlockIds = ids };
        var first = GetDifficultCfg(1);
        if (first != null && first != row && TryDeal(first, ids)) return new GenResult { GeneratedBlockIds = ids };
        if (first == null) LogOnce(ref _loggedNoRow, "no difficulty row for level " + difficultId + " or level 1");
        ids[0] = ids[1] = ids[2] = FallbackShapeId;
        return new GenResult { GeneratedBlockIds = ids };
    }

    public ConfTrekDifficult? GetDifficultCfg(int level) =>
        _difficultDict.TryGetValue(level, out var row) ? row : _difficultDict.TryGetValue(1, out var first) ? first : null;

    private bool TryDeal(ConfTrekDifficult row, int[] ids)
    {
        _rollList.Clear();
        InitRollList(_rollList, row.BlockRate);
        try
        {
            for (int slot = 0; slot < 3; slot++)
            {
                if (!GenBlockId(_rollList, out int grade, out int shapeId)) return false;
                ids[slot] = shapeId;
                ReduceWeight(_rollList, grade, row.GradeDuplicateReduce);
            }
            return true;
        }
        finally
        {
            foreach (var entry in _rollList) ObjectPool<RollData<int>>.Release(entry);
            _rollList.Clear();
        }
    }

    public static void InitRollList(List<RollData<int>> list, ConfigIdCount?[]? rates)
    {
        if (rates == null) return;
        foreach (var rate in rates)
        {
            if (rate == null) continue;
            var entry = ObjectPool<RollData<int>>.Get();
            entry.Id = rate.Id;
            entry.Weight = Math.Max(0, rate.Count);
            list.Add(entry);
        }
    }

    /// <summary>A weighted grade and a shape of it; false (logged once per cause) when the roll is empty or the grade has no shape.</summary>
    public bool GenBlockId(List<RollData<int>> list, out int grade, out int shapeId)
    {
        shapeId = 0;
        if (!Vector2IntRoll.RollData(list, _rnd, out grade))
        {
            LogOnce(ref _loggedEmptyRoll, "a difficulty row has no weight left to draw a grade from");
            return false;
        }
        var shapes = GetShapesInGrade(grade);
        if (shapes == null || shapes.Count == 0)
        {
            LogOnce(ref _loggedNoShapes, "grade " + grade + " has no shape Trek may deal");
            return false;
        }
        shapeId = shapes[_rnd.Range(0, shapes.Count)].ID;
        return true;
    }

    public static void ReduceWeight(List<RollData<int>> list, int grade, int reduceCount)
    {
        foreach (var entry in list)
            if (entry.Id == grade) entry.Weight = Math.Max(0, entry.Weight - reduceCount);
    }

    public List<ConfBlockShape>? GetShapesInGrade(int grade) =>
        _gradeToBlockShapesDict.TryGetValue(grade, out var list) ? list : null;

    private static void LogOnce(ref int flag, string message)
    {
        if (Interlocked.Exchange(ref flag, 1) == 0) Debug.LogError("[TrekGenerator] " + message + "; another row or single cells are dealt");
    }

    internal static void ResetLogFlags() => _loggedNoRow = _loggedNoShapes = _loggedEmptyRoll = 0;
}
