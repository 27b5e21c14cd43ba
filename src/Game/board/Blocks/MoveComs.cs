/*
 * Moves bricks and brick attachments over the board as their configuration asks. A block gets its
 * component and its condition from FromConfig, then calls MoveAfterHurt and MoveAtRoundEnd, which
 * compare the condition and start OnBehavior when it fits. OnBehavior asks the subclass for legal
 * target origins, draws one, moves the block through the board and appends a movement record.
 * Subclasses differ only in how they search: neighbouring or anywhere, with or without a required
 * brick configuration. The components keep no state between moves; the hurt flag belongs to the
 * block.
 */
using Config;
using Engine;
using Game.Basic.GameRet;
using Game.MorvikCore.Ret;
using Utils;

namespace Game.MorvikCore.Blocks.MoveComs
{
    /// <summary>The configured move type (MoveType.Id).</summary>
    public static class MoveType
    {
        public const int None = 0;
        public const int Adjoin = 1;
        public const int AdjoinTarget = 2;
        public const int Arbitrarily = 3;
        public const int ArbitrarilyTarget = 4;
    }

    /// <summary>The configured move condition (MoveType.Count).</summary>
    public static class MoveCondition
    {
        public const int Round = 1;
        public const int Clear = 2;
        public const int NoClearRound = 3;
        public const int OnFill = 4;
    }

    public enum MoveResult
    {
        Success = 0,
        NoPos = 1,
    }
}

namespace Game.MorvikCore.Blocks.StateComs
{
    /// <summary>
    /// The same numbers as the first three move conditions, but as text, so the two sets cannot be
    /// compared directly.
    /// </summary>
    public static class StateCondition
    {
        public const string Round = "1";
        public const string Clear = "2";
        public const string NoClearRound = "3";
    }
}

namespace Game.MorvikCore.Blocks
{
    using Game.MorvikCore.Blocks.MoveComs;

    /// <summary>Moves a brick or a brick attachment to a randomly chosen legal place and records the move.</summary>
    public abstract class MoveCom
    {
        /// <summary>
        /// An unlisted move type gives null, like type 0, and the move helpers treat null as a
        /// block that stays put. The target id is used only by the two target types.
        /// </summary>
        public static MoveCom? Parse(int moveType, int targetId) => moveType switch
        {
            MoveType.Adjoin => new AdjoinMoveCom(),
            MoveType.AdjoinTarget => new AdjoinTargetBlockMoveCom(targetId),
            MoveType.Arbitrarily => new ArbitrarilyMoveCom(),
            MoveType.ArbitrarilyTarget => new ArbitrarilyTargetBlockMoveCom(targetId),
            _ => null,
        };

        /// <summary>The move component a configuration row names (none for move type 0), and its condition.</summary>
        internal static MoveCom? FromConfig(ConfBlockEntity cfg, out int condition)
        {
            var (moveType, moveCondition) = Block.ReadMove(cfg);
            // Set even when no component results, so the condition alone does not tell whether a
            // block moves.
            condition = moveCondition;
            return Parse(moveType, cfg.TargetId);
        }

        /// <summary>One move right after a hurt, for a block whose condition is Clear.</summary>
        internal static void MoveAfterHurt(MoveCom? moveCom, int condition, BlockBoard board, GameRandom random,
            Block block, BehaviorResult ret)
        {
            // The result is ignored: a block with nowhere to go stays where it is and adds no
            // record.
            if (condition == MoveCondition.Clear && moveCom != null)
            {
                moveCom.OnBehavior(board, random, block, ret.Behaviors);
            }
        }

        /// <summary>One move at a round end: every round, or only a round without hurt.</summary>
        internal static void MoveAtRoundEnd(MoveCom? moveCom, int condition, bool hurtInRound, BlockBoard board,
            GameRandom random, Block block, BehaviorResult ret)
        {
            // hurtInRound matters only for NoClearRound, so the caller must pass the flag before
            // resetting it. A block with condition Clear does not move here, as it has its turn in
            // MoveAfterHurt.
            if (moveCom != null &&
                (condition == MoveCondition.Round || (condition == MoveCondition.NoClearRound && !hurtInRound)))
            {
                moveCom.OnBehavior(board, random, block, ret.Behaviors);
            }
        }

