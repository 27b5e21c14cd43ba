/*
 * Checks that a label with a term takes its translation when the term is set, follows a language
 * switch, and stops following while hidden or once destroyed. The constructor ships the languages
 * and starts the bundle manager before the locale manager is initialised from it, and picks
 * English last. The localisation state is static, so it is reset both before and after each test.
 */
using Bundle;
using ContentBuilder;
using Engine;
using Engine.UI;
using Game.Tests.Bundle;
using Locale;
using Res;

namespace Game.Tests.UI;

/// <summary>The term component over two shipped languages.</summary>
public sealed class LocalizeTests : IDisposable
{
    private readonly BundleFixture _fx = new();

    public LocalizeTests()
    {
        LocalizationManager.ResetForTests();
        _fx.ShipLanguages();
        _fx.StartManager();
        LocaleManager.Init(_fx.Owner);
        LocalizationManager.SetLanguageAndCode("en");
    }

    public void Dispose()
    {
        LocaleManager.Release();
        LocalizationManager.ResetForTests();
        _fx.Dispose();
    }

    /// <summary>
    /// The text is filled before the term is set, so a test can tell a term that wrote its
    /// translation from one that left the label alone.
    /// </summary>
    private static (Text Text, Localize Term) TermText(string term)
    {
        var go = new GameObject("Label", typeof(RectTransform));
        var text = go.AddComponent<Text>();
        text.text = "filled by the page";
        var localize = go.AddComponent<Localize>();
        localize.SetTerm(term);
        return (text, localize);
    }

    [Fact]
    public void A_term_shows_in_the_current_language_and_again_when_the_language_changes()
    {
        var (text, _) = TermText("tutorial_title");
        Assert.Equal("Tutorial", text.text);

        LocalizationManager.SetLanguageAndCode("de");
        Assert.Equal("Anleitung", text.text);
    }

    [Fact]
    public void An_empty_term_leaves_the_text_and_a_hidden_or_destroyed_term_stops_listening()
    {
        var (filled, _) = TermText("");
        Assert.Equal("filled by the page", filled.text);

        var (hidden, _) = TermText("tutorial_title");
        hidden.gameObject.SetActive(false);
        var (destroyed, _) = TermText("tutorial_title");
        Object.Destroy(destroyed.gameObject);
        // The step lets the destroy go through, so the language changes with one term inactive and
        // the other gone.
        _fx.Host.Step();
        LocalizationManager.SetLanguageAndCode("de");

        Assert.Equal("Tutorial", hidden.text);
        hidden.gameObject.SetActive(true);                           // shown again: the current language
        Assert.Equal("Anleitung", hidden.text);
        Assert.Equal("filled by the page", filled.text);
    }
}
