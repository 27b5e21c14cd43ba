/*
 * Checks that the clips which page code plays by name are really present in the templates of the
 * booted game. The test starts the game, runs it to the home page, then preloads each listed page
 * and reads the named animation field from its view. Problems are gathered in a list and asserted
 * at the end, so one failure names them all.
 */
using System.Reflection;
using Engine;
using Logic;
using UI;

namespace Game.Tests.UI;

/// <summary>The clips page logics and guides play, against the finished templates the running game builds.</summary>
public sealed class PageClipTests : IDisposable
{
    private readonly Startup.GameBoot _boot = new();

    public void Dispose() => _boot.Dispose();

    /// <summary>Page, the view's animation field, and the clips its logic plays there (null: the default clip).</summary>
    public static readonly (UIType Page, string Field, string?[] Clips)[] Played =
    [
        (UIType.ResultPage, nameof(Result.ContentAnimation), [ResultLogic.ResultAnim, ResultLogic.RecordBreakAnim, ResultLogic.BtnAnim]),
        (UIType.TraditionalGuide, nameof(TraditionalGuide.FinishTipAnim),
            [TraditionalGuideLogic.FinishTipOpenAnim, TraditionalGuideLogic.FinishTipCloseAnim]),
        (UIType.HomePage, nameof(Home.BrainShapeAnimation),
            [BrainTrainingSubPage.AnimationRed, BrainTrainingSubPage.AnimationBlue, BrainTrainingSubPage.AnimationGreen, BrainTrainingSubPage.AnimationAll]),
        (UIType.HomePage, nameof(Home.LockAnimation), [null]),          // the brain unlock plays the lock's default clip
        (UIType.ToastDialog, nameof(ToastDialog.ToastItemAnimation), [null]),
        (UIType.GameSettingDialog, nameof(GameSettingDialog.TutorialBtnAnimation), [null]),
        (UIType.BrainSettingDialog, nameof(BrainSettingDialog.TutorialBtnAnimation), [null]),
    ];

    [Fact]
    public void Every_clip_a_page_logic_or_guide_plays_exists_in_its_template_and_has_a_length()
    {
        _boot.Start(finishedGuides: Startup.GameBoot.ReturningPlayer);
        _boot.RunToHome();
        var ui = GameManager.Instance!.UIMgr!;
        var missing = new List<string>();
        foreach (var (page, field, clips) in Played)
        {
            ui.PreloadPage(page);
            var view = ui.GetPage<BasePage>(page)!.BaseUI;
            // The lookup finds public instance fields only; a listed field that is not one fails
            // here with an exception rather than as a missing clip.
            var animation = (Animation?)view.GetType().GetField(field, BindingFlags.Public | BindingFlags.Instance)!.GetValue(view);
            foreach (var name in clips)
            {
                // A null animation counts as a missing clip, and a null name stands for the
                // component's default clip.
                var clip = animation == null ? null : name == null ? animation.clip : animation.GetClip(name);
                // A clip with no length or no curves would show nothing when played, so it is
                // reported like an absent one.
                if (clip == null || clip.length <= 0f || clip.curveCount == 0)
                    missing.Add($"{page}.{field}: {name ?? "(default clip)"}");
            }
        }
        Assert.Empty(missing);
    }
}
