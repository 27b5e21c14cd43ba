/*
 * Checks the combo badge, the line sweep, the score text, the board light and the heart effect,
 * each built on the fixture's page by EffectTemplates. A test starts an effect, runs simulated
 * time to just before and just after the expected moment, and reads the current animation or
 * whether the object is still active. Sweeps and score texts hide themselves after a second, while
 * the light stays on. Skeleton data is shared in static state, so Dispose resets it before the
 * fixture goes.
 */
using Engine;
using Game.Tests.Views;
using Presentation;

namespace Game.Tests.Feedback;

[Collection("Views")]
public sealed class ClearEffectsTests : IDisposable
{
    private readonly ViewFixture _kit = new();

    public void Dispose()
    {
        EffectSkeletons.ResetForTests();
        _kit.Dispose();
    }

    /// <summary>
    /// Counts below 2 show a badge without a number. The number is capped at three digits, so 1500
    /// shows 999 with the same badge as 100.
    /// </summary>
    [Theory]
    [InlineData(0, "combo2", null)]
    [InlineData(1, "combo1", null)]
    [InlineData(2, "combo2", "2")]
    [InlineData(10, "combo3", "10")]
    [InlineData(100, "combo4", "100")]
    [InlineData(1500, "combo4", "999")]
    public void The_badge_and_its_number_follow_the_combo(int count, string anim, string? number)
    {
        var combo = EffectTemplates.BuildCombo(_kit.Page);
        combo.Play(count);
        Assert.Equal(anim, combo.PlayingAnim);
        Assert.Equal(anim, combo.combo!.AnimationState.GetCurrent(0)!.Animation.name);
        var text = combo.text!;
        Assert.Equal(number != null, text.gameObject.activeSelf);
        if (number == null) return;
        var shown = new[] { text.SingleNumText!, text.MultiNumText!, text.ThreeDigitsText! }.Where(t => t.gameObject.activeSelf).ToList();
        Assert.Equal(number, Assert.Single(shown).text);
        // The length of the number picks the text: "10" has two digits, so index 1, MultiNumText,
        // must be the only active one.
        Assert.Equal(number.Length - 1, Array.IndexOf(new[] { text.SingleNumText, text.MultiNumText, text.ThreeDigitsText }, shown[0]));
    }

    [Theory]
    [InlineData(LineDirection.LeftToRight, -1f)]
    [InlineData(LineDirection.RightToLeft, 1f)]
    [InlineData(LineDirection.TopToBottom, 1f)]
    [InlineData(LineDirection.BottomToTop, -1f)]
    public void A_sweep_plays_its_colour_mirrored_by_direction(LineDirection direction, float sign)
    {
        var sweep = EffectTemplates.BuildLineClear(_kit.Page);
        sweep.Init("huang", direction);
        Assert.True(sweep.gameObject.activeSelf);
        // The sign goes to both x and y, so -1 amounts to a half turn in the plane and not to a
        // flip along one axis.
        Assert.Equal(new Vector3(sign, sign, 1), sweep.transform.localScale);
        Assert.Equal("huang", sweep._skeleton!.AnimationState.GetCurrent(0)!.Animation.name);
    }

    [Fact]
    public void A_sweep_restarted_within_its_second_stays_a_full_second_after_the_restart()
    {
        var sweep = EffectTemplates.BuildLineClear(_kit.Page);
        // The first hide would fall at 1.0 s. The restart at 0.6 s moves it to 1.6, so the sweep
        // must still show at 1.1 s and be gone at 1.65. The third start then shows that a hidden
        // sweep can be used again and gets its full second.
        sweep.Init("lan", LineDirection.LeftToRight);
        _kit.Host.RunSeconds(0.6);
        sweep.Init("red", LineDirection.TopToBottom);
        _kit.Host.RunSeconds(0.5);
        Assert.True(sweep.gameObject.activeSelf);         // the first start's hide no longer cuts it short
        _kit.Host.RunSeconds(0.55);
        Assert.False(sweep.gameObject.activeSelf);
        sweep.Init("zi", LineDirection.LeftToRight);
        _kit.Host.RunSeconds(0.9);
        Assert.True(sweep.gameObject.activeSelf);
        _kit.Host.RunSeconds(0.15);
        Assert.False(sweep.gameObject.activeSelf);
    }

    [Fact]
    public void A_score_text_hides_after_one_second_and_the_board_light_stays()
    {
        var score = EffectTemplates.BuildScoreAdd(_kit.Page, true);
        score.Init("+150");
        _kit.Host.RunSeconds(0.95);
        Assert.True(score.gameObject.activeSelf);
        _kit.Host.RunSeconds(0.1);
        Assert.False(score.gameObject.activeSelf);

        var light = EffectTemplates.BuildClearBoard(_kit.Page);
        // Init only prepares the light and leaves it hidden; PlayAnim is what shows it. Three
        // seconds later it must still be active, unlike the score text above.
        light.Init(new Vector3(1, 2, 0));
        Assert.False(light.gameObject.activeSelf);
        light.PlayAnim();
        Assert.Equal("clear", light._clearBoardAnim!.AnimationState.GetCurrent(0)!.Animation.name);
        _kit.Host.RunSeconds(3);
        Assert.True(light.gameObject.activeSelf);
    }

    [Fact]
    public void Heart_mode_enters_and_leaves_once()
    {
        var heart = EffectTemplates.BuildHeartBeat(_kit.Page);
        // Leaving a mode that was never entered must do nothing, not even show the skeleton for an
        // end animation.
        heart.ExitMode();
        Assert.False(heart._skeleton!.gameObject.activeSelf);
        heart.EnterMode();
        // Starting an animation makes a new track entry, so finding the same object after the
        // second EnterMode proves that the animation was not restarted.
        var first = heart._skeleton.AnimationState.GetCurrent(0);
        heart.EnterMode();
        Assert.Same(first, heart._skeleton.AnimationState.GetCurrent(0));
        Assert.Equal("strong", first!.Animation.name);
        _kit.Host.RunSeconds(0.8);
        Assert.Equal("idle", heart._skeleton.AnimationState.GetCurrent(0)!.Animation.name);
        // Leaving only starts the end animation, so the skeleton has to stay active for it to be
        // seen.
        heart.ExitMode();
        Assert.Equal("end", heart._skeleton.AnimationState.GetCurrent(0)!.Animation.name);
        Assert.True(heart._skeleton.gameObject.activeSelf);
    }
}
