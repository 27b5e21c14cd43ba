/*
 * Applies a player's move to one board and records what happened in result objects. A move is
 * tested, placed and then resolved by CheckBoardMatch, which finds full lines, hurts their cells,
 * removes the dead, runs reactions and places born blocks, passing one result from step to step.
 * RunChain repeats that pass on the changed board until nothing is hurt or the limit is reached.
 * Blocks live in the BlockBoard, whose EliminateChecker supplies the full lines and is reloaded
 * after a mask changes block states. The Add methods here make no fit test, so callers test first.
 */
using Config;
using Engine;
using Game.Basic.GameRet;
using Game.Basic.Plots;
using Game.Basic.Ret;
using Game.Basic.Util;
using Game.MorvikCore.Blocks;
using Game.MorvikCore.Ret;
using Utils;

namespace Game.MorvikCore;

/// <summary>The board rules of one game: fit test, placement, full lines, damage, removal, reactions,
/// born blocks and up to five chain passes, recorded into pooled results.</summary>
public sealed partial class BoardHandler
{
    /// <summary>The most chain passes one move keeps.</summary>
    public const int MaxPassiveCount = 5;

    private readonly int _xLength;
    private readonly int _yLength;
    private readonly BlockBoard _board;
    private readonly GameRandom _gameRandom;
    /// <summary>
    /// Number of the current damage pass, raised once in TakeClearEffect. All hits of one pass
    /// carry the same number and the next pass a different one, so Brick.Hurt can tell them apart.
    /// </summary>
    private int _hurtUpdateCount = 100;

    public BoardHandler(int x, int y, GameRandom random)
    {
        _xLength = x;
        _yLength = y;
        _board = new BlockBoard(x, y);
        _gameRandom = random;
    }

    /// <summary>The board this handler rules.</summary>
    public BlockBoard Board => _board;

    // ---- placement and the move ----

    /// <summary>The whole move; false when the piece does not fit (nothing changes).</summary>
    public bool Fill(int x, int y, BlockShape shape, FillDetailsRet ret, bool dontClear)
    {
        if (!Fill(x, y, shape, ret.Main, dontClear))
        {
            return false;
        }
        if (dontClear)
        {
            return true;
        }
        RunChain(ret.PassiveRets, ret.Main.IgnoreRowCrush, ret.Main.IgnoreColCrush);
        return true;
    }

    /// <summary>Placement and, unless dontClear, one match pass into ret.</summary>
    public bool Fill(int x, int y, BlockShape shape, FillResult ret, bool dontClear)
    {
        if (!CanFill(x, y, shape))
        {
            return false;
        }
        // AddSlot has to run before the loops below, because they empty the shape's lists. After a
        // successful call the blocks belong to the board and the shape is empty, so the same shape
        // no longer fits anywhere.
        AddSlot(x, y, shape);
        // Taken from the end, so RemoveAt shifts nothing; bricks A, B, C are reported as C, B, A.
        for (var i = shape.Bricks.Count - 1; i >= 0; i--)
        {
            ret.AddList.Add(UserPut(shape.Bricks[i]));
            shape.Bricks.RemoveAt(i);
        }
        for (var i = shape.BrickAttaches.Count - 1; i >= 0; i--)
        {
            ret.AddList.Add(UserPut(shape.BrickAttaches[i]));
            shape.BrickAttaches.RemoveAt(i);
        }
        if (!dontClear)
        {
            CheckBoardMatch(0, ret);
        }
        return true;
    }

    /// <summary>
    /// The UserPut source keeps AddBornBrick, which later walks the same list, from placing the
    /// block a second time.
    /// </summary>
    private static BlockBornRet UserPut(Block block)
    {
        var born = ObjectPool<BlockBornRet>.Get();
        born.Source = EBlockSource.UserPut;
        born.Block = block;
        return born;
    }

    /// <summary>The chain alone, without ignore flags.</summary>
    public void CheckPassiveFillResult(List<FillResult> passives) => RunChain(passives, false, false);

