using Engine;
using Engine.Rendering;
using Game.Basic.Ret;
using Game.Tests.Views;
using Presentation;
using Utils;

namespace Game.Tests.Presentation;

/// <summary>How a clear looks frame by frame on the play view: every effect starts from its first pose.</summary>
public sealed class ClearFeelTests : IDisposable
{
    private readonly ViewFixture _fx = new();
    private readonly FeedbackLog _log = new();
    private readonly GameView _view;
    private readonly ViewTicker _ticker;

    public ClearFeelTests()
    {
        _view = Desktop.TestPlayPage.Build(_fx.Canvas.transform).View;
        // The view ticks inside the frame, as the classic controller ticks it from the game's update.
        _ticker = new GameObject("Controller").AddComponent<ViewTicker>();
        _ticker.View = _view;
        _fx.Host.Step();
    }

    private sealed class ViewTicker : MonoBehaviour
    {
        public GameView? View;
        /// <summary>Run once in the next frame's update, before the view ticks.</summary>
        public Action? Next;

        protected override void Update()
        {
            var next = Next;
            Next = null;
            next?.Invoke();
            View?.Tick();
        }
    }

    public void Dispose()
    {
        _log.Dispose();
        AnimPosHelper.Reset();
        _fx.Dispose();
    }

    private void Frame() => _fx.Host.Step();

    /// <summary>Runs frames until <paramref name="shown"/> is on screen; false when it never came within two seconds.</summary>
    private bool UntilShown(Func<GameObject?> shown)
    {
        for (int i = 0; i < 120; i++)
        {
            Frame();
            var go = shown();
            if (go != null && go.activeInHierarchy) return true;
        }
        return false;
    }

    /// <summary>
    /// The skeleton stands in the pose its current animation has at time 0 (the same bones and slot colours as a fresh
    /// skeleton posed there), and nothing of it was drawn more opaque than that pose.
    /// </summary>
    internal static void AssertFirstPose(SkeletonAnimation player)
    {
        var entry = player.AnimationState.GetCurrent(0);
        Assert.NotNull(entry);
        var expected = new Skeleton(player.skeletonData!);
        expected.SetToSetupPose();
        entry!.Animation.Apply(expected, 0f);
        expected.UpdateWorldTransform();
        var posed = player.Skeleton;
        for (int i = 0; i < expected.bones.Length; i++)
        {
            var (e, p) = (expected.bones[i], posed.bones[i]);
            Assert.True(Near(e.a, p.a) && Near(e.b, p.b) && Near(e.c, p.c) && Near(e.d, p.d) && Near(e.worldX, p.worldX) && Near(e.worldY, p.worldY),
                $"{player.skeletonData!.name}/{entry.Animation.name}: bone {e.name} is not at its first pose");
        }
        float maxAlpha = 0f;
        for (int i = 0; i < expected.slots.Length; i++)
        {
            Assert.True(Near(expected.slots[i].color.a, posed.slots[i].color.a),
                $"{player.skeletonData!.name}/{entry.Animation.name}: slot {expected.slots[i].name} shows alpha {posed.slots[i].color.a}, not {expected.slots[i].color.a}");
            maxAlpha = MathF.Max(maxAlpha, expected.slots[i].color.a);
        }
        foreach (var item in DrawList.current.items)
        {
            if (!ReferenceEquals(item.source, player)) continue;
            foreach (var v in DrawList.current.VerticesOf(item))
                Assert.True(v.a <= maxAlpha * 255f + 1f, $"{player.skeletonData!.name}: drawn at alpha {v.a} over its first pose");
        }
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) < 1e-3f;

    public enum Effect { LineSweep, ComboBadge, ClearBoardLight, FreshBoardPlot }

    [Theory]
    [InlineData(Effect.LineSweep)]
    [InlineData(Effect.ComboBadge)]
    [InlineData(Effect.ClearBoardLight)]
    [InlineData(Effect.FreshBoardPlot)]
    public void Every_effect_is_drawn_from_its_animations_first_pose_in_the_frame_it_starts(Effect effect)
    {
        SkeletonAnimation? player = null;
        switch (effect)
        {
            case Effect.LineSweep:
            case Effect.ComboBadge:
            case Effect.ClearBoardLight:
                var ret = FillRecords.Fill([(3, 3), (3, 4)], [3], [4], combo: effect == Effect.ComboBadge ? 2 : 0,
                    newScore: 600, clearBoard: effect == Effect.ClearBoardLight);
                _view.OnFill(0, Vector3.zero, ret);
                ObjectPool<FillRet>.Release(ret);
                Func<GameObject?> shown = effect switch
                {
                    Effect.LineSweep => () => _view.effects.ClearColEffects[4].gameObject,
                    Effect.ComboBadge => () => _view.effects.comboContainer.GetComponentInChildren<ComboEffect>()?.gameObject,
                    _ => () => _view.effects.ClearBoardLight.gameObject,
                };
                Assert.True(UntilShown(shown), $"{effect} never showed");
                player = effect switch
                {
                    Effect.LineSweep => _view.effects.ClearColEffects[4]._skeleton,
                    Effect.ComboBadge => _view.effects.comboContainer.GetComponentInChildren<ComboEffect>()!.combo,
                    _ => _view.effects.ClearBoardLight._clearBoardAnim,
                };
                break;
            case Effect.FreshBoardPlot:
                var fresh = _view.BoardView.Chess._freshBoardEffect!;
                _ticker.Next = () => fresh.StartEffect(null, false);
                var bottom = fresh.GetPlot(0, 7).Skeleton!;
                Assert.True(UntilShown(() => bottom.gameObject), "the plot never grew");
                player = bottom;
                break;
        }
        AssertFirstPose(player!);
    }

    [Fact]
    public void The_game_over_tip_is_drawn_over_the_bricks()
    {
        var ret = FillRecords.Fill([(2, 3), (3, 3), (4, 3)], [], []);
        _view.OnFill(0, Vector3.zero, ret);
        ObjectPool<FillRet>.Release(ret);
        _ticker.Next = () => _view.BoardView.SetGrayEffect();
        var tip = _view.BoardView.Chess._finishTip!;
        Assert.True(UntilShown(() => tip.text!.gameObject), "the tip never showed");
        Frame();
        var order = new List<Engine.UI.Graphic>();
        Engine.UI.UISystem.DrawOrder(order);
        int tipAt = order.IndexOf(tip.text!);
        var bricks = order.Select((g, i) => (g, i)).Where(e => e.g.transform.IsChildOf(_view.BoardView.Chess.BrickParent)).ToList();
        Assert.NotEmpty(bricks);
        Assert.True(tipAt > bricks.Max(e => e.i), $"the tip is drawn at {tipAt}, under a brick drawn at {bricks.Max(e => e.i)}");
    }
}
