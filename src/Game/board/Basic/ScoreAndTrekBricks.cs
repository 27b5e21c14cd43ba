/*
 * Supplies a brick that carries points and the two attachments of the Trek mode, a key and a
 * mover. The mover holds the path search: FindAllReachableBrick lists the cells it can walk to,
 * GetKeyPosition or FindNesetPosition picks one of those steps, and MoveToKeyPositionAddUnlock
 * records the path to it and removes the attachment found there. Steps link backwards through
 * PrevMove, so a single chosen step carries its whole route. The search methods keep no state in
 * the mover; they work on the board and lists passed in.
 */
using Config;
using Engine;
using Game.Basic.GameRet;
using Game.MorvikCore.Blocks;
using Game.MorvikCore.Config;
using Game.MorvikCore.Ret;
using Utils;

namespace Game.Basic.Blocks;

/// <summary>A block that is worth a number of points.</summary>
public interface IBrickScore
{
    int GetScore();
}

/// <summary>The high-score brick (logic type 2003): carries points and is never destroyed by line clears.</summary>
public class HighScoreBrick : Brick, IBrickScore
{
    /// <summary>
    /// Made in OnInit and dropped in Clear; after Clear a hit does nothing until the brick is
    /// initialised again.
    /// </summary>
    private InvincibleHurtComponent? _hurtCom;
    private int _score;

    /// <summary>The score comes from the record; a brick made from its configuration alone is worth 0.</summary>
    public override void OnInit(ConfBlockEntity cfg, BlockInfo? blockStoreInfo)
    {
        _score = blockStoreInfo?.Score ?? 0;
        _hurtCom = new InvincibleHurtComponent();
    }

    public override void OnStoreTo(BlockInfo storeInfo)
    {
    }

    public override void OnHurt(BlockBoard board, FillResult ret) => _hurtCom?.OnHurt(this, ret);

    public override void OnHurtBehavior(BlockBoard board, GameRandom random, BehaviorResult ret)
    {
    }

    public override void OnBrickBehavior(BehaviorResult ret, BlockBoard board, GameRandom random)
    {
    }

    public int GetScore() => _score;

    public override void Clear()
    {
        base.Clear();
        _hurtCom = null;
    }
}

/// <summary>The Trek key (logic type 1006): takes no damage and shields its brick.</summary>
public class TrekKeyBrickAttach : BrickAttach
{
    public override void OnInit(ConfBlockEntity cfg, BlockInfo? blockStoreInfo)
    {
    }

    public override void OnStoreTo(BlockInfo storeInfo)
    {
    }

    /// <summary>
    /// Returning 0 means that no damage is passed on, whatever its size, and Hp is left as it was.
    /// </summary>
    public override int OnHurt(int damage, FillResult ret) => 0;

    public override void OnHurtBehavior(BlockBoard board, GameRandom random, BehaviorResult ret)
    {
    }
}

/// <summary>One step of a path over cells.</summary>
public sealed class MoveStep<T>
{
    public MoveStep<T>? PrevMove;
    public int X;
    public int Y;
    public int Distance;
    public T? Brick;
    public int KeyId = -1;
}

/// <summary>The Trek mover (logic type 1005): takes no damage; walks over bricks to the keys.</summary>
public class TrekMoverBrickAttach : BrickAttach
{
    public override void OnInit(ConfBlockEntity cfg, BlockInfo? blockStoreInfo)
    {
    }

    public override void OnStoreTo(BlockInfo storeInfo)
    {
    }

    public override int OnHurt(int damage, FillResult ret) => 0;

    public override void OnHurtBehavior(BlockBoard board, GameRandom random, BehaviorResult ret)
    {
    }

    /// <summary>Steps reachable from the start over cells that hold a brick, breadth first.</summary>
    public List<MoveStep<Brick>> FindAllReachableBrick(BlockBoard board, int startX, int startY)
    {
        // A start outside the board, or on a cell without a brick, gives an empty list. Otherwise
        // the start comes first and steps follow in order of rising Distance, which GetKeyPosition
        // relies on.
        var result = new List<MoveStep<Brick>>();
        if (startX < 0 || startY < 0 || startX >= board.XLength || startY >= board.YLength)
        {
            return result;
        }
        var visited = new bool[board.XLength, board.YLength];
        var queue = new Queue<MoveStep<Brick>>();
        queue.Enqueue(new MoveStep<Brick> { X = startX, Y = startY, Brick = board.GetBrick(startX, startY) });
        while (queue.Count > 0)
        {
            var step = queue.Dequeue();
            // Cells are marked when taken from the queue, not when added, so one cell can wait
            // there several times. The first copy out has the shortest distance and later copies
            // are dropped here.
            if (step.Brick == null || visited[step.X, step.Y])
            {
                continue;
            }
            visited[step.X, step.Y] = true;
            result.Add(step);
            Enqueue(board, queue, step, step.X + 1, step.Y);
            Enqueue(board, queue, step, step.X - 1, step.Y);
            Enqueue(board, queue, step, step.X, step.Y + 1);
            Enqueue(board, queue, step, step.X, step.Y - 1);
        }
        return result;
    }