    /// <summary>
    /// Each turn works on the board the previous one left: a brick that survived can keep its line
    /// full, and a born block can complete one. Mind the flag order, row before column here but
    /// column before row in AppendFullLines; both are bool, so a swap compiles.
    /// </summary>
    private void RunChain(List<FillResult> passives, bool ignoreRow, bool ignoreCol)
    {
        for (var i = 0; i < MaxPassiveCount; i++)
        {
            var result = ObjectPool<FillResult>.Get();
            result.IgnoreRowCrush = ignoreRow;
            result.IgnoreColCrush = ignoreCol;
            CheckBoardMatch(0, result);
            if (!result.HasHurtEffect())
            {
                // A pass that hurt nothing ends the chain and goes back to the pool, as no caller
                // receives it; the passes kept in passives stay with the caller.
                ObjectPool<FillResult>.Release(result);
                return;
            }
            passives.Add(result);
        }
    }

    /// <summary>The fit test: bricks on free plots inside the board, attachments inside the board. A piece
    /// without bricks fits nowhere.</summary>
    public bool CanFill(int x, int y, BlockShape shape)
    {
        if (shape.Bricks.Count == 0)
        {
            return false;
        }
        foreach (var brick in shape.Bricks)
        {
            if (!_board.CanFill(x + brick.PosX, y + brick.PosY, brick.SizeX, brick.SizeY))
            {
                return false;
            }
        }
        // Only the range is asked for, since the brick that is to carry the attachment may be part
        // of the same piece and not yet placed.
        foreach (var attach in shape.BrickAttaches)
        {
            if (!_board.IsInRange(x + attach.PosX, y + attach.PosY, attach.SizeX, attach.SizeY))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Puts the piece's bricks, then its attachments, on the board; returns the cells the bricks cover.</summary>
    public int AddSlot(int x, int y, BlockShape shape)
    {
        // Bricks go before attachments so that the carrying brick is already there. The count
        // comes from AddBrick: a 2x1 and a 1x1 brick give 2 + 1 = 3.
        var count = 0;
        foreach (var brick in shape.Bricks)
        {
            count += AddBrick(x + brick.PosX, y + brick.PosY, (int)brick.Color, brick);
        }
        foreach (var attach in shape.BrickAttaches)
        {
            AddBrickAttach(x + attach.PosX, y + attach.PosY, attach);
        }
        return count;
    }

    /// <summary>Takes the piece off the board again and turns its positions back into piece offsets.</summary>
    public void RemoveSlot(int x, int y, BlockShape shape)
    {
        // Undoes AddSlot in reverse order and needs the same x and y. A brick with offset 1 placed
        // at x = 3 stands at 4, and 4 - 3 gives 1 again. It works only while the shape still lists
        // its blocks, so not after Fill.
        foreach (var attach in shape.BrickAttaches)
        {
            _board.RemoveBrickAttach(attach.Id);
            attach.PosX -= x;
            attach.PosY -= y;
        }
        foreach (var brick in shape.Bricks)
        {
            _board.RemoveBrick(brick.Id);
            brick.PosX -= x;
            brick.PosY -= y;
        }
    }

    /// <summary>One match pass: dead out-of-board blocks, full lines, damage, removal, reactions, born blocks.</summary>
    public void CheckBoardMatch(int slotScore, FillResult ret)
    {
        // The order matters. Full lines are read before any damage, so removals cannot hide one;
        // the dead leave before reactions and born blocks, so those find the freed cells.
        HurtDeadOutBoardBlock(ret);
        CheckClearedLine(ret);
        TakeClearEffect(ret);
        RemoveCollects(ret);
        DoHurtBehavior(ret);
        AddBornBrick(ret.AddList, ret.Collects, _board);
    }

    /// <summary>
    /// Only marks the block in ret, with a snapshot taken before it is set dead; RemoveCollects
    /// takes it off the board later in the same pass.
    /// </summary>
    public void HurtDeadOutBoardBlock(FillResult ret)
    {
        foreach (var pair in _board.GetAllOutBoardBlock())
        {
            var block = pair.Value;
            if (block.IsNoWhereToPut)
            {
                ret.SnapshotBefore(block);
                ret.SetDead(block.Id);
            }
        }
    }

    /// <summary>Appends the full columns, then the full rows, each ascending, unless ignored.</summary>
    public void CheckClearedLine(FillResult ret) => AppendFullLines(ret, ret.IgnoreColCrush, ret.IgnoreRowCrush);

    /// <summary>
    /// Asks the line checker and only appends, so lines already in ret, such as the two HurtLine
    /// puts there, stay in front.
    /// </summary>
    private void AppendFullLines(FillResult ret, bool ignoreCol, bool ignoreRow)
    {
        if (!ignoreCol)
        {
            for (var x = 0; x < _xLength; x++)
            {
                if (_board.EliminateChecker.IsFullInLineX(x))
                {
                    ret.ClearLineX.Add(x);
                }
            }
        }
        if (!ignoreRow)
        {
            for (var y = 0; y < _yLength; y++)
            {
                if (_board.EliminateChecker.IsFullInLineY(y))
                {
                    ret.ClearLineY.Add(y);
                }
            }
        }
    }

    /// <summary>
    /// Cells are visited line by line, so the cell where a listed column and row cross is visited
    /// twice, and a brick covering several cells once per cell, all under the same pass number.
    /// </summary>
    public void TakeClearEffect(FillResult ret)
    {
        _hurtUpdateCount++;
        foreach (var index in ret.ClearLineX)
        {
            for (var y = 0; y < _yLength; y++)
            {
                HurtBlock(index, y, _hurtUpdateCount, ret);
            }
        }
        foreach (var index in ret.ClearLineY)
        {
            for (var x = 0; x < _xLength; x++)
            {
                HurtBlock(x, index, _hurtUpdateCount, ret);
            }
        }
    }

    /// <summary>
    /// Empty cells and bricks in another state than Normal, such as sunk ones, take no damage.
    /// Removing the dead is left to RemoveCollects, which reads ret.
    /// </summary>
    public void HurtBlock(int x, int y, int updateCount, FillResult ret)
    {
        var brick = _board.GetBrick(x, y);
        if (brick != null && brick.State == EBlockState.Normal)
        {
            brick.Hurt(updateCount, _board, ret);
        }
    }

    /// <summary>Removes the dead: out-of-board blocks, then attachments, then bricks.</summary>
    public void RemoveCollects(FillResult ret)
    {
        // Out-of-board blocks are told by their state, whatever their type, and the next two loops
        // exclude them, so no id is looked for in the wrong collection. Attachments go before
        // bricks, as in RemoveSlot.
        foreach (var pair in ret.BlockHurts)
        {
            var hurt = pair.Value;
            if (hurt.IsDead && hurt.State == EBlockState.OutBoard)
            {
                _board.RemoveBlockFromOutBoard(hurt.BlockId);
            }
        }
        foreach (var pair in ret.BlockHurts)
        {
            var hurt = pair.Value;
            if (hurt.IsDead && hurt.State != EBlockState.OutBoard && hurt.BlockType == EBlockType.BrickAttach)
            {
                _board.RemoveBrickAttach(hurt.BlockId);
            }
        }
        foreach (var pair in ret.BlockHurts)
        {
            var hurt = pair.Value;
            if (hurt.IsDead && hurt.State != EBlockState.OutBoard && hurt.BlockType == EBlockType.Brick)
            {
                _board.RemoveBrick(hurt.BlockId);
            }
        }
    }

    /// <summary>Runs the reaction of every hurt block that lost hit points, lives and lies on the board.</summary>
    public void DoHurtBehavior(FillResult fillResult)
    {
        foreach (var pair in fillResult.BlockHurts)
        {
            var hurt = pair.Value;
            if (!hurt.HasHurt() || hurt.IsDead || hurt.State != EBlockState.Normal)
            {
                continue;
            }
            if (hurt.BlockType == EBlockType.Brick)
            {
                _board.GetBrick(hurt.BlockId)?.HurtBehavior(_board, _gameRandom, fillResult.BehaviorResult);
            }
            else if (hurt.BlockType == EBlockType.BrickAttach)
            {
                _board.GetBlockAttach(hurt.BlockId)?.HurtBehavior(_board, _gameRandom, fillResult.BehaviorResult);
            }
        }
    }

    /// <summary>Places the blocks dropped by hurt blocks; one that finds no place turns into its death drop.</summary>
    public void AddBornBrick(List<BlockBornRet> addList, Dictionary<int, DropInfo> dropList, BlockBoard board)
    {
        // Walks backwards because failed entries are removed on the way. Each block is placed
        // before the next search, so with one free cell left for two bricks the later entry gets
        // it and the earlier one finds no place.
        for (var i = addList.Count - 1; i >= 0; i--)
        {
            var entry = addList[i];
            if (entry.Source != EBlockSource.BlockHurt)
            {
                continue;
            }
            var cfg = ConfBlockEntity.Get(entry.BlockCfgId);
            // The configuration is checked in full before a place is searched. An unknown
            // configuration, a wrong layer or 0 hit points is treated just like a board without
            // room.
            if (cfg != null && cfg.HP > 0 && Block.IsKnownLogicType(cfg.LogicType) &&
                (EBlockType)cfg.Type == Block.GetTypeOfLogic(cfg.LogicType) &&
                CollectCom.TryGetPosForBlock(entry.BlockCfgId, board, out var pos))
            {
                var block = Block.CreateBlock(cfg, null, false);
                switch (block)
                {
                    case BrickAttach attach:
                        board.AddBrickAttach(pos.x, pos.y, attach);
                        break;
                    case Brick brick:
                        board.AddBrick(pos.x, pos.y, brick);
                        break;
                    case PlotAttach plotAttach:
                        board.AddPlotAttach(pos.x, pos.y, plotAttach);
                        break;
                }
                entry.Block = block;
                continue;
            }
            // The drop is filed under the parent's id; TryAdd leaves an entry already there
            // untouched, so a second failed block of the same parent adds nothing.
            var drop = CollectCom.GetCollectDead(entry.ParentId, entry.BlockCfgId);
            if (drop.HasCollect)
            {
                dropList.TryAdd(entry.ParentId, new DropInfo(drop.TargetId, 1));
            }
            // The entry leaves the list before it returns to the pool, so the list keeps none that
            // may be handed out again.
            addList.RemoveAt(i);
            ObjectPool<BlockBornRet>.Release(entry);
        }
    }

    // ---- what-if placement ----

    /// <summary>Whether the piece fits; when it does, the lines it would fill go into ret.DetailsRet.Main.
    /// The board is left as it was.</summary>
    public bool TestFill(int x, int y, BlockShape shape, TestFillRet ret) =>
        TestFillInto(x, y, shape, ret.DetailsRet.Main, false, false);

    /// <summary>The same into a FillResult, honouring its ignore flags.</summary>
    public bool TestFill(int x, int y, BlockShape shape, FillResult ret) =>
        TestFillInto(x, y, shape, ret, ret.IgnoreColCrush, ret.IgnoreRowCrush);

    /// <summary>
    /// Really places the piece, reads the full lines and takes it off again, with no damage pass
    /// between. AddSlot is used and not Fill, because Fill would empty the shape and RemoveSlot
    /// could not undo it.
    /// </summary>
    private bool TestFillInto(int x, int y, BlockShape shape, FillResult lines, bool ignoreCol, bool ignoreRow)
    {
        if (!CanFill(x, y, shape))
        {
            return false;
        }
        AddSlot(x, y, shape);
        AppendFullLines(lines, ignoreCol, ignoreRow);
        RemoveSlot(x, y, shape);
        return true;
    }

    /// <summary>Appends every full column and row to ret.DetailsRet.Main, without ignore flags.</summary>
    public void CheckClearedLine(TestFillRet ret) => AppendFullLines(ret.DetailsRet.Main, false, false);

    /// <summary>Appends the ids of the bricks on the listed columns and rows, once per visited cell.</summary>
    public void GetBrickOnLine(List<int> brickList, List<int> lineX, List<int> lineY)
    {
        // Indexes off the board are skipped without a message. The list may hold duplicates: with
        // column 2 and row 5 listed, the brick at (2, 5) is added by both loops.
        foreach (var index in lineX)
        {
            if (index < 0 || index >= _xLength)
            {
                continue;
            }
            for (var y = 0; y < _yLength; y++)
            {
                var brick = _board.GetBrick(index, y);
                if (brick != null)
                {
                    brickList.Add(brick.Id);
                }
            }
        }
        foreach (var index in lineY)
        {
            if (index < 0 || index >= _yLength)
            {
                continue;
            }
            for (var x = 0; x < _xLength; x++)
            {
                var brick = _board.GetBrick(x, index);
                if (brick != null)
                {
                    brickList.Add(brick.Id);
                }
            }
        }
    }

    // ---- other moves ----

    /// <summary>The damage of one column and one row as if they had cleared.</summary>
    public bool HurtLine(int x, int y, FillDetailsRet ret)
    {
        if (x < 0 || x >= _xLength || y < 0 || y >= _yLength)
        {
            return false;
        }
        // The two lines are entered by hand before the pass, so their cells are hurt whether or
        // not the lines are full. If nothing was hurt the result is false and no chain follows.
        ret.Main.ClearLineX.Add(x);
        ret.Main.ClearLineY.Add(y);
        CheckBoardMatch(0, ret.Main);
        if (!ret.Main.HasHurtEffect())
        {
            return false;
        }
        RunChain(ret.PassiveRets, false, false);
        return true;
    }

    /// <summary>The end-of-round behaviour of every block.</summary>
    public void PlayBlockBehavior(BehaviorResult ret, GameRandom random)
    {
        // The blocks are copied into a list first, since a behaviour gets the board and may add or
        // remove blocks, which could break an enumeration of its collections.
        var blocks = ListPool<Block>.Get();
        foreach (var pair in _board.GetAllBricks()) blocks.Add(pair.Value);
        foreach (var pair in _board.GetAllBrickAttaches()) blocks.Add(pair.Value);
        foreach (var pair in _board.GetAllCellAttaches()) blocks.Add(pair.Value);
        foreach (var pair in _board.GetAllOutBoardBlock()) blocks.Add(pair.Value);
        foreach (var block in blocks)
        {
            // Blocks of a grouped type are left out here and act together in the loop below.
            if (!_board.IsBlockInGroup(block.GroupType))
            {
                block.Behavior(ret, _board, random);
            }
        }
        foreach (var group in _board.GetAllGroups())
        {
            if (group.Value.Count == 0)
            {
                continue;
            }
            blocks.Clear();
            blocks.AddRange(group.Value);
            _board.GetBlockGroup(group.Key)?.Behavior(ret, _board, blocks);
        }
        AddBornBrick(ret.AddList, ret.CollectList, _board);
        ListPool<Block>.Release(blocks);
    }

    // ---- board set-up and mask ----

    public void ClearBoard() => _board.Clear();

    /// <summary>A new plain plot on every cell without one.</summary>
    public void GenerateNormalPlot()
    {
        for (var x = 0; x < _xLength; x++)
        {
            for (var y = 0; y < _yLength; y++)
            {
                if (_board.GetPlot(x, y) == null)
                {
                    _board.AddPlot(x, y, new NormalPlot());
                }
            }
        }
    }

    /// <summary>Replaces the board with plain bricks from a colour grid; negative values leave the cell empty.</summary>
    public void SetBoard(int[,] board)
    {
        ResetToPlainBoard();
        // Only the part common to grid and board is used: a 10x8 grid on an 8x8 board loses its
        // last two columns, and a smaller grid leaves the remaining cells empty.
        var xs = Math.Min(board.GetLength(0), _xLength);
        var ys = Math.Min(board.GetLength(1), _yLength);
        if (xs < board.GetLength(0) || ys < board.GetLength(1))
        {
            Debug.LogError($"[BoardHandler] colour grid {board.GetLength(0)}x{board.GetLength(1)} is larger than the board {_xLength}x{_yLength}; the rest is ignored");
        }
        for (var i = 0; i < xs; i++)
        {
            for (var j = 0; j < ys; j++)
            {
                var value = board[i, j];
                if (value >= 0)
                {
                    AddBrick(i, j, value, (Brick)Block.Create(BlockShapeHelper.PieceBrickId));
                }
            }
        }
    }

    /// <summary>Clear, plain plots everywhere, every line working.</summary>
    private void ResetToPlainBoard()
    {
        // Clearing comes first, so the line checker is reloaded over a board without bricks. The
        // null result means no change is reported and no plot state is set from the mask.
        _board.Clear();
        ChangeBoardShape(BlockBoardShape.Shape2, null);
        ReloadEliminateChecker(_board, BlockBoardShape.Shape2);
        GenerateNormalPlot();
    }

    /// <summary>Applies a mask: plots and states from it, then the line runs.</summary>
    public void ChangeBlockBoardShape(BlockBoardShape shape, ChangeBoardResult? ret)
    {
        // States have to be set before the reload, which counts a brick by its state.
        ChangeBoardShape(shape, ret);
        ReloadEliminateChecker(_board, shape);
    }

    /// <summary>
    /// With a null ret it only adds missing plots. Otherwise the mask decides the state of a cell:
    /// 0 or less sinks it, above 0 makes it Normal.
    /// </summary>
    public void ChangeBoardShape(BlockBoardShape shape, ChangeBoardResult? ret)
    {
        for (var x = 0; x < _xLength; x++)
        {
            for (var y = 0; y < _yLength; y++)
            {
                var v = shape[x, y];
                var plot = _board.GetPlot(x, y);
                if (plot == null)
                {
                    plot = new NormalPlot();
                    _board.AddPlot(x, y, plot);
                }
                if (ret == null)
                {
                    continue;
                }
                var wanted = v <= 0 ? EBlockState.Sink : EBlockState.Normal;
                // Plots already in the wanted state give no entry, so ret lists changes only. A
                // mask value of 0 on a normal plot gives IsSink true; 1 on the same plot gives
                // nothing.
                if (plot.State == wanted)
                {
                    continue;
                }
                var state = ret.AddSinkState();
                plot.State = wanted;
                state.IsSink = v <= 0;
                state.PlotId = plot.Id;
                if (plot.Attach != null)
                {
                    plot.Attach.State = wanted;
                    state.PlotAttachId = plot.Attach.Id;
                }
                if (plot.Brick != null)
                {
                    plot.Brick.State = wanted;
                    state.BrickId = plot.Brick.Id;
                    if (plot.Brick.Attach != null)
                    {
                        plot.Brick.Attach.State = wanted;
                        state.BrickAttachId = plot.Brick.Attach.Id;
                    }
                }
            }
        }
    }

    /// <summary>Line runs from the mask, then every brick not sunk counted again.</summary>
    public void ReloadEliminateChecker(BlockBoard board, BlockBoardShape shape)
    {
        // The reset has to come first, since the loop adds all cells anew. Adding goes by cell, so
        // a 2x2 brick is added four times.
        board.EliminateChecker.ResetShape(shape);
        for (var x = 0; x < board.XLength; x++)
        {
            for (var y = 0; y < board.YLength; y++)
            {
                var brick = board.GetBrick(x, y);
                if (brick != null && brick.State != EBlockState.Sink)
                {
                    board.EliminateChecker.Add(x, y);
                }
            }
        }
    }

    // ---- direct block operations ----

    /// <summary>Colours and places a brick; returns the cells it covers.</summary>
    public int AddBrick(int x, int y, int color, Brick? brick)
    {
        // The brick is not tested against the board here; Fill and LoadBrick call CanFill before,
        // and SetBoard starts from a cleared board. A null brick covers 0 cells.
        if (brick == null)
        {
            return 0;
        }
        brick.Color = (EBlockColor)color;
        _board.AddBrick(x, y, brick);
        return brick.SizeX * Math.Max(0, brick.SizeY);
    }

    public void AddBrickAttach(int x, int y, BrickAttach? attach)
    {
        if (attach != null)
        {
            _board.AddBrickAttach(x, y, attach);
        }
    }

    public void AddCellAttach(int x, int y, PlotAttach? attach)
    {
        if (attach != null)
        {
            _board.AddPlotAttach(x, y, attach);
        }
    }

    public Brick? RemoveBrick(int id) => _board.RemoveBrick(id);
    public BrickAttach? RemoveBrickAttach(int id) => _board.RemoveBrickAttach(id);
    public PlotAttach? RemoveCellAttach(int id) => _board.RemovePlotAttach(id);
    public Block? RemoveOutBoardBlock(int id) => _board.RemoveBlockFromOutBoard(id);

    // ---- queries ----

    /// <summary>Appends every cell whose plot exists, is not sunk and holds no brick; x outer, y inner.</summary>
    public void GetEmptyPos(List<Vector2Int> posList)
    {
        for (var x = 0; x < _xLength; x++)
        {
            for (var y = 0; y < _yLength; y++)
            {
                if (_board.CanFill(x, y))
                {
                    posList.Add(new Vector2Int(x, y));
                }
            }
        }
    }

    public int[,] GetBoardState() => _board.GetCells();

    public void GetBoardState(int[,] ret) => _board.GetCells(ret);

    public bool[,] GetBoardStateBool() => _board.GetCellsBool();

    /// <summary>
    /// Counts cells, not bricks: a 2x2 brick adds 4. The state is not looked at, so sunk bricks
    /// count too.
    /// </summary>
    public int GetFillCount()
    {
        var count = 0;
        for (var x = 0; x < _xLength; x++)
        {
            for (var y = 0; y < _yLength; y++)
            {
                if (_board.GetBrick(x, y) != null)
                {
                    count++;
                }
            }
        }
        return count;
    }

    public int GetTotalCount() => _xLength * _yLength;

    /// <summary>
    /// The cast comes before the division, so 16 of 64 cells give 0.25 and not an integer 0.
    /// </summary>
    public float GetFillRate() => (float)GetFillCount() / (_xLength * _yLength);

    public int GetAllLineCount() => GetLineCount(0, _xLength - 1, 0, _yLength - 1);

    /// <summary>How ragged the filled area is: straight stretches of boundary between filled and empty cells.</summary>
    public int GetLineCount(int startX, int endX, int startY, int endY)
    {
        // Cells are compared across each inner border, first between neighbouring rows, then
        // between neighbouring columns. The outer edge of the range is not compared: a lone filled
        // cell inside gives 4, one in a corner of the range 2. A filled rectangle inside also
        // gives 4.
        var total = 0;
        for (var y = startY; y < endY; y++)
        {
            var prev = 0;
            for (var x = startX; x <= endX; x++)
            {
                var d = Has(x, y) - Has(x, y + 1);
                // d is 1, 0 or -1 by the side that is filled. A stretch goes on while d stays
                // equal; a change of sign starts a new one. Filled cells at (0, 0) and (1, 1) give
                // d = 1, then -1 between rows 0 and 1, so 2 stretches.
                if (d != 0 && d != prev)
                {
                    total++;
                }
                prev = d;
            }
        }
        for (var x = startX; x < endX; x++)
        {
            var prev = 0;
            for (var y = startY; y <= endY; y++)
            {
                var d = Has(x, y) - Has(x + 1, y);
                if (d != 0 && d != prev)
                {
                    total++;
                }
                prev = d;
            }
        }
        return total;
    }

    private int Has(int x, int y) => _board.CheckHasBrick(x, y) ? 1 : 0;

    /// <summary>
    /// Arms are tried from the top, so 4 gives 1, 5 gives 2 and 9 gives 3. A single filled
    /// rectangle away from the edges has 4 stretches and so level 1.
    /// </summary>
    public int CheckSquareLevel(int lineCount) => lineCount switch
    {
        <= 0 => 0,
        <= 4 => 1,
        <= 8 => 2,
        _ => 3,
    };

    public bool ContainsBlock(int blockId) =>
        _board.GetAllBricks().ContainsKey(blockId) || _board.GetAllBrickAttaches().ContainsKey(blockId) ||
        _board.GetAllCellAttaches().ContainsKey(blockId) || _board.GetAllOutBoardBlock().ContainsKey(blockId);

    public OrderedDictionary<int, Plot> GetAllPlots() => _board.GetAllPlots();
    public OrderedDictionary<int, PlotAttach> GetAllPlotAttaches() => _board.GetAllCellAttaches();
    public OrderedDictionary<int, Brick> GetAllBrick() => _board.GetAllBricks();
    public OrderedDictionary<int, BrickAttach> GetAllBrickAttaches() => _board.GetAllBrickAttaches();
    public OrderedDictionary<int, Block> GetAllOutBoardBlocks() => _board.GetAllOutBoardBlock();

    /// <summary>
    /// Passes on what the board's getters return without copying here, so change blocks through the
    /// handler and not through these dictionaries.
    /// </summary>
    public void GetBoardRet(BoardRet boardRet)
    {
        boardRet.Bricks = _board.GetAllBricks();
        boardRet.BrickAttaches = _board.GetAllBrickAttaches();
        boardRet.OutBoardBlocks = _board.GetAllOutBoardBlock();
        boardRet.Plots = _board.GetAllPlots();
        boardRet.PlotAttaches = _board.GetAllCellAttaches();
    }
}
