/*
 * Checks the revival dialog's countdown and its three endings: time running out, the continue
 * button, and the opener closing it. xUnit makes a new instance for each case, so the constructor
 * boots the game to the home page and Dispose takes it down. Open shows the dialog with the
 * answers list's Add as callback; the tests then step the host's clock and read the answers, the
 * played sounds and the page state.
 */
using Engine;
using Logic;
using Presentation;
using UI;

namespace Game.Tests.UI;

/// <summary>The revival dialog on the manual clock after a cold start.</summary>
public sealed class RevivalDialogTests : IDisposable
{
    private const float Offer = 5.5f;
    private readonly Startup.GameBoot _boot = new();
    private readonly List<bool> _answers = new();

    public RevivalDialogTests()
    {
        _boot.Start();
        _boot.RunToHome();
    }

    public void Dispose() => _boot.Dispose();

    private HeadlessHost Host => _boot.Host;
    private static UIManager Ui => GameManager.Instance!.UIMgr!;
    private static RevivalDialogLogic Dialog => Ui.GetPage<RevivalDialogLogic>(UIType.RevivalDialog)!;
    private static int Ticks => GameManager.Instance!.SoundMgr!.Played.Count(s => s == SoundIndex.ReviveCountDown);

    private void Open(double fps)
    {
        Host.StepSeconds = 1.0 / fps;
        Host.Step();
        // Cleared just before the dialog opens, so Ticks counts only sounds played from here on.
        GameManager.Instance!.SoundMgr!.Played.Clear();
        new global::Game.Classic.ClassicServices().OpenRevivalDialog(_answers.Add, Offer);
    }

    [Theory]
    [InlineData(60, 6)]
    [InlineData(10, 5)]
    public void The_offer_ticks_each_second_empties_the_ring_and_reports_false_once_when_it_runs_out(double fps, int ticks)
    {
        Open(fps);
        Assert.True(Ui.IsPageOpen(UIType.RevivalDialog));
        Host.RunSeconds(Offer / 2);
        // A view of another type gives -1, which fails the range check that follows.
        float fill = Dialog.BaseUI is RevivalDialog v ? v.CountdownBGImg.fillAmount : -1f;
        Assert.InRange(fill, 0.4f, 0.6f);
        Assert.Empty(_answers);

        // Brings the total to 2.75 + 3.75 = 6.5 s, one second past the 5.5 s offer.
        Host.RunSeconds(Offer / 2 + 1.0);
        Assert.Equal([false], _answers);
        Assert.Equal(ticks, Ticks);
        Assert.False(Ui.IsPageOpen(UIType.RevivalDialog));

        Host.RunSeconds(2.0);
        Assert.Equal([false], _answers);
    }

    [Fact]
    public void Continue_reports_true_once_closes_and_stops_the_countdown()
    {
        Open(60);
        Host.RunSeconds(1.2);
        int ticksSoFar = Ticks;
        ((RevivalDialog)Dialog.BaseUI).ContinueBtn.onClick.Invoke();
        ((RevivalDialog)Dialog.BaseUI).ContinueBtn.onClick.Invoke();
        // Longer than the whole offer, so a countdown still running would add ticks or a false
        // answer.
        Host.RunSeconds(Offer + 1.0);

        Assert.Equal([true], _answers);
        Assert.Equal(ticksSoFar, Ticks);
        Assert.False(Ui.IsPageOpen(UIType.RevivalDialog));
    }

    [Fact]
    public void Closing_by_the_opener_drops_the_callback_and_opening_without_args_counts_nothing()
    {
        Open(60);
        Host.RunSeconds(1.0);
        new global::Game.Classic.ClassicServices().CloseRevivalDialog();
        Host.RunSeconds(Offer);
        Assert.Empty(_answers);
        Assert.False(Ui.IsPageOpen(UIType.RevivalDialog));

        GameManager.Instance!.SoundMgr!.Played.Clear();
        Ui.OpenPage(UIType.RevivalDialog);
        // Again 6.5 s, so a countdown of the usual length would have ended and closed the page.
        Host.RunSeconds(Offer + 1.0);
        Assert.Equal(0, Ticks);
        Assert.True(Ui.IsPageOpen(UIType.RevivalDialog));
        Assert.Empty(_answers);
    }
}
