using Engine;
using Engine.Rendering;
using Game.Basic.Ret;
using Game.Tests.Presentation;
using Game.Classic.Guide;
using Logic;
using Presentation;
using Store;
using UI;
using Utils;

namespace Game.Tests.UI;

/// <summary>The board's effects as the real classic play page draws them, opened from home after a cold start.</summary>
public sealed class PlayPageEffectsTests : IDisposable
{
    private readonly Startup.GameBoot _boot = new();
    private readonly FeedbackLog _log = new();

    public void Dispose()
    {
        _log.Dispose();
        AnimPosHelper.Reset();
        _boot.Dispose();
    }

    private HeadlessHost Host => _boot.Host;
    private static UIManager Ui => GameManager.Instance!.UIMgr!;
    private static GameView View => ((PlayPage)Ui.GetPage<PlayPageLogic>(UIType.PlayPage)!.BaseUI).GameView;

    private void OpenPlay()
    {
        _boot.Start();
        _boot.RunToHome();
        StoreRoot.Inst.Guide.ElementData.Add(new GuideElementData { Id = global::Game.Classic.GameController.FirstGameGuide, Finished = true });
        Ui.ChangeScene(UIType.PlayPage, new UIParam(), "home_scr");
        Assert.True(Host.RunUntil(() => Ui.IsPageOpen(UIType.PlayPage) && !Ui.IsTransitionRunning, 120));
    }

    /// <summary>Shows a placement on the page's view as the idle state does (the record is released right after).</summary>
    private static void Show(FillRet ret)
    {
        View.OnFill(0, Vector3.zero, ret);
        ObjectPool<FillRet>.Release(ret);
    }

    /// <summary>The screen rectangle of a board cell.</summary>
    private static Rect CellOnScreen(int x, int y)
    {
        var board = View.BoardView;
        var c = board.GetWorldPosWithRowCol(x, y);
        var half = board.Chess.BlockSizeX / 2f;
        var cam = Ui.UICamera;
        var canvas = board.transform.lossyScale.x;
        var lo = RectTransformUtility.WorldToScreenPoint(cam, new Vector3(c.x - half * canvas, c.y - half * canvas, 0));
        var hi = RectTransformUtility.WorldToScreenPoint(cam, new Vector3(c.x + half * canvas, c.y + half * canvas, 0));
        return Rect.MinMaxRect(lo.x, lo.y, hi.x, hi.y);
    }

    private static Rect Bounds(in DrawList.Item item)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in DrawList.current.VerticesOf(item))
        {
            x0 = MathF.Min(x0, v.x); y0 = MathF.Min(y0, v.y); x1 = MathF.Max(x1, v.x); y1 = MathF.Max(y1, v.y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    [Fact]
    public void The_sweeps_of_a_two_line_clear_are_drawn_over_their_rows_across_the_board()
    {
        OpenPlay();
        Show(FillRecords.Fill([(0, 7)], [], [6, 7]));
        var sweeps = new[] { View.effects.ClearColEffects[6]._skeleton!, View.effects.ClearColEffects[7]._skeleton! };
        Assert.True(Host.RunUntil(() => sweeps[0].gameObject.activeInHierarchy, 30), "the sweep never started");
        // A few frames in, each sweep's head runs along its row, unclipped over the whole board's width.
        Host.Run(8);
        for (int i = 0; i < 2; i++)
        {
            Assert.True(DrawList.current.TryGetItem(sweeps[i], out var item), $"row {6 + i}'s sweep drew nothing");
            var row = Rect.MinMaxRect(CellOnScreen(0, 6 + i).xMin, CellOnScreen(0, 6 + i).yMin, CellOnScreen(7, 6 + i).xMax, CellOnScreen(7, 6 + i).yMax);
            Assert.True(item.clipped && item.clip.xMin <= row.xMin && item.clip.xMax >= row.xMax && item.clip.yMin <= row.yMin && item.clip.yMax >= row.yMax,
                $"the sweep is clipped to {item.clip}, not the board's row {row}");
            var drawn = Bounds(item);
            Assert.True(drawn.height > row.height * 0.5f && drawn.center.y > row.yMin && drawn.center.y < row.yMax,
                $"row {6 + i}'s sweep is drawn at {drawn}, not over the row {row}");
        }
    }

    [Fact]
    public void The_tutorial_hand_holds_on_the_piece_glides_to_the_cell_and_starts_again()
    {
        OpenPlay();
        View.EnableHintView(true);
        var hint = View._hintView!;
        Vector3 from = View.GetPosition(EPosType.Slot, (1, 0, 0)), to = View.GetPosition(EPosType.Board, (3, 3, 0));
        hint.ShowHandAnim(from, to);
        var hand = hint.Hand!.transform;
        float Along() => (hand.position.y - from.y) / (to.y - from.y);
        Host.Run(15);                               // 0.25 s: still holding on the piece
        Assert.Equal(0f, Along(), 2);
        Host.Run(45);                               // 1 s: on its way
        Assert.InRange(Along(), 0.2f, 0.95f);
        Host.Run(27);                               // 1.45 s: all but at the cell
        Assert.InRange(Along(), 0.9f, 1f);
        Host.Run(10);                               // and back at the piece for the next glide
        Assert.InRange(Along(), 0f, 0.1f);
    }

    /// <summary>The world rectangle of a node at full size.</summary>
    private static Rect Area(Transform t) => BoardWords.FullSizeArea((RectTransform)t);

    [Theory]
    [InlineData(2, 0)]
    [InlineData(2, 3)]
    [InlineData(2, 7)]
    [InlineData(6, 0)]
    [InlineData(6, 4)]
    public void The_word_is_sized_to_its_text_and_centred_over_the_clear_within_the_borders_with_the_score_above_it(int lines, int column)
    {
        OpenPlay();
        var rows = Enumerable.Range(8 - lines, lines).ToArray();
        Show(FillRecords.Fill(rows.Select(y => (column, y)).ToArray(), [], rows, combo: 1, newScore: 260));
        var word = View.effects.GetEncourage(lines);
        Assert.True(Host.RunUntil(() => word.IsShowing, 90), "the word never showed");
        Host.Run(20);
        var area = Area(word.transform);
        Assert.Equal(word._text.preferredWidth + EffectWord.TextMargin, word.Rect.rect.width, 1);
        // Centred over the clear unless that would put it past a border (2 units in from the screen's edges).
        float clearX = View.BoardView.GetWorldPosWithRowCol(column, 7).x;
        float border = 5.4f - AnimPosHelper.Padding;
        float expected = Math.Clamp(clearX, -border + area.width / 2f, border - area.width / 2f);
        Assert.Equal(expected, area.center.x, 2);
        // Inside the board, over the cleared rows.
        var board = Rect.MinMaxRect(View.BoardView.GetWorldPosWithRowCol(0, 0).x - 0.5f, View.BoardView.GetWorldPosWithRowCol(0, 7).y - 0.5f,
            View.BoardView.GetWorldPosWithRowCol(7, 0).x + 0.5f, View.BoardView.GetWorldPosWithRowCol(0, 0).y + 0.5f);
        Assert.True(area.yMin >= board.yMin - 0.01f && area.yMax <= board.yMax + 0.01f, $"the word at {area} leaves the board {board}");
        // The score text stands over the word's middle.
        var text = View.effects._addScoreContianer.GetComponentInChildren<ScoreAddEffect>();
        Assert.NotNull(text);
        Assert.Equal(area.center.x, Area(text!.transform).center.x, 2);
    }
}
