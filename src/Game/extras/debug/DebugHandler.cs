using Config.ConfigHelper;
using Config.Wrap;
using Engine;
using Game.Basic;
using Game.Basic.BlockGenerator;
using Game.Basic.Ret;
using Game.Classic;
using Game.Classic.View;
using Game.Basic.Util;
using Presentation;
using Utils;

namespace DebugTools;

/// <summary>
/// Developer hooks into a running classic game: forced combo and score, preset boards and pieces, fixed
/// generators, a forced game over, one changed slot. Nothing of the running game calls them; the developer panel
/// does. Each refuses a request it cannot carry out with one log line and changes nothing.
/// The view's own effects (combo badge, score panels) play only on the real play view.
/// </summary>
public sealed class DebugHandler
{
    /// <summary>The big piece of the "big blocks" switch.</summary>
    public const int BigBlockId = 119;

    private GameHandler _handler = null!;
    private IGameView _view = null!;
    private GameController? _controller;

    public DebugHandler(GameHandler handler, IGameView view, GameController? controller = null)
    {
        Init(handler, view);
        _controller = controller;
    }

    public GameHandler Handler => _handler;
    public IGameView View => _view;

    public void Init(GameHandler handler, IGameView view)
    {
        _handler = handler;
        _view = view;
    }

    /// <summary>The combo record's last clearing step becomes the current step and its count <paramref name="countCount"/>.</summary>
    public void SetCombo(int countCount) => _handler.ForceSetCombo(countCount);

    /// <summary>One more combo, with its badge on the board.</summary>
    public void CreateCombo()
    {
        int next = _handler.GetComboCount() + 1;
        _handler.ForceSetCombo(next);
        (_view as GameView)?.DebugPlayCombo(next);
    }

    /// <summary>Adds <paramref name="add"/> to the score as a normal gain would (best score included) and shows both.</summary>
    public void AddScore(int add)
    {
        var ret = ObjectPool<ScoreRet>.Get();
        _handler.AddScore(add, ret);
        if (_view is GameView view)
        {
            view.DebugSetScore(ret.NewScore);
            view.DebugSetBestScore(ret.BestScore);
        }
        ObjectPool<ScoreRet>.Release(ret);
    }

    /// <summary>Only the best-score panel shows <paramref name="bestScore"/>.</summary>
    public void SetUIBestScore(int bestScore) => (_view as GameView)?.DebugSetBestScore(bestScore);

    /// <summary>
    /// The board from <paramref name="grid"/> (every value of 0 or more a brick of that colour index), the three
    /// slots from <paramref name="blockIds"/> in new colours, then the view redrawn from the game.
    /// </summary>
    public bool SetBoard(int[,] grid, int[] blockIds)
    {
        if (grid.GetLength(0) != BoardSet.Size || grid.GetLength(1) != BoardSet.Size)
        {
            Debug.LogError($"[Debug] a board must be {BoardSet.Size} x {BoardSet.Size}, not {grid.GetLength(0)} x {grid.GetLength(1)}");
            return false;
        }
        if (!AllShapesExist(blockIds)) return false;
        _handler.SetBoard(grid);
        _handler.SetSlots(blockIds);
        var start = new StartGameRet();
        _handler.GetGameRet(start);
        _view.Init(start);
        return true;
    }

    /// <summary>Loads preset <paramref name="boardId"/> (1 to 5); any other id is refused with a log line.</summary>
    public bool SetPreset(int boardId)
    {
        if (!BoardSet.TryGet(boardId, out var info))
        {
            Debug.LogError($"[Debug] there is no preset board {boardId}; presets are {BoardSet.FirstId} to {BoardSet.LastId}");
            return false;
        }
        return SetBoard(ToBricks(info.Board), info.Slots);
    }

    /// <summary>
    /// A preset's marks as a board grid: a 1 becomes a brick (colours by diagonal, so the shape reads), a 0 a free
    /// cell. Handed to the board as they stand, the 0s would be bricks of colour 0 too and fill every cell.
    /// </summary>
    public static int[,] ToBricks(int[,] marks)
    {
        int w = marks.GetLength(0), h = marks.GetLength(1);
        var grid = new int[w, h];
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
                grid[x, y] = marks[x, y] == 1 ? (x + y) % BrickColors : -1;
        return grid;
    }

    private const int BrickColors = 7;

    /// <summary>Every new deal is three big pieces while enabled; the standard generator otherwise.</summary>
    public void EnableBigBlockAlgo(bool enable) =>
        _handler.SetGenerator(enable ? new StaticBlockGenerator(BigBlockId) : new BlockGenerator());

    /// <summary>
    /// Every new deal comes from the algorithm of round tag <paramref name="id"/>; a negative id restores the
    /// standard generator. A tag without an algorithm row is refused (every deal would fail).
    /// </summary>
    public bool SetRoundTagId(int id)
    {
        if (id < 0)
        {
            _handler.SetGenerator(new BlockGenerator());
            return true;
        }
        // Easy mode may be switched while the generator stays: the tag must have a row in both tables.
        if (GenConfigHelper.GetMatchingAlgorithm(id, RoundAlgorithmWrapper.Content) == null ||
            GenConfigHelper.GetMatchingAlgorithm(id, RoundAlgorithmWrapper.ContentEasyMode) == null)
        {
            Debug.LogError($"[Debug] round tag {id} has no algorithm row; the generator is left as it was");
            return false;
        }
        _handler.SetGenerator(new StaticGenAlgoGenerator(id));
        return true;
    }

    /// <summary>The game ends now through the normal game-over path.</summary>
    public void Fail()
    {
        var controller = _controller ?? Logic.GameManager.Instance?.BasicModule?.Controller;
        if (controller == null)
        {
            Debug.LogError("[Debug] no classic game is running");
            return;
        }
        controller.DebugSetFailure();
    }

    /// <summary>Slot <paramref name="index"/> takes piece <paramref name="slot"/>; every slot gets a new colour.</summary>
    public bool SetSlot(int index, int slot)
    {
        var ids = new List<int>(3);
        _handler.GetSlots(ids);
        if (index < 0 || index >= ids.Count)
        {
            Debug.LogError($"[Debug] there is no slot {index}");
            return false;
        }
        if (!AllShapesExist([slot])) return false;
        ids[index] = slot;
        _handler.SetSlots(ids.ToArray());
        var record = ObjectPool<SetSlotsRet>.Get();
        _handler.GetSlotRet(record);
        _view.SetSlots(record);
        ObjectPool<SetSlotsRet>.Release(record);
        return true;
    }

    public void SetEnterHeartTimes(int times) => _handler.SetEnterComboTimes(times);

    public void EnableEasyMode(bool enable) => _handler.SetEasyMode(enable);

    public void SetPuzzleScore(int puzzleScore) => _handler.SetPuzzleScore(puzzleScore);

    private static bool AllShapesExist(int[] ids)
    {
        foreach (int id in ids)
        {
            if (id == -1 || BlockShapeHelper.Exist(id)) continue;
            Debug.LogError($"[Debug] there is no piece {id}");
            return false;
        }
        return true;
    }
}
