/*
 * Supplies the board tests with known configuration and short ways to build and read boards. Setup
 * resets the shared static state, turns the rows made by Entity and ShapeRow into the block and
 * shape tables, and fills the shape helper from them. Only after that can Put, Hang and Piece
 * create blocks by the ids declared here. Picture and FullLines turn a board into text so that a
 * test can compare it in one assertion.
 */
using Config;
using Game.Basic.Util;
using Game.MorvikCore;
using Game.MorvikCore.Blocks;
using Utils;

using Game.Testing;

namespace Game.Tests.Board;

/// <summary>Block and shape rows registered in code, and small helpers to build boards.</summary>
internal static class BoardFixture
{
    public const int Plain = 10001;       // the piece brick, 1 hit point
    public const int Hp3 = 20003;
    public const int Hp10 = 20010;
    public const int Invincible = 20999;
    /// <summary>
    /// Together with Hp1000 this brackets the 999 of Invincible, the value at which hit points stop
    /// changing.
    /// </summary>
    public const int Hp998 = 20998;
    public const int Hp1000 = 21000;
    public const int Big2x2 = 20022;
    public const int Wide2x1 = 20021;
    public const int Boss = 20050;
    public const int HighScore = 20030;
    public const int DropOnHurt = 20101;  // 2 hit points, a hurt it survives drops a Plain brick
    public const int DropOnDeath = 20102; // dies with a collected item 777
    public const int DropsWide = 20103;   // a hurt it survives drops a 2x1 brick
    public const int MoveRound = 20201;   // Adjoin, every round
    public const int MoveClear = 20202;   // Adjoin, after a hurt
    public const int MoveNoClear = 20203; // Adjoin, at a round without hurt
    public const int Attach1 = 30001;
    public const int Attach2 = 30002;
    public const int Shell2 = 30010;
    public const int ShellMove = 30011;   // Arbitrarily, condition 2
    public const int Gopher = 30020;
    public const int Ice = 30030;
    public const int TrekMover = 10036;
    public const int TrekKey = 10038;
    public const int UnknownLogic = 29999;
    public const int AttachDrop = 30100;  // 1x1 attachment drop on any brick

    public const int Shape1x1 = 1;
    public const int ShapeRow3 = 2;       // (0,0) (1,0) (2,0)
    public const int Shape2x2 = 3;
    public const int ShapeCol2 = 4;       // (0,0) (0,1)
    public const int ShapeCol3 = 5;       // (0,0) (0,1) (0,2)
    public const int ShapeNoBricks = 6;   // a row without cells

    /// <summary>
    /// The keys are the column names that the table reads. The type follows from the logic number
    /// unless it is given, which a logic number unknown to the game needs. Pairs become
    /// ConfigIdCount values, and a missing move or collection stays null instead of becoming an
    /// empty value.
    /// </summary>
    private static Dictionary<string, object?> Entity(int id, int logic, int hp, int sizeX = 1, int sizeY = 1,
        (int type, int condition)? move = null, int collectType = 0, (int id, int weight)[]? collections = null,
        int targetId = 0, int? type = null) => new()
    {
        ["ID"] = id,
        ["Type"] = type ?? (int)Block.GetTypeOfLogic(logic),
        ["LogicType"] = logic,
        ["SizeX"] = sizeX,
        ["SizeY"] = sizeY,
        ["HP"] = hp,
        ["MoveType"] = move is { } m ? new ConfigIdCount(m.type, m.condition) : null,
        ["CollectType"] = collectType,
        ["Collections"] = collections?.Select(c => (ConfigIdCount?)new ConfigIdCount(c.id, c.weight)).ToArray(),
        ["TargetId"] = targetId,
        ["ResPath"] = "Test",
    };

    /// <summary>
    /// A cell offset travels as a ConfigIdCount with x first and y second. Without cells the row
    /// holds an empty array and a Count of 0, not null.
    /// </summary>
    private static Dictionary<string, object?> ShapeRow(int id, params (int x, int y)[] cells) => new()
    {
        ["ID"] = id,
        ["Shape"] = cells.Select(c => (ConfigIdCount?)new ConfigIdCount(c.x, c.y)).ToArray(),
        ["Count"] = cells.Length,
    };

