/*
 * Guards the memory behaviour of the tween system: running tweens must not allocate once warmed
 * up, and recyclable tweens must return to a pool and be used again. The tests fill a TweenWorld
 * with tweens, then read the thread's allocation counter or the pool size.
 */
namespace Engine.Tests.Tween;

[Collection("Engine")]
public class TweenAllocationTests
{
    [Fact]
    public void RunningTweensAllocateNothingOnceWarm()
    {
        using var w = new TweenWorld();
        var nodes = Enumerable.Range(0, 50).Select(i => w.Node("n" + i)).ToArray();
        float value = 0f;
        for (int i = 0; i < 200; i++)
        {
            // 50 is a multiple of 5, so a node gets four tweens of a single kind.
            var t = nodes[i % nodes.Length];
            switch (i % 5)
            {
                case 0: t.DOLocalMove(new Vector3(1, 2, 0), 0.7f).SetLoops(-1, LoopType.Yoyo); break;
                case 1: t.DOScale(1.2f, 0.4f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutBack); break;
                case 2: t.DOPath(new[] { new Vector3(1, 1, 0), new Vector3(2, 0, 0) }, 0.5f, PathType.CatmullRom).SetLoops(-1); break;
                case 3: Tweens.To(() => value, v => value = v, 1f, 0.3f).SetLoops(-1, LoopType.Incremental).OnUpdate(() => value += 0f); break;
                default:
                    Tweens.Sequence().Append(t.DOLocalMoveX(5f, 0.2f)).Join(t.DOScale(0.8f, 0.2f)).AppendInterval(0.1f)
                        .AppendCallback(() => value += 0f).Append(t.DOLocalMoveX(0f, 0.2f)).SetLoops(-1, LoopType.Yoyo);
                    break;
            }
        }
        // Half a second of warm-up lets one-time costs such as starting the tweens fall outside
        // the measured part.
        for (int i = 0; i < 30; i++) Tweens.Update(1f / 60f, 1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) Tweens.Update(1f / 60f, 1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // All loops are endless, so none may have ended; a sequence counts as one, without its
        // children.
        Assert.Equal(200, Tweens.TotalActiveTweens());
    }

    [Fact]
    public void RecycledTweensComeBackWithoutNewObjects()
    {
        using var w = new TweenWorld();
        Tweens.defaultRecyclable = true;
        var node = w.Node();
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 20; i++) node.DOLocalMoveX(i, 0.05f);
            // Two frames of 0.1 s outlast the 0.05 s tweens, so the round ends with all 20 back in
            // the pool.
            w.host.Run(2);
        }
        Assert.Equal(0, Tweens.TotalActiveTweens());
        // Without reuse, three rounds would have left 60.
        Assert.Equal(20, TweenManager.PooledTweeners);
    }
}
