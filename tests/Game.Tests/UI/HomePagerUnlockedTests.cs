/*
 * Boots the game with brain training open, then drags the home pager with pointer input. The
 * constructor brings the boot to the home page past the splash, the test presses, moves and
 * releases through the host with a step after each action, and Dispose ends the boot.
 */
using Brain;
using Engine;
using Logic;
using UI;

namespace Game.Tests.UI;

/// <summary>The home pager of a player who may enter brain training: drags reach the brain tab like its button.</summary>
public sealed class HomePagerUnlockedTests : IDisposable
{
    private readonly Startup.GameBoot _boot = new();

    public HomePagerUnlockedTests()
    {
        Startup.GameBoot.InstallVersion("1.1.0");   // brain training exists, and its unlock guide is done
        _boot.Start(finishedGuides: [.. Startup.GameBoot.ReturningPlayer, EGuideType.BrainTrain]);
        _boot.RunToHome();
        _boot.RunPastSplash();
    }

    public void Dispose() => _boot.Dispose();

    private HeadlessHost Host => _boot.Host;
    private static Home View => (Home)GameManager.Instance!.UIMgr!.GetPage<HomePageLogic>(UIType.HomePage)!.BaseUI;

    [Theory]
    [InlineData(1, HomePageLogic.BrainPageIndex)]
    [InlineData(-1, HomePageLogic.SettingPageIndex)]
    public void The_first_flick_moves_one_page_from_the_home_tab_either_way(int direction, int expected)
    {
        Assert.True(BrainTrainingHandler.CanEnter());
        // The index reads -1 while the home tab shows, so both directions start from there.
        Assert.Equal(-1, View.MainHomeView.GetCurIndex());
        var at = new Vector2(540f, 1150f);
        Host.PointerPress(at);
        Host.Step();
        for (int i = 0; i < 2; i++)
        {
            // Two moves make a drag of 80: x runs 540, 580, 620 for direction 1 and 540, 500, 460
            // for -1.
            at.x += 40f * direction;
            Host.PointerMove(at);
            Host.Step();
        }
        Host.PointerRelease();
        Host.Step();
        Assert.Equal(expected, View.MainHomeView.GetCurIndex());
        Assert.False(View.LockTipsInfoDisplayer.InfoObj!.activeSelf);
    }
}
