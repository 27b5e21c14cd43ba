using System.Collections;
using Engine;
using Game.Basic.GameRet;
using Game.Basic.Ret;
using Game.MorvikCore;
using Game.MorvikCore.Blocks;
using Game.MorvikCore.Ret;
using Game.MorvikCore.Views;
using Game.PixelJigsaw.Data;

namespace Presentation;

/// <summary>
/// The board facade every mode's view holds: draws a whole board from a board record, adds the views of placed or
/// born blocks, removes those of cleared blocks, watches the block animations until they end, and forwards the
/// landing, hint, tip and outline decorations and the position conversions to its <see cref="BoardChess"/>.
/// </summary>
[UI.AutoGenerateUIComponent("BoardView")]
public sealed class BoardView : MonoBehaviour
{
    internal BoardChess _chess = null!;
    private List<AniResult> _aniResults = null!;

    public BoardChess Chess => _chess;
    public IReadOnlyList<AniResult> WatchedResults => _aniResults;

    public void Create() => _aniResults = new List<AniResult>();

    public void ResetPanel() => _chess.Clear();

    /// <summary>A view without shadow for every block: bricks, brick attachments, out-of-board blocks, plots, plot attachments.</summary>
    public void SetBoard(BoardRet board)
    {
        _chess.Clear();
        if (board.Bricks != null) foreach (var pair in board.Bricks) _chess.Add(pair.Value, false);
        if (board.BrickAttaches != null) foreach (var pair in board.BrickAttaches) _chess.Add(pair.Value, false);
        if (board.OutBoardBlocks != null) foreach (var pair in board.OutBoardBlocks) _chess.Add(pair.Value, false);
        if (board.Plots != null) foreach (var pair in board.Plots) _chess.Add(pair.Value, false);
        if (board.PlotAttaches != null) foreach (var pair in board.PlotAttaches) _chess.Add(pair.Value, false);
    }

    public void AddBlockToChess(Block block) => _chess.Add(block, false);

    public void AddBricks(List<Brick> bricks)
    {
        for (int i = 0; i < bricks.Count; i++) AddBlockToChess(bricks[i]);
    }

    /// <summary>Views for the new blocks; a block born out of another grows from that block's cell.</summary>
    public void AddBlocksToChess(List<BlockBornRet> addList)
    {
        for (int i = 0; i < addList.Count; i++)
        {
            var entry = addList[i];
            if (entry.Block == null) continue;
            AddBlockToChess(entry.Block);
            if (entry.Source == EBlockSource.BlockHurt) PlayBornAnim(entry);
        }
    }

    /// <summary>
    /// The born task of a block: from the parent block's cell to its own. A parent without a view (already removed)
    /// lets the block grow from its own cell; a block that got no view has nothing to animate.
    /// </summary>
    public void PlayBornAnim(BlockBornRet bornRet)
    {
        var block = bornRet.Block;
        if (block == null) return;
        var own = _chess.Get(block.Id);
        if (own?.BlockView == null) return;
        var parent = _chess.Get(bornRet.ParentId);
        var from = parent != null ? _chess.GetLocalPosWithRowCol(parent.Pos, parent.Size) : _chess.GetLocalPosWithRowCol(own.Pos, own.Size);
        var to = _chess.GetLocalPosWithRowCol(own.Pos, own.Size);
        var task = new BornTask
        {
            Id = block.Id,
            CfgId = block.CfgId,
            Pos = own.Pos,
            BornPos = new Vector3(from.x, from.y, 0),
            TargetPos = new Vector3(to.x, to.y, 0),
        };
        _aniResults.Add(own.BlockView.DoAniTask(task));
    }

    public void Tick() => TickBlockAniResult();

    /// <summary>
    /// From the last watched result to the first: a done one leaves the list; a dead one takes its view with it,
    /// a finished one starts its view's next task. A result whose view is gone (removed by a clear, say) is dropped,
    /// done or not, so that nothing waits for a view that no longer plays.
    /// </summary>
    public void TickBlockAniResult()
    {
        for (int i = _aniResults.Count - 1; i >= 0; i--)
        {
            var result = _aniResults[i];
            if (!result.IsDone)
            {
                if (_chess.Get(result.Id)?.BlockView == null) _aniResults.RemoveAt(i);
                continue;
            }
            if (result.IsDead) _chess.Remove(result.Id);
            else if (result.IsFinish) _chess.Get(result.Id)?.BlockView?.DoNext();
            _aniResults.RemoveAt(i);
        }
    }

    public bool CheckBlockAnimFinish() => !_chess.IsFreshBoardAnimPlaying();

    public bool CheckAllAnimFinish() => CheckBlockAnimFinish() && _chess.CheckAniFinish();

    public bool IsEnterGameAnimPlaying() => _chess.IsFreshBoardAnimPlaying();

    public void ClearBoard()
    {
        _chess.Clear();
        _aniResults.Clear();
        StopAllCoroutines();
    }

