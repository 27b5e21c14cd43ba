using Desktop;
using Engine;
using Game.Basic.Ret;
using Game.Basic.View.AniPlayer.Ani;
using Game.Basic.View.Anim;
using Game.MorvikCore;
using Game.MorvikCore.Blocks;
using Game.Tests.Views;
using Presentation;
using QV.Taptic;
using UI;
using Utils;

namespace Game.Tests.Presentation;

/// <summary>Sounds, haptics and shakes as the feedback sends them, with the game time they were sent at.</summary>
internal sealed class FeedbackLog : Game.Basic.View.Anim.Feedback.IRecorder, IDisposable
{
    public readonly List<(float Time, string What)> Entries = new();

    public FeedbackLog() => Game.Basic.View.Anim.Feedback.Recorder = this;

    public void Sound(SoundIndex id) => Entries.Add((Time.time, "sound " + id));
    public void Haptic(TapticType type) => Entries.Add((Time.time, "haptic " + type));
    public void Shake(UIType page, ShakeInfo info) => Entries.Add((Time.time, $"shake {page} {info.AmplitudeX}"));

    public void Dispose() => Game.Basic.View.Anim.Feedback.Recorder = null;
}

public sealed class GameViewTests : IDisposable
{
    private readonly ViewFixture _fx = new();
    private readonly FeedbackLog _log = new();
    private readonly GameView _view;

    public GameViewTests()
    {
        _view = TestPlayPage.Build(_fx.Canvas.transform).View;
        _fx.Host.Step();
    }

    public void Dispose()
    {
        _log.Dispose();
        AnimPosHelper.Reset();
        _fx.Dispose();
    }