        /// <summary>
        /// The random source comes from the caller, and one number is drawn only when there is a
        /// candidate. Adding a draw or changing the order of candidates therefore changes which
        /// places a given seed leads to.
        /// </summary>
        public virtual MoveResult OnBehavior(BlockBoard board, GameRandom random, Block block, List<BlockBehaviorRet> behaviours)
        {
            var candidates = ListPool<Vector2Int>.Get();
            try
            {
                FindCandidates(board, block, candidates);
                if (candidates.Count == 0)
                {
                    return MoveResult.NoPos;
                }
                var to = candidates[random.Range(0, candidates.Count)];
                // Read before MoveBlock, so that the record keeps the place the block left.
                var from = new Vector2Int(block.PosX, block.PosY);
                board.MoveBlock(block, to.x, to.y);
                behaviours.Add(new CommonMovementRet { Id = block.Id, CfgId = block.CfgId, From = from, To = to });
                return MoveResult.Success;
            }
            finally
            {
                ListPool<Vector2Int>.Release(candidates);
            }
        }

        /// <summary>The target origins the block may move to.</summary>
        internal abstract void FindCandidates(BlockBoard board, Block block, List<Vector2Int> candidates);

        /// <summary>
        /// Left, lower y, higher y, right, with no diagonals. The order fixes the order of the
        /// candidates and so which one a draw selects.
        /// </summary>
        private static readonly (int dx, int dy)[] Neighbours = [(-1, 0), (0, -1), (0, 1), (1, 0)];

        /// <summary>Bricks of the neighbouring cells an attachment could ride on.</summary>
        internal static void AdjoinAttachCandidates(BlockBoard board, Block attach, int targetCfgId, List<Vector2Int> candidates)
        {
            // Steps start from the attachment's origin. For one larger than a single cell, a step
            // may land on its own brick, which IsAttachTarget rejects.
            foreach (var (dx, dy) in Neighbours)
            {
                var nx = attach.PosX + dx;
                var ny = attach.PosY + dy;
                // Tested here so that GetBrick is asked only for cells on the board.
                if (nx < 0 || ny < 0 || nx >= board.XLength || ny >= board.YLength)
                {
                    continue;
                }
                var brick = board.GetBrick(nx, ny);
                if (IsAttachTarget(brick, attach, targetCfgId))
                {
                    // The brick's origin is added, not the neighbouring cell. An attachment of 2
                    // by 2 at (4, 4) that finds a brick with origin (2, 3) through cell (3, 4)
                    // moves to (2, 3).
                    candidates.Add(new Vector2Int(brick!.PosX, brick.PosY));
                }
            }
        }

        /// <summary>Every brick of the board, in table order, an attachment could ride on.</summary>
        internal static void ArbitraryAttachCandidates(BlockBoard board, Block attach, int targetCfgId, List<Vector2Int> candidates)
        {
            foreach (var pair in board.GetAllBricks())
            {
                var brick = pair.Value;
                if (IsAttachTarget(brick, attach, targetCfgId))
                {
                    candidates.Add(new Vector2Int(brick.PosX, brick.PosY));
                }
            }
        }

        /// <summary>
        /// The sizes must match exactly, since the attachment covers its whole brick, and a brick
        /// carries only one attachment. The position test excludes the present place. A negative
        /// target id accepts any configuration; any other value must equal the brick's CfgId.
        /// </summary>
        private static bool IsAttachTarget(Brick? brick, Block attach, int targetCfgId) =>
            brick != null && brick.SizeX == attach.SizeX && brick.SizeY == attach.SizeY && brick.Attach == null &&
            (brick.PosX != attach.PosX || brick.PosY != attach.PosY) &&
            (targetCfgId < 0 || brick.CfgId == targetCfgId);

