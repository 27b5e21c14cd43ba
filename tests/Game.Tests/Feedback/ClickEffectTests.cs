/*
 * Drives the touch ripples with simulated pointer input and checks where a ripple appears, how
 * long it lasts and which touches get none. The constructor sets up the named container, the
 * manager and one button; a test then presses on the button or on a free spot, steps the host and
 * looks at the ripples in play. Ripples come from a pool, so after half a second they must be back
 * in the free count. The manager keeps static state, which Dispose clears before it ends the
 * fixture.
 */
using Engine;
using Engine.UI;
using Game.Tests.Views;
using Presentation;
using static Engine.UI.ViewKit;

namespace Game.Tests.Feedback;

[Collection("Views")]
public sealed class ClickEffectTests : IDisposable
{
    private readonly ViewFixture _kit = new();
    private readonly ClickEffectManager _ripples;
    private readonly Button _button;

    public ClickEffectTests()
    {
        // The container carries the name that the manager defines and has to exist before the
        // manager is created and initialised.
        var container = Node(_kit.Canvas.transform, ClickEffectManager.EffectContainerName);
        Stretch(container);
        _ripples = ClickEffectManager.Create(GameObject.Find("MainCamera"), new GameObject("App"));
        _ripples.Init();
        var image = AddImage(_kit.Page, "Button", Color.white);
        Place(image.rectTransform, new Vector2(300, 600), new Vector2(200, 200));
        _kit.Host.Step();
        _button = image.gameObject.AddComponent<Button>();
        ClickEffectManager.ClickEffectEnabled = true;
    }

    public void Dispose()
    {
        ClickEffectManager.ResetForTests();
        _kit.Dispose();
    }

    private static readonly Vector2 Free = ViewFixture.Screen(new Vector2(-300, -200));
    private static Vector2 OnButton => ViewFixture.Screen(new Vector2(300, 600));

    /// <summary>
    /// Press and release each get their own frame, since with a single step at the end both would
    /// fall into the same one.
    /// </summary>
    private void Tap(Vector2 at)
    {
        _kit.Host.PointerPress(at);
        _kit.Host.Step();
        _kit.Host.PointerRelease();
        _kit.Host.Step();
    }

    [Fact]
    public void Holding_a_finger_shows_one_ripple_at_the_touch_which_goes_back_to_the_pool_after_half_a_second()
    {
        // The free count is 2 before the touch and must be 2 again at the end, which shows that
        // the ripple was returned and not lost.
        Assert.Equal(2, ClickEffectManager.FreeCount);
        _kit.Host.PointerPress(Free);
        _kit.Host.Step();
        var shown = Assert.Single(_ripples.EffectsInPlay);
        Assert.True(shown.Effect.activeSelf);
        var screen = ViewFixture.ScreenOfWorld(shown.Effect.transform.position);
        // Going from screen to world and back costs some precision, so a distance of up to 1.5 is
        // accepted.
        Assert.InRange(Vector2.Distance(screen, Free), 0, 1.5f);
        _kit.Host.RunSeconds(0.45);
        Assert.Single(_ripples.EffectsInPlay);
        _kit.Host.RunSeconds(0.1);
        Assert.Empty(_ripples.EffectsInPlay);               // still held: no second ripple
        Assert.False(shown.Effect.activeSelf);
        Assert.Equal(2, ClickEffectManager.FreeCount);
    }

    [Fact]
    public void A_second_tap_within_half_a_second_shows_nothing()
    {
        Tap(Free);
        // The second tap lands 40 units away, so it is the time since the first one that holds it
        // back, not the place.
        Tap(Free + new Vector2(40, 0));
        Assert.Single(_ripples.EffectsInPlay);
        _kit.Host.RunSeconds(0.6);
        // After 0.6 s the first ripple has ended, so the single one found now belongs to this tap.
        Tap(Free);
        Assert.Single(_ripples.EffectsInPlay);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_tap_on_an_interactable_button_shows_none_and_on_a_disabled_one_a_ripple(bool interactable, int ripples)
    {
        _button.interactable = interactable;
        _kit.Host.PointerPress(OnButton);
        _kit.Host.Step();
        // Read while the pointer is still down: a press on an interactable button selects it, and
        // one on a disabled button selects nothing and so gets a ripple.
        Assert.Equal(interactable ? "Button" : null, Engine.EventSystems.EventSystem.current?.currentSelectedGameObject?.name);
        _kit.Host.PointerRelease();
        _kit.Host.Step();
        Assert.Equal(ripples, _ripples.EffectsInPlay.Count);
    }

    [Fact]
    public void With_the_switch_off_taps_show_nothing()
    {
        // The switch goes off after Init, so it must be obeyed at the touch and not only at
        // start-up.
        ClickEffectManager.ClickEffectEnabled = false;
        Tap(Free);
        Assert.Empty(_ripples.EffectsInPlay);
    }
}