    private static void Enqueue(BlockBoard board, Queue<MoveStep<Brick>> queue, MoveStep<Brick> from, int x, int y)
    {
        // This check must come before the cell is queued, because the search indexes its visited
        // array with these coordinates unchecked.
        if (x < 0 || y < 0 || x >= board.XLength || y >= board.YLength)
        {
            return;
        }
        queue.Enqueue(new MoveStep<Brick>
        {
            X = x, Y = y, Brick = board.GetBrick(x, y), Distance = from.Distance + 1, PrevMove = from,
        });
    }

    /// <summary>
    /// Returns the first step whose brick holds a key. With a list from FindAllReachableBrick that
    /// is the key with the fewest steps to walk; null means no key can be reached.
    /// </summary>
    public MoveStep<Brick>? GetKeyPosition(BlockBoard board, List<MoveStep<Brick>> reachable)
    {
        foreach (var step in reachable)
        {
            if (step.Brick?.Attach is { CfgId: CoreDefine.TrekKeyAttachConfigId })
            {
                return step;
            }
        }
        return null;
    }

    public int GetKeyCount(BlockBoard board)
    {
        var count = 0;
        foreach (var pair in board.GetAllBrickAttaches())
        {
            if (pair.Value.CfgId == CoreDefine.TrekKeyAttachConfigId)
            {
                count++;
            }
        }
        return count;
    }

    /// <summary>
    /// Replaces the content of the list with the cells of all keys on the board, including those
    /// the mover cannot walk to.
    /// </summary>
    public void GetTargets(BlockBoard board, List<Vector2Int> targets)
    {
        targets.Clear();
        foreach (var pair in board.GetAllBrickAttaches())
        {
            if (pair.Value.CfgId == CoreDefine.TrekKeyAttachConfigId)
            {
                targets.Add(new Vector2Int(pair.Value.PosX, pair.Value.PosY));
            }
        }
    }

    /// <summary>The reachable step nearest to any target; the first found wins a tie.</summary>
    public MoveStep<Brick>? FindNesetPosition(Vector2Int start, List<MoveStep<Brick>> reachable, List<Vector2Int> targets)
    {
        // Without targets the first reachable step is the answer, which is the start cell for a
        // list from FindAllReachableBrick; an empty list gives null.
        MoveStep<Brick>? best = reachable.Count > 0 ? reachable[0] : null;
        var bestDistance = int.MaxValue;
        foreach (var step in reachable)
        {
            foreach (var target in targets)
            {
                // Nearness ignores gaps between bricks. For target (3, 1), the steps (0, 0), (1,
                // 0) and (1, 1) score 4, 3 and 2, so (1, 1) is chosen.
                var d = GetDistance(step.X, step.Y, target.x, target.y);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = step;
                }
            }
        }
        return best;
    }

    /// <summary>
    /// Grid distance without diagonals: from (1, 2) to (4, 0) it is 3 + 2 = 5.
    /// </summary>
    public static int GetDistance(int fromX, int fromY, int toX, int toY) => Math.Abs(fromX - toX) + Math.Abs(fromY - toY);

    /// <summary>Walks the path, takes the key on its last cell and returns that cell.</summary>
    public Vector2Int MoveToKeyPositionAddUnlock(BlockBoard board, MoveStep<Brick> path, PathMoveRet ret)
    {
        // The path is appended first, because Route must be non-null by the time the key id is
        // written to it below.
        ret.AppendPath(path);
        // The attachment is not compared with the key's configuration id here, so the caller is
        // expected to pass a path that ends on a key. With no brick or no attachment there,
        // nothing is removed and KeyId is not set.
        var key = board.CheckHasBrick(path.X, path.Y) ? board.GetBlockAttach(path.X, path.Y) : null;
        if (key != null)
        {
            board.RemoveBrickAttach(key.Id);
            ret.Route!.KeyId = key.Id;
        }
        return new Vector2Int(path.X, path.Y);
    }
}