    /// <summary>The game-over look: hints, tips and landing cells off, then the finish animation.</summary>
    public void SetGrayEffect()
    {
        _chess.ClearHintEffect();
        ClearTipEffect();
        ClearCanPutEffect();
        _chess.PlayFinishAni();
    }

    public void ClearHintEffect() => _chess.ClearHintEffect();

    public void SetHintEffect(List<int> blocksId, int color)
    {
        _chess.ClearHintEffect();
        _chess.SetHintEffect(blocksId, color);
    }

    public void SetCanPutEffect(List<Vector2Int>? canPutPos, int color) => _chess.SetCanPutEffect(canPutPos, color);

    public void ClearCanPutEffect() => _chess.SetCanPutEffect(null, 0);

    public void ClearTipEffect() => _chess.SetTipEffect(null);

    public void ShowTips(string message) => StartCoroutine(ShowTipInternal(message));

    private IEnumerator ShowTipInternal(string message)
    {
        while (!CheckAllAnimFinish()) yield return null;
        yield return _chess.ShowTip(message);
    }

    public void SetClearLine(List<int>? fillRetClearLineX, List<int>? fillRetClearLineY, EBlockColor color) =>
        _chess.ShowLineClearOutline(fillRetClearLineX, fillRetClearLineY, color);

    public void ClearOutlines() => _chess.ClearOutlines();

    public void SetHint(List<Vector2Int>? pos) => _chess.SetHint(pos);

    public void ClearHint() => _chess.ClearHint();

    public void SetCrushImage(Sprite? sprite) => _chess.SetCrushImage(sprite);

    public void SetImageVisible(List<int>? lines, List<int>? rows, bool visible) => _chess.SetImageVisible(lines, rows, visible);

    public Vector2Int GetRowColWithWorldPos(Vector3 pos) => _chess.GetRowColWithWorldPos(pos);

    public Vector2 GetWorldPosWithRowCol(Vector2Int rowCol)
    {
        var w = _chess.GetWorldPosWithRowCol(rowCol.x, rowCol.y);
        return new Vector2(w.x, w.y);
    }

    public Vector3 GetWorldPosWithRowCol(int row, int col) => _chess.GetWorldPosWithRowCol(row, col);

    /// <summary>The world point halfway between the centres of two cells.</summary>
    public Vector2 GetWorldMidpoint(Vector2Int a, Vector2Int b) => (GetWorldPosWithRowCol(a) + GetWorldPosWithRowCol(b)) * 0.5f;

    public Vector3 GetChessWorldCenter() => _chess.transform.position;

    /// <summary>When the fill result hurt something, every block it touched takes the colour (normal bricks only).</summary>
    public void UpdateBlockColor(FillResult ret, int color)
    {
        if (!ret.HasHurtEffect()) return;
        foreach (var pair in ret.BlockHurts) _chess.UpdateBlocksColor(pair.Value.BlockId, color);
    }

    /// <summary>Once any entry was hurt, the views of all entries go; the clearing itself is drawn by the line effects.</summary>
    public void PlayBlockHitAnim(OrderedDictionary<int, BlockHurtRet> hurtRets)
    {
        bool anyHurt = false;
        foreach (var pair in hurtRets)
        {
            if (pair.Value.HasHurt())
            {
                anyHurt = true;
                break;
            }
        }
        if (!anyHurt) return;
        foreach (var pair in hurtRets) _chess.Remove(pair.Value.BlockId);
    }

    public void PlayBehaviorResult(BehaviorResult ret)
    {
        for (int i = 0; i < ret.AddList.Count; i++)
            if (ret.AddList[i].Block is { } block) AddBlockToChess(block);
        PlayBlockBehaviorAnim(ret.Behaviors);
    }

    public void PlayBlockBehaviorAnim(List<BlockBehaviorRet> behaviors)
    {
        if (behaviors == null || behaviors.Count == 0) return;
        for (int i = 0; i < behaviors.Count; i++) PlayOneBlockBehaviorAnim(behaviors[i]);
    }

    public void PlayOneBlockBehaviorAnim(BlockBehaviorRet behaviorResult)
    {
        var data = _chess.Get(behaviorResult.Id);
        if (data?.BlockView == null) return;
        var task = behaviorResult.CopyToAniTask();
        task.Pos = data.Pos;
        if (behaviorResult is CommonMovementRet move && task is MovementAniTask moveTask)
        {
            var p = _chess.GetLocalPosWithRowCol(move.To, Vector2Int.one);
            moveTask.TargetPos = new Vector3(p.x, p.y, 0);
            data.Pos = move.To;
        }
        _aniResults.Add(data.BlockView.DoAniTask(task));
    }

    public BoardChess GetChess() => _chess;

    public void RemoveBlock(int id) => _chess.Remove(id);

    public ChessBlockData? GetChessBlockData(int id) => _chess.Get(id);

    public bool CheckGrayAniFinish() => _chess.CheckAniFinish();

    public void SetBgHintBlock(Pixel[,] hintColor) => _chess.SetBgHintBlock(hintColor);

    public Vector2Int GetGridSize() => _chess.GetGridSize();
}
