using Game.Testing;
using AndroidSim.Kits;
using Engine;
using Logic;
using Services;
using UI;
using static Game.Tests.Startup.GameBoot;

namespace Game.Tests.UI.Guides;

/// <summary>
/// A cold start to the home page on the manual clock, with the guide and support stand-ins reset, the events and
/// toasts recorded from then on, and taps at the screen position of a node.
/// </summary>
internal sealed class GuidePageKit : IDisposable
{
    private readonly Startup.GameBoot _boot = new();
    public readonly List<string> Toasts = new();

    public GuidePageKit()
    {
        ServiceKits.NativeUtil?.ResetReviewRequests();
        _boot.Start();
        _boot.RunToHome();
        _boot.RunPastSplash();
        ServiceKits.Support.NeverAnswers = true;   // support starts only when a test finishes it
        Host.Run(30);
        // Home has entered the new player's Play guide; the tests enter the guides they drive themselves.
        GameManager.Instance!.GuideManager!.BreakCurGuide();
        Host.Run(30);
        ServiceKits.Analytics?.ClearSent();
        NamePetDialogLogic.ToastShown += Toasts.Add;
    }

    public void Dispose()
    {
        NamePetDialogLogic.ToastShown -= Toasts.Add;
        ServiceKits.NativeUtil?.ResetReviewRequests();
        _boot.Dispose();
    }

    public HeadlessHost Host => _boot.Host;
    public static UIManager Ui => GameManager.Instance!.UIMgr!;
    public static Data.DataManager Data => GameManager.Instance!.DataMgr!;
    public static global::Store.PetDataStore Pet => global::Store.StoreRoot.Inst.Pet;

    public static T Page<T>(UIType id) where T : BasePage => Ui.GetPage<T>(id)!;

    /// <summary>The page events ("name a=b ...", parameters in the order they were sent) since the kit started.</summary>
    public static List<string> Events(params string[] names) =>
        ServiceKits.Analytics.Sent.Where(e => names.Length == 0 || names.Contains(e.Name))
            .Select(SimulatedKits.Describe).ToList();

    /// <summary>Taps the middle of <paramref name="node"/> through the pointer, as a player would.</summary>
    public void Tap(RectTransform node) => Host.Tap(OnScreen(node));

    /// <summary>Taps a point of the screen given in 0..1 of its width and height.</summary>
    public void TapScreen(float x, float y) => Host.Tap(new Vector2(Host.ScreenWidth * x, Host.ScreenHeight * y));

    /// <summary>Lets open and close clips play out.</summary>
    public void Settle() => Host.RunSeconds(0.6);
}
