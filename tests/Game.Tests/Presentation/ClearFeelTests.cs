/*
 * Steps a built play view one frame at a time and checks what stands on screen after each step:
 * poses, opacity, position, draw order and brick count. A test hands a placement record to the
 * view, or arms the ticker to act inside the coming frame, then polls until the effect in question
 * becomes active and asserts from that frame on. The ticker component ticks the view from its own
 * update, so stepping the host is all a test needs to advance both. Teardown also resets static
 * state that would otherwise carry over into later tests.
 */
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
        // One frame passes before a test begins, so the first placement meets a view that has
        // already been stepped and ticked.
        _fx.Host.Step();
    }

    private sealed class ViewTicker : MonoBehaviour
    {
        /// <summary>
        /// Null between AddComponent and the constructor's assignment; Update then runs without
        /// ticking a view.
        /// </summary>
        public GameView? View;
        /// <summary>Run once in the next frame's update, before the view ticks.</summary>
        public Action? Next;

        protected override void Update()
        {
            // The action is taken out before it runs, so it fires once even if it throws, and an
            // action that sets Next again arms the following frame instead of being wiped.
            var next = Next;
            Next = null;
            next?.Invoke();
            View?.Tick();
        }
    }

    public void Dispose()
    {
        // The log made itself the static Feedback.Recorder when it was built; disposing it sets
        // that back to null, so a later test's feedback does not land in this list. The fixture
        // goes last, after what was built on it.
        _log.Dispose();
        AnimPosHelper.Reset();
        _fx.Dispose();
    }

    private void Frame() => _fx.Host.Step();

    /// <summary>Shows the placement as the idle state does: the record goes back to its pool right after.</summary>
    private void Place(FillRet ret)
    {
        // The caller must not touch the record after this call: once released, the pool may hand
        // it out for the next fill, while the effects it caused are still to come.
        _view.OnFill(0, Vector3.zero, ret);
        ObjectPool<FillRet>.Release(ret);
    }

    /// <summary>A move that empties the board above the show's threshold, run until "Board Clear!" shows.</summary>
    private EffectWord ClearTheBoard()
    {
        // The score goes from 100 to 600, past the 400 from which a cleared board gets its show;
        // below that the view queues an encouraging word instead.
        Place(FillRecords.Fill([(0, 0), (0, 1)], [0], [0], newScore: 600, clearBoard: true));
        var show = _view.effects.ClearBoardShow;
        Assert.True(UntilShown(() => show.gameObject));
        return show;
    }

    /// <summary>Runs frames until <paramref name="shown"/> is on screen; false when it never came within two seconds.</summary>
    private bool UntilShown(Func<GameObject?> shown)
    {
        // 120 frames at 60 a second. A frame always runs before the check, and the getter is asked
        // anew each time because the object may not exist yet. On success the caller stands in the
        // first frame that was seen to show it.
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
        // A separate skeleton from the same data serves as the reference, so posing it leaves the
        // player alone and bones and slots match by index. The order matters: the setup pose is
        // the base, the animation at time 0 goes on top, and only UpdateWorldTransform turns that
        // into the world values compared below.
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
        // The most opaque slot of the reference bounds what may be drawn. Vertex alpha runs to 255
        // and gets one step of slack for rounding: with a highest slot alpha of 0.5 the limit is
        // 128.5, so 128 passes and 129 fails.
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
                // One placement serves three effects. It clears column 3 and row 4, and only the
                // arguments differ: combo 2 brings the badge, clearBoard with a score of 600
                // brings the light.
                Place(FillRecords.Fill([(3, 3), (3, 4)], [3], [4], combo: effect == Effect.ComboBadge ? 2 : 0,
                    newScore: 600, clearBoard: effect == Effect.ClearBoardLight));
                // ClearColEffects is indexed by the cleared row, hence 4 here. The badge is looked
                // up on each poll and gives null until there is one. The last arm can only mean
                // ClearBoardLight, as the outer cases let nothing else in.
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
                // Started from inside the next frame's update, so the effect's first pose has to
                // be right in the same frame that draws it.
                _ticker.Next = () => fresh.StartEffect(null, false);
                var bottom = fresh.GetPlot(0, 7).Skeleton!;
                Assert.True(UntilShown(() => bottom.gameObject), "the plot never grew");
                player = bottom;
                break;
        }
        // No frame may run between UntilShown and this check, or the animation would have moved on
        // from time 0.
        AssertFirstPose(player!);
    }

    [Fact]
    public void The_game_over_tip_is_drawn_over_the_bricks()
    {
        // No line is cleared, so the three bricks stay on the board for the tip to be compared
        // with.
        Place(FillRecords.Fill([(2, 3), (3, 3), (4, 3)], [], []));
        _ticker.Next = () => _view.BoardView.SetGrayEffect();
        var tip = _view.BoardView.Chess._finishTip!;
        Assert.True(UntilShown(() => tip.text!.gameObject), "the tip never showed");
        Frame();
        var order = new List<Engine.UI.Graphic>();
        Engine.UI.UISystem.DrawOrder(order);
        // A higher index is drawn later and so on top. A tip missing from the list gives -1, which
        // fails the comparison below, and the NotEmpty check keeps Max from throwing on an empty
        // list.
        int tipAt = order.IndexOf(tip.text!);
        var bricks = order.Select((g, i) => (g, i)).Where(e => e.g.transform.IsChildOf(_view.BoardView.Chess.BrickParent)).ToList();
        Assert.NotEmpty(bricks);
        Assert.True(tipAt > bricks.Max(e => e.i), $"the tip is drawn at {tipAt}, under a brick drawn at {bricks.Max(e => e.i)}");
    }

    [Fact]
    public void The_score_text_pops_in_rises_about_a_cell_and_fades_out_within_a_second()
    {
        Place(FillRecords.Fill([(0, 2), (1, 2)], [], [2]));
        ScoreAddEffect? effect = null;
        // The lambda stores what it finds in the outer variable, so once the assertion passes,
        // effect is the component seen on screen.
        Assert.True(UntilShown(() => (effect = _view.effects._addScoreContianer.GetComponentInChildren<ScoreAddEffect>())?.gameObject));
        var text = effect!._text!;
        float cell = _view.BoardView.Chess.BlockSizeX * _view.effects._addScoreContianer.lossyScale.y;
        float startY = text.transform.position.y, lastY = startY;
        var alphas = new List<float> { text.color.a };
        // 57 frames are 0.95 s. With the alpha taken before the loop the list holds 58 entries, so
        // alphas[20] is the opacity 20 frames after the text was first seen.
        for (int f = 0; f < 57; f++)
        {
            Frame();
            float y = text.transform.position.y;
            Assert.True(y >= lastY - 1e-4f, "the text sank");
            lastY = y;
            alphas.Add(text.color.a);
        }
        Assert.InRange(lastY - startY, 0.8f * cell, 1.2f * cell);
        Assert.True(alphas[0] < 0.5f, "it starts faint");
        Assert.Equal(1f, alphas[20], 2);
        Assert.True(alphas[^1] < 0.2f, $"it is still at alpha {alphas[^1]} after 0.95 s");
        // Three more frames make 60, the full second, by which the text must be switched off and
        // not merely faint.
        Frame(); Frame(); Frame();
        Assert.False(effect.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_cleared_boards_bonus_stands_under_its_show_not_on_it()
    {
        var show = ClearTheBoard();
        // 300 is the EmptyAdded that FillRecords gives a cleared board. Single fails the test if
        // no text, or more than one, shows it.
        var bonus = _view.effects._addScoreContianer.GetComponentsInChildren<ScoreAddEffect>().Single(e => e._text!.text == "300");
        var showArea = BoardWords.FullSizeArea(show.Rect);
        for (int f = 0; f < 60; f++)
        {
            var textArea = BoardWords.FullSizeArea(bonus._text!.rectTransform);
            Assert.False(textArea.Overlaps(showArea), $"the bonus at {textArea} covers the show at {showArea}");
            Frame();
        }
    }

    [Fact]
    public void A_word_that_starts_where_another_shows_hides_it_and_a_word_elsewhere_stays()
    {
        var show = ClearTheBoard();
        Frame();
        // Checked up front, because the later assertion that this word stays means nothing unless
        // it was showing before the praise.
        Assert.True(_view.effects.Unbelievable.IsShowing);
        // The tutorial's praise over the board's middle, where "Board Clear!" stands.
        var node = (RectTransform)Engine.UI.ViewKit.Node(_view.effects.transform, "Praise");
        // Size, position and SelfTrans are set before ShowTip, so the praise already lies over the
        // show when it starts.
        node.sizeDelta = new Vector2(900, 300);
        node.position = show.transform.position;
        var praise = node.gameObject.AddComponent<Game.Classic.Guide.FillTipView>();
        praise.SelfTrans = node;
        praise.ShowTip(Game.Classic.Guide.TraditionalExtraGuideStepData.TermStage1Perfect);
        Assert.False(show.IsShowing);
        Assert.False(show.gameObject.activeSelf);
        Assert.True(_view.effects.Unbelievable.IsShowing, "a word that does not overlap stays");
        Assert.True(praise.IsShowing);
    }

    private ComboEffect PlayCombo(int combo, int x, int y)
    {
        // Column x and row y both clear, so HasCombo is true for any combo above 0, including 1.
        Place(FillRecords.Fill([(x, y)], [x], [y], combo: combo));
        ComboEffect? badge = null;
        Assert.True(UntilShown(() => (badge = _view.effects.comboContainer.GetComponentInChildren<ComboEffect>())?.gameObject), "no badge");
        return badge!;
    }

    private static Rect Drawn(Component source)
    {
        // The bounds start inverted so that the first vertex sets all four; the source must have
        // drawn something in the latest frame for the result to mean an area.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var item in DrawList.current.items)
        {
            if (!ReferenceEquals(item.source, source)) continue;
            foreach (var v in DrawList.current.VerticesOf(item))
            {
                x0 = MathF.Min(x0, v.x); y0 = MathF.Min(y0, v.y); x1 = MathF.Max(x1, v.x); y1 = MathF.Max(y1, v.y);
            }
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    [Theory]
    [InlineData(1, "Combo", null)]
    [InlineData(2, "Combo x", "2")]
    [InlineData(10, "Combo x", "10")]
    public void The_combo_badge_carries_its_lettering_which_pops_with_it_and_never_before_it(int combo, string label, string? number)
    {
        var badge = PlayCombo(combo, 3, 3);
        var art = badge.combo!.Skeleton.FindSlot("badge")!;
        var digits = new[] { badge.text!.SingleNumText!, badge.text.MultiNumText!, badge.text.ThreeDigitsText! };
        // The check comes before the step, so the frame in which the badge first appears is
        // covered too.
        for (int f = 0; f < 18; f++)
        {
            // Frame by frame: nothing of the lettering is more opaque than the badge it stands on.
            foreach (var t in digits.Append(badge.label!).Where(t => t.gameObject.activeInHierarchy))
                Assert.True(t.color.a <= art.color.a + 0.05f, $"frame {f}: \"{t.text}\" at alpha {t.color.a} over a badge at {art.color.a}");
            Frame();
        }
        Assert.Equal(label, badge.label!.text);
        var shown = digits.Where(d => d.gameObject.activeInHierarchy).Select(d => d.text).ToList();
        // Combo 1 passes null: the label stands alone and none of the three digit texts may be
        // active.
        Assert.Equal(number == null ? [] : [number], shown);
        // Drawn inside the badge's art.
        var artArea = Drawn(badge.combo);
        foreach (var t in digits.Append(badge.label).Where(t => t.gameObject.activeInHierarchy))
        {
            var area = Drawn(t);
            Assert.True(area.xMin >= artArea.xMin && area.xMax <= artArea.xMax && area.yMin >= artArea.yMin && area.yMax <= artArea.yMax,
                $"\"{t.text}\" drawn at {area} leaves the badge at {artArea}");
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(7, 0)]
    [InlineData(0, 7)]
    [InlineData(7, 7)]
    public void The_combo_badge_stays_inside_the_board_even_at_a_corner(int x, int y)
    {
        var badge = PlayCombo(4, x, y);
        var rect = (RectTransform)badge.transform;
        float grow = EffectSkeletons.ComboPeaks[^1];
        var area = BoardWords.FullSizeArea(rect);
        // Grows the area about its centre to the last of the combo peaks: a width of 100 at a peak
        // of 1.2 reaches 60 to either side. The badge must fit at that size, not just at rest.
        var full = new Rect(area.center.x - area.width * grow / 2f, area.center.y - area.height * grow / 2f, area.width * grow, area.height * grow);
        var board = _view.BoardView;
        float half = board.Chess.BlockSizeX * board.transform.lossyScale.x / 2f;
        Vector2 first = board.GetWorldPosWithRowCol(0, 0), last = board.GetWorldPosWithRowCol(7, 7);
        // Row 0 is at the top, so the last cell gives the lower edge; half a cell on each side
        // takes the bounds from cell centres to the board's rim.
        var inside = Rect.MinMaxRect(first.x - half, last.y - half, last.x + half, first.y + half);
        Assert.True(full.xMin >= inside.xMin - 0.01f && full.xMax <= inside.xMax + 0.01f && full.yMin >= inside.yMin - 0.01f && full.yMax <= inside.yMax + 0.01f,
            $"the badge at {full} leaves the board {inside}");
    }

    [Fact]
    public void The_cleared_bricks_go_in_the_frame_their_sweep_starts_never_before()
    {
        var cells = Enumerable.Range(0, 7).Select(x => (x, 2)).ToArray();
        var first = FillRecords.Fill(cells, [], []);
        // The ids are read before the record is released, since they are needed later to mark
        // these bricks as dead.
        var ids = first.FillDetailRet.Main.AddList.Select(b => b.Block!.Id).ToList();
        _view.OnFill(0, Vector3.zero, first);
        ObjectPool<FillRet>.Release(first);
        for (int f = 0; f < 30; f++) Frame();
        var chess = _view.BoardView.Chess;
        Assert.Equal(7, chess.BlockCount);

        // The eighth brick completes row 2. Only the seven earlier ones get a hurt entry, so the
        // count should go from 8 to 1.
        var clear = FillRecords.Fill([(7, 2)], [], [2]);
        foreach (var id in ids)
            clear.FillDetailRet.Main.BlockHurts.Add(id, new Game.Basic.GameRet.BlockHurtRet { BlockId = id, HpFrom = 1, HpTo = 0, IsDead = true });
        _ticker.Next = () =>
        {
            _view.OnFill(1, Vector3.zero, clear);
            ObjectPool<FillRet>.Release(clear);
        };
        var sweep = _view.effects.ClearColEffects[2].gameObject;
        int frames = 0;
        // The sweep is queued 0.132 s after the fill, about eight frames, so 30 leave ample room.
        // Until it is active the count must be exactly 8, from the very frame that places the
        // brick.
        while (!sweep.activeInHierarchy && frames++ < 30)
        {
            Frame();
            Assert.True(chess.BlockCount == 8 || sweep.activeInHierarchy, $"frame {frames}: the bricks went before their sweep");
        }
        Assert.True(sweep.activeInHierarchy, "the sweep never started");
        Assert.Equal(1, chess.BlockCount);
    }
}