    /// <summary>Fresh process-wide state and the fixture's rows; extra rows are added to the block table.</summary>
    public static void Setup(int randomSeed = 7, params Dictionary<string, object?>[] extraEntities)
    {
        // The static state goes first, so that block ids and shape data do not depend on which
        // test ran before.
        Block.ResetBlockCount();
        BlockShapeHelper.Reset();
        // The seed makes the random choice of drops repeat from run to run.
        CollectCom.ResetForTests(randomSeed);
        var entities = new List<Dictionary<string, object?>>
        {
            Entity(Plain, 2001, 1),
            Entity(Hp3, 2001, 3),
            Entity(Hp10, 2001, 10),
            Entity(Invincible, 2001, 999),
            Entity(Hp998, 2001, 998),
            Entity(Hp1000, 2001, 1000),
            Entity(Big2x2, 2001, 1, 2, 2),
            Entity(Wide2x1, 2001, 1, 2, 1),
            Entity(Boss, 2002, 1),
            Entity(HighScore, 2003, 5),
            Entity(DropOnHurt, 2001, 2, collectType: 1, collections: [(Plain, 1)]),
            Entity(DropOnDeath, 2001, 1, collectType: 3, collections: [(777, 1)]),
            Entity(DropsWide, 2001, 2, collectType: 1, collections: [(Wide2x1, 1)]),
            Entity(MoveRound, 2001, 3, move: (1, 1)),
            Entity(MoveClear, 2001, 3, move: (1, 2)),
            Entity(MoveNoClear, 2001, 3, move: (1, 3)),
            Entity(Attach1, 1001, 1),
            Entity(Attach2, 1001, 2),
            Entity(Shell2, 1002, 2),
            Entity(ShellMove, 1002, 2, move: (3, 2)),
            Entity(Gopher, 1003, 1),
            Entity(Ice, 1004, 2),
            Entity(TrekMover, 1005, 1),
            Entity(TrekKey, 1006, 1),
            Entity(UnknownLogic, 7777, 1, type: 3),
            Entity(AttachDrop, 1001, 1),
        };
        // Extra rows must be added before the loader is built, because the loader is given the row
        // count.
        entities.AddRange(extraEntities);
        ConfBlockEntity.Create(new ConfigLoader(entities.Count, new RowLoader(entities)));

        var shapes = new List<Dictionary<string, object?>>
        {
            ShapeRow(Shape1x1, (0, 0)),
            ShapeRow(ShapeRow3, (0, 0), (1, 0), (2, 0)),
            ShapeRow(Shape2x2, (0, 0), (1, 0), (0, 1), (1, 1)),
            ShapeRow(ShapeCol2, (0, 0), (0, 1)),
            ShapeRow(ShapeCol3, (0, 0), (0, 1), (0, 2)),
            ShapeRow(ShapeNoBricks),
        };
        ConfBlockShape.Create(new ConfigLoader(shapes.Count, new RowLoader(shapes)));
        // Reads the table created just above, so the two calls cannot change places.
        BlockShapeHelper.Create(ConfBlockShape.Data!.Values);
    }

    /// <summary>
    /// Lets a test describe its own rows and pass them to a second Setup call, which rebuilds the
    /// tables with the standard rows plus these.
    /// </summary>
    public static Dictionary<string, object?> ExtraEntity(int id, int logic, int hp, int sizeX = 1, int sizeY = 1,
        (int type, int condition)? move = null, int collectType = 0, (int id, int weight)[]? collections = null,
        int targetId = 0, int? type = null) =>
        Entity(id, logic, hp, sizeX, sizeY, move, collectType, collections, targetId, type);

    /// <summary>An empty board of plain plots with every line working.</summary>
    public static BoardHandler NewBoard(int x = 8, int y = 8, int seed = 1)
    {
        var handler = new BoardHandler(x, y, new GameRandom(seed));
        handler.Load(new(), new());
        return handler;
    }

    /// <summary>
    /// Places the brick directly, without the clearing that Fill does, so a test can build full
    /// lines and even a full board. The id must belong to a brick; the cast throws for an
    /// attachment.
    /// </summary>
    public static Brick Put(BoardHandler handler, int x, int y, int cfgId = Plain, int color = 0)
    {
        var brick = (Brick)Block.Create(cfgId);
        handler.AddBrick(x, y, color, brick);
        return brick;
    }

    /// <summary>
    /// The counterpart of Put for attachments; the cast throws if the id creates some other kind of
    /// block.
    /// </summary>
    public static BrickAttach Hang(BoardHandler handler, int x, int y, int cfgId)
    {
        var attach = (BrickAttach)Block.Create(cfgId);
        handler.AddBrickAttach(x, y, attach);
        return attach;
    }

    /// <summary>A piece of bricks of one configuration at the given offsets.</summary>
    public static BlockShape Piece(int cfgId, params (int x, int y)[] cells)
    {
        var shape = new BlockShape();
        foreach (var (x, y) in cells)
        {
            // Bricks are added in the order of the cells, so piece.Bricks[i] belongs to cells[i].
            // A successful Fill empties the piece, so a further placement needs a new one.
            shape.AddBrick(x, y, (Brick)Block.Create(cfgId));
        }
        return shape;
    }

    public static BlockShape Piece(params (int x, int y)[] cells) => Piece(Plain, cells);

    /// <summary>The board as text, one row per y, '#' for a brick.</summary>
    public static string Picture(BoardHandler handler)
    {
        // The grid is indexed x first, so the outer loop runs over y to write one text line per
        // row.
        var state = handler.GetBoardState();
        var sb = new System.Text.StringBuilder();
        for (var y = 0; y < state.GetLength(1); y++)
        {
            for (var x = 0; x < state.GetLength(0); x++)
            {
                sb.Append(state[x, y] == 1 ? '#' : '.');
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Full columns and rows as text, e.g. "X:2 Y:5".</summary>
    public static string FullLines(BlockBoard board)
    {
        // Indexes come out in ascending order separated by commas, and a board without full lines
        // gives "X: Y:".
        var xs = Enumerable.Range(0, board.XLength).Where(board.EliminateChecker.IsFullInLineX);
        var ys = Enumerable.Range(0, board.YLength).Where(board.EliminateChecker.IsFullInLineY);
        return $"X:{string.Join(",", xs)} Y:{string.Join(",", ys)}";
    }
}
