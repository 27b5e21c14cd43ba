/*
 * Supplies the generator tests with shapes, boards, a complete GenInput and a way to count random
 * draws. Shapes go through the real ConfigLoader, so tests use the same row type as the shipped
 * tables. LoadShipped must run before Input is used without shapes of its own, because Input reads
 * the tables from static wrappers. GenTestBase clears the shared state before and after each test,
 * and its constructor runs ahead of a derived one, so tables loaded there survive the reset.
 */
using Config;
using Config.Wrap;
using Engine;
using Game.Basic;
using Game.Basic.BlockGenerator;
using Game.Basic.BlockGenerator.AsyncTask;
using Game.Basic.BlockGenerator.Generators;
using Game.Tests.Board;
using Utils;

using Game.Testing;

namespace Game.Tests.Generator;

/// <summary>Hand-made shapes and boards, the shipped generator tables, and a draw counter.</summary>
internal static class GenFixture
{
    /// <summary>Makes shape rows; each is (id, grade, cells).</summary>
    public static List<ConfBlockShape> Shapes(params (int Id, int Grade, (int R, int C)[] Cells)[] rows) =>
        ShapesWithCombo(rows.Select(r => (r.Id, r.Grade, r.Grade, r.Cells)).ToArray());

    /// <summary>Makes shape rows with a combo grade of their own; each is (id, grade, combo grade, cells).</summary>
    public static List<ConfBlockShape> ShapesWithCombo(params (int Id, int Grade, int Combo, (int R, int C)[] Cells)[] rows)
    {
        // Each shape becomes a dictionary keyed by column name, the form the row loader reads.
        // Count is taken from the cells, so it cannot disagree with them.
        var dicts = rows.Select(r => new Dictionary<string, object?>
        {
            ["ID"] = r.Id,
            ["Shape"] = r.Cells.Select(c => (ConfigIdCount?)new ConfigIdCount(c.R, c.C)).ToArray(),
            ["Grade"] = r.Grade,
            ["GradeCombo"] = r.Combo,
            ["Count"] = r.Cells.Length,
        }).ToList();
        var list = new List<ConfBlockShape>();
        var loader = new ConfigLoader(dicts.Count, new RowLoader(dicts));
        while (loader.Next()) list.Add(new ConfBlockShape(loader));
        return list;
    }

    /// <summary>
    /// The cells are (row, column) offsets from the origin (0, 0): Row runs to the right, Col
    /// downwards, and Square lists its cells row by row.
    /// </summary>
    public static (int, int)[] Row(int length) => Enumerable.Range(0, length).Select(c => (0, c)).ToArray();
    public static (int, int)[] Col(int length) => Enumerable.Range(0, length).Select(r => (r, 0)).ToArray();
    public static (int, int)[] Square(int side) =>
        Enumerable.Range(0, side).SelectMany(r => Enumerable.Range(0, side).Select(c => (r, c))).ToArray();

    /// <summary>A board from rows of '#' (occupied) and '.' (empty).</summary>
    public static bool[,] Grid(params string[] rows)
    {
        // The width comes from the first row. A longer row after it throws an index error, and a
        // shorter one leaves its last cells empty.
        var board = new bool[rows.Length, rows[0].Length];
        for (int r = 0; r < rows.Length; r++)
        {
            for (int c = 0; c < rows[r].Length; c++) board[r, c] = rows[r][c] == '#';
        }
        return board;
    }

    public static bool[,] Empty(int rows = 8, int cols = 8) => new bool[rows, cols];

    /// <summary>
    /// Takes one draw per cell in row order, whatever the fill, so the boards of a seeded test
    /// depend on this order. NextDouble is at least 0 and below 1, so fill 0 gives an empty board
    /// and fill 1 a full one.
    /// </summary>
    public static bool[,] RandomBoard(Random random, double fill, int rows = 8, int cols = 8)
    {
        var board = new bool[rows, cols];
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++) board[r, c] = random.NextDouble() < fill;
        }
        return board;
    }

    /// <summary>Loads the shipped container and builds the wrappers (resets the generator's process-wide state).</summary>
    public static void LoadShipped()
    {
        Configs.ResetAll();
        GeneratorFactory.ResetForTests();
        new ConfigManager().Init(true);
    }

    /// <summary>
    /// StartTimestamp is the current clock time, so a test with a fixed clock starts with zero
    /// seconds played. The tables are the normal ones, and easy-mode tests must replace them.
    /// </summary>
    public static GenInput Input(bool[,] board, GameRandom random, List<ConfBlockShape>? shapes = null) => new()
    {
        Board = board,
        Random = random,
        StartTimestamp = DateTimeExtension.TimestampMs(Clock.Now),
        Constant = ConstantWrapper.Instance ?? new ConstantWrapper(new Dictionary<string, int>()),
        Experiences = ConfExperiencesWrapper.List,
        RateRules = ConfRateRulesWrapper.List,
        Shapes = shapes ?? GenConfigWrapper.Shapes,
        LevelRules = LevelRulesWrapper.Content,
        Algorithms = RoundAlgorithmWrapper.Content,
    };

    /// <summary>How many raw draws <paramref name="action"/> takes from a source seeded with <paramref name="seed"/>.</summary>
    public static int CountDraws(int seed, Action<GameRandom> action)
    {
        var used = new GameRandom(seed);
        action(used);
        // The next three samples mark where the action left the source. After 2 draws they are
        // samples 2, 3 and 4 counted from 0, and the search below finds them at offset 2.
        int p1 = used.InternalSample(), p2 = used.InternalSample(), p3 = used.InternalSample();
        var fresh = new GameRandom(seed);
        var window = new int[3];
        for (int k = 0; k < 3; k++) window[k] = fresh.InternalSample();
        for (int draws = 0; draws < 1_000_000; draws++)
        {
            if (window[draws % 3] == p1 && window[(draws + 1) % 3] == p2 && window[(draws + 2) % 3] == p3) return draws;
            // The window is a ring whose oldest sample sits at draws % 3, so overwriting that slot
            // moves the window on by one without copying.
            window[draws % 3] = fresh.InternalSample();
        }
        throw new InvalidOperationException("draw count not found");
    }
}

/// <summary>Resets the generator's process-wide state around each test.</summary>
public abstract class GenTestBase : IDisposable
{
    protected GenTestBase()
    {
        GeneratorFactory.ResetForTests();
        GenWorker.ResetForTests();
    }

    public virtual void Dispose()
    {
        // Overrides reset their own state first and then call this. The clock is put back as well,
        // since a test may have replaced it with a fake one.
        GeneratorFactory.ResetForTests();
        GenWorker.ResetForTests();
        Clock.Current = new SystemClock();
        GC.SuppressFinalize(this);
    }
}