    /// <summary>Frames as the classic controller runs them: the engine's, then the view's tick.</summary>
    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _fx.Host.Step();
            _view.Tick();
        }
    }

    /// <summary>Shows the placement as the idle state does (the record is released right after) and lists the queue.</summary>
    private List<(string Task, int Frames)> Show(FillRet ret)
    {
        _view.OnFill(0, Vector3.zero, ret);
        ObjectPool<FillRet>.Release(ret);
        return _view.AniPlayer.Pending.Select(t => (t.GetType().Name, (int)MathF.Round(t.Delay / AniDefine.Frame))).ToList();
    }

    /// <summary>The animation a sweep's skeleton last started (null when it never played).</summary>
    private static string? SweepAnimation(LineClearEffect sweep) => sweep._skeleton!.AnimationState.GetCurrent(0)?.Animation.name;

    private static string Names(IEnumerable<(string Task, int Frames)> q) => string.Join(",", q.Select(e => $"{e.Task}@{e.Frames}"));

    [Fact]
    public void AMoveThatClearsNothingCountsTheScoreAFrameLater()
    {
        var queue = Show(FillRecords.Fill([(0, 0), (1, 0)], [], []));
        Assert.Equal("ScoreAni@1,BestScoreAni@1", Names(queue));
        Assert.Equal(["sound Fill", "haptic Light"], _log.Entries.Select(e => e.What));
    }

    [Fact]
    public void OneLineWithoutComboSweepsAt0132CountsAt0099AndShowsThePlainScoreAt0561()
    {
        var queue = Show(FillRecords.Fill([(0, 2), (1, 2)], [], [2]));
        Assert.Equal("ScoreAni@3,BestScoreAni@3,LineClearAni@4,AddScoreOnBoardAni@17", Names(queue));
        Assert.Equal(0.099f, _view.AniPlayer.Pending[0].Delay, 3);
        Assert.Equal(0.132f, _view.AniPlayer.Pending[2].Delay, 3);
        Assert.Equal(0.561f, _view.AniPlayer.Pending[3].Delay, 3);
        // Run it out: the score panel lands on the new score, the text was plain ("20"), the sweep is the row's.
        Frames(130);
        Assert.Equal(120, _view.score.Shown);
        Assert.Equal("red", SweepAnimation(_view.effects.ClearColEffects[2]));
        Assert.Contains("sound Clear", _log.Entries.Select(e => e.What));
        Assert.False(_view.AniPlayer.HasPlaying());
    }

    [Fact]
    public void TwoLinesOnComboTwoShakeAtOnceAndShowTheWordAndTheHighlightedScoreAt1188()
    {
        var queue = Show(FillRecords.Fill([(3, 3), (3, 4)], [3], [4], combo: 2));
        Assert.Equal("ShakeAni@0,ComboAni@3,EncourageAni@36,ScoreAni@3,BestScoreAni@3,LineClearAni@4,AddScoreOnBoardAni@36", Names(queue));
        Assert.Equal(1.188f, _view.AniPlayer.Pending[2].Delay, 3);
        // The badge is up from frame 3: it plays the combo-2 animation and shows a single "2".
        Frames(6);
        var badge = Assert.Single(_view.effects.comboContainer.GetComponentsInChildren<ComboEffect>());
        Assert.Equal("combo2", badge.combo!.AnimationState.GetCurrent(0)!.Animation.name);
        var digits = new[] { badge.text!.SingleNumText!, badge.text.MultiNumText!, badge.text.ThreeDigitsText! };
        Assert.Equal("2", Assert.Single(digits, d => d.gameObject.activeInHierarchy).text);
        Frames(84);
        var what = _log.Entries.Select(e => e.What).ToList();
        Assert.Contains("shake PlayPage 3.2", what);
        Assert.Contains("sound Combo2", what);
        Assert.Contains("haptic Medium", what);
        Assert.Contains("sound Good", what);
        Assert.DoesNotContain("sound Clear", what);
        Assert.Equal("red2", _view.effects._encourageGood.AnimationName);
    }

    [Theory]
    [InlineData(399, "EncourageAni@17,ScoreAni@3,BestScoreAni@3,LineClearAni@4,AddScoreOnBoardAni@17")]
    [InlineData(400, "ClearBoardAni@9,ClearBoardBoomAni@7,ScoreAni@3,BestScoreAni@3,LineClearAni@4,AddScoreOnBoardAni@17")]
    public void AClearedBoardShowsItsShowFrom400AndTheWordBelow(int newScore, string expected)
    {
        var queue = Show(FillRecords.Fill([(0, 0), (0, 1)], [0], [0], newScore: newScore, clearBoard: true));
        Assert.Equal(expected, Names(queue));
    }

    [Fact]
    public void ANewRecordShowsAt0363WithItsSoundAndHaptic()
    {
        var queue = Show(FillRecords.Fill([(0, 0)], [0], [], breakRecord: true, newScore: 600));
        Assert.Contains(("BreakRecordAni", 11), queue);
        Frames(40);
        var what = _log.Entries.Select(e => e.What).ToList();
        Assert.Contains("sound BreakRecord", what);
        Assert.Contains("haptic Success", what);
        Assert.Equal("newhigh", _view.effects.BreakRecord.AnimationName);
    }

    /// <summary>The four words and the unbelievable show, by the names the table below uses.</summary>
    private IEnumerable<(string Name, EffectWord Word)> Words()
    {
        var e = _view.effects;
        return [("Good", e._encourageGood), ("Great", e._encourageGreat), ("Excellent", e._encourageExcellect),
            ("Amazing", e._encourageAmazing), ("Unbelievable", e._unbelievable)];
    }

    [Theory]
    [InlineData(2, "Good", "yellow1", 14)]
    [InlineData(3, "Great", "yellow1", 15)]
    [InlineData(4, "Excellent", "huang1", 16)]
    [InlineData(5, "Amazing", "huang1", 17)]
    [InlineData(6, "Unbelievable", "yellow", 23)]
    [InlineData(7, "Amazing", "yellow1", 17)]
    public void AYellowPieceClearingLinesWithoutComboShowsItsWordAndSound(int lines, string word, string animation, int sound)
    {
        // Columns 0.. and rows 0.. make up the cleared lines; the piece's cell (0, 0) lies on all of them.
        int cols = (lines + 1) / 2;
        var queue = Show(FillRecords.Fill([(0, 0)], Enumerable.Range(0, cols).ToArray(), Enumerable.Range(0, lines - cols).ToArray(),
            color: 2));
        Assert.Contains(("EncourageAni", 17), queue);
        Frames(16);
        Assert.All(Words(), w => Assert.Null(w.Word.AnimationName));
        Frames(50);
        // Exactly the count's word played, with the count's animation; every other word stayed untouched.
        var played = Words().Where(w => w.Word.AnimationName != null).Select(w => (w.Name, w.Word.AnimationName)).ToList();
        Assert.Equal([(word, animation)], played);
        // Exactly one sound besides the placement's and the sweep's, sent when the word's delay ran out.
        float placed = _log.Entries.First(e => e.What == "sound Fill").Time;
        var sounds = _log.Entries.Where(e => e.What.StartsWith("sound ", StringComparison.Ordinal))
            .Select(e => (e.Time, Id: Enum.Parse<SoundIndex>(e.What["sound ".Length..])))
            .Where(e => e.Id is not (SoundIndex.Fill or SoundIndex.Clear)).ToList();
        var (time, id) = Assert.Single(sounds);
        Assert.Equal(sound, (int)id);
        Assert.InRange(time - placed, 17 * AniDefine.Frame - 0.001f, 17 * AniDefine.Frame + 1 / 30f);
    }

    [Fact]
    public void TheViewCopiesTheRecordAndNeverReleasesIt()
    {
        var ret = FillRecords.Fill([(0, 5), (1, 5)], [], [5]);
        int pooledBefore = ObjectPool<FillRet>.CountInactive;
        _view.OnFill(0, Vector3.zero, ret);
        Assert.Equal(pooledBefore, ObjectPool<FillRet>.CountInactive);
        ObjectPool<FillRet>.Release(ret);
        // The pooled record is reused at once by another fill: the queued sweep still plays row 5.
        var other = FillRecords.Fill([(7, 7)], [], []);
        Frames(12);
        Assert.Equal("red", SweepAnimation(_view.effects.ClearColEffects[5]));
        ObjectPool<FillRet>.Release(other);
    }
}