        /// <summary>
        /// Shifts the whole brick by one cell, whatever its size. The brick is still in its old
        /// place while the candidates are tested.
        /// </summary>
        internal static void AdjoinBrickCandidates(BlockBoard board, Block brick, List<Vector2Int> candidates)
        {
            foreach (var (dx, dy) in Neighbours)
            {
                var nx = brick.PosX + dx;
                var ny = brick.PosY + dy;
                // Bounds are left to CanFill: a brick at x 0 asks for x -1 here, so CanFill has to
                // refuse places that leave the board.
                if (board.CanFill(nx, ny, brick.SizeX, brick.SizeY))
                {
                    candidates.Add(new Vector2Int(nx, ny));
                }
            }
        }

        internal static void ArbitraryBrickCandidates(BlockBoard board, Block brick, List<Vector2Int> candidates)
        {
            // Tries all cells as origins, including those near the far edges where a larger brick
            // would stick out, so CanFill has to check the whole area. The present origin is left
            // out, as staying put is no move.
            for (var x = 0; x < board.XLength; x++)
            {
                for (var y = 0; y < board.YLength; y++)
                {
                    if ((x != brick.PosX || y != brick.PosY) && board.CanFill(x, y, brick.SizeX, brick.SizeY))
                    {
                        candidates.Add(new Vector2Int(x, y));
                    }
                }
            }
        }
    }

    /// <summary>Moves to a neighbouring place.</summary>
    public sealed class AdjoinMoveCom : MoveCom
    {
        internal override void FindCandidates(BlockBoard board, Block block, List<Vector2Int> candidates)
        {
            if (block.BlockType == EBlockType.Brick)
            {
                AdjoinBrickCandidates(board, block, candidates);
            }
            else if (block.BlockType == EBlockType.BrickAttach)
            {
                // -1 lifts the limit on the brick's configuration.
                AdjoinAttachCandidates(board, block, -1, candidates);
            }
        }
    }

    /// <summary>An attachment moves to a neighbouring brick of the target configuration.</summary>
    public sealed class AdjoinTargetBlockMoveCom : MoveCom
    {
        internal int _moveTargetId;

        public AdjoinTargetBlockMoveCom(int targetId) => _moveTargetId = targetId;

        internal override void FindCandidates(BlockBoard board, Block block, List<Vector2Int> candidates)
        {
            // A brick with this move type gets no candidates, so OnBehavior returns NoPos and the
            // brick stays.
            if (block.BlockType == EBlockType.BrickAttach)
            {
                AdjoinAttachCandidates(board, block, _moveTargetId, candidates);
            }
        }
    }

    /// <summary>Moves anywhere legal.</summary>
    public sealed class ArbitrarilyMoveCom : MoveCom
    {
        internal override void FindCandidates(BlockBoard board, Block block, List<Vector2Int> candidates)
        {
            if (block.BlockType == EBlockType.Brick)
            {
                // Bricks need free cells, while attachments need another brick to ride on, hence
                // the two separate searches.
                ArbitraryBrickCandidates(board, block, candidates);
            }
            else if (block.BlockType == EBlockType.BrickAttach)
            {
                ArbitraryAttachCandidates(board, block, -1, candidates);
            }
        }
    }

    /// <summary>An attachment moves onto any brick of the target configuration.</summary>
    public sealed class ArbitrarilyTargetBlockMoveCom : MoveCom
    {
        internal int _moveTargetId;

        public ArbitrarilyTargetBlockMoveCom(int targetId) => _moveTargetId = targetId;

        internal override void FindCandidates(BlockBoard board, Block block, List<Vector2Int> candidates)
        {
            // Only attachments are handled, as in the neighbouring variant, but distance does not
            // matter here.
            if (block.BlockType == EBlockType.BrickAttach)
            {
                ArbitraryAttachCandidates(board, block, _moveTargetId, candidates);
            }
        }
    }
}
