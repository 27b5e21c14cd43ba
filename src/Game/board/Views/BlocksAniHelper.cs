using Config;
using Engine;
using Res;

namespace Game.MorvikCore.Views;

/// <summary>
/// Timing of the clear wave, the collect flight of a block, and the jump of a moving block. Stateless: every
/// operation is a plain function.
/// </summary>
public static class BlocksAniHelper
{
    /// <summary>Seconds from the first to the tenth batch of a clear wave.</summary>
    public const float WaveTime = 0.4f;

    /// <summary>
    /// The batch of one cell in the clear wave: its row index along a cleared column, its column index along a
    /// cleared row, the smaller when both are cleared. A cell on no cleared line is logged and gets batch 0.
    /// </summary>
    public static int GetDelayCount(Vector2Int pos, List<int> lineX, List<int> lineY)
    {
        bool onColumn = lineX != null && lineX.Contains(pos.x);
        bool onRow = lineY != null && lineY.Contains(pos.y);
        if (!onColumn && !onRow)
        {
            Debug.LogError("受到了伤害但是消除的行列数据没有当前元素 : nodePos : " + pos);
            return 0;
        }
        int byColumn = onColumn ? pos.y : int.MaxValue;
        int byRow = onRow ? pos.x : int.MaxValue;
        return Math.Min(byColumn, byRow);
    }

    /// <summary>The earliest batch over the cells a block covers that lie on a cleared line; 0 when none does.</summary>
    public static int GetMinDelayCount(Vector2Int pos, Vector2Int size, List<int> lineX, List<int> lineY)
    {
        if (size.x <= 0) return 0;
        int best = int.MaxValue;
        for (int i = 0; i < size.x; i++)
        {
            for (int j = 0; j < size.y; j++)
            {
                var cell = new Vector2Int(pos.x + i, pos.y + j);
                bool onColumn = lineX != null && lineX.Contains(cell.x);
                bool onRow = lineY != null && lineY.Contains(cell.y);
                if (!onColumn && !onRow) continue;
                int batch = GetDelayCount(cell, lineX!, lineY!);
                if (batch < best) best = batch;
            }
        }
        return best == int.MaxValue ? 0 : best;
    }

    /// <summary>Start of a batch: the sine ease-in at batch / 10, scaled to <see cref="WaveTime"/>; not clamped.</summary>
    public static float GetStartTimeForBatch(int batch) =>
        WaveTime * (1f - MathF.Cos(batch / 10f * MathF.PI / 2f));

    public static float GetMinDelayTime(Vector2Int pos, Vector2Int size, List<int> lineX, List<int> lineY) =>
        GetStartTimeForBatch(GetMinDelayCount(pos, size, lineX, lineY));

    /// <summary>
    /// A copy of the collect-flight template of a collected item under <paramref name="parent"/>. Null, with one
    /// error naming the id, when the item has no record, no usable resource name or no template.
    /// </summary>
    public static BlockCollect? CreateBlockCollect(int collectId, Transform parent)
    {
        var record = ConfBlockCollection.Data != null && ConfBlockCollection.Data.TryGetValue(collectId, out var row) ? row : null;
        if (record == null)
        {
            Debug.LogError($"[BlockCollect] no collection record for collect id {collectId}; the block is not flown");
            return null;
        }
        if (!Bundle.BundleNames.IsSafeAssetPath(record.ResPath))
        {
            Debug.LogError($"[BlockCollect] collect id {collectId} has the refused resource name \"{record.ResPath}\"; the block is not flown");
            return null;
        }
        string path = BlockPath.GetCollectPath(record.ResPath);
        var template = ResManager.LoadTemplate(path);
        if (template == null)
        {
            Debug.LogError($"[BlockCollect] no template {path} for collect id {collectId}; the block is not flown");
            return null;
        }
        var copy = Object.Instantiate(template, parent);
        var collect = copy.GetComponent<BlockCollect>();
        if (collect == null)
        {
            Debug.LogError($"[BlockCollect] template {path} of collect id {collectId} has no BlockCollect; the block is not flown");
            Object.Destroy(copy);
            return null;
        }
        return collect;
    }

    /// <summary>Jumps a block to a local target: 100 units above its path, more when it drops to a lower cell.</summary>
    public static Tween DoJumpAni(Transform transform, float time, Vector3 target)
    {
        float y = transform.localPosition.y;
        float power = target.y < y ? 100f + (y - target.y) : 100f;
        return DOLocalJump(transform, target, power, 1, time, false);
    }

    /// <summary>
    /// A local jump to <paramref name="endValue"/>: x and z move linearly while y bounces <paramref name="jumpPower"/>
    /// up and back <paramref name="numJumps"/> times; the height difference to the end is added eased, so the node
    /// lands exactly on the end value.
    /// </summary>
    public static Sequence DOLocalJump(Transform target, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping)
    {
        int jumps = Math.Max(numJumps, 1);
        float startY = target.localPosition.y;
        var seq = Tweens.Sequence();
        var bounce = target.DOLocalMoveY(jumpPower, duration / (2 * jumps)).SetRelative().SetEase(Ease.OutQuad)
            .SetLoops(2 * jumps, LoopType.Yoyo).SetSnapping(snapping);
        seq.Append(target.DOLocalMoveX(endValue.x, duration).SetEase(Ease.Linear).SetSnapping(snapping))
            .Join(target.DOLocalMoveZ(endValue.z, duration).SetEase(Ease.Linear).SetSnapping(snapping))
            .Join(bounce)
            .SetTarget(target)
            .SetEase(Ease.InQuad);
        float offsetY = endValue.y - startY;
        seq.OnUpdate(() =>
        {
            var p = target.localPosition;
            float t = seq.ElapsedDirectionalPercentage();
            p.y += offsetY * EaseFunctions.Evaluate(Ease.OutQuad, t);
            if (snapping) p.y = MathF.Round(p.y);
            target.localPosition = p;
        });
        return seq;
    }
}
