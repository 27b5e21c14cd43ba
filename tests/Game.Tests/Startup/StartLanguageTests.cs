/*
 * Checks that the game's language is picked from the device culture even though SetupCulture
 * replaces the current cultures with the invariant one. The order matters: a test sets the device
 * culture, calls SetupCulture, and only then starts the bundle manager and LocaleManager, which
 * must rely on the culture remembered in LocalizationManager. Cultures and locale state are
 * static, so the constructor clears the remembered state and Dispose restores the rest.
 */
using System.Globalization;
using ContentBuilder;
using Game.Tests.Bundle;
using Locale;
using Res;

namespace Game.Tests.Startup;

/// <summary>The start language follows the device although the launcher makes every culture invariant.</summary>
public sealed class StartLanguageTests : IDisposable
{
    private readonly BundleFixture _fx = new();
    /// <summary>
    /// Both cultures are taken when the test object is made, before a test changes them, so that
    /// Dispose can put them back.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly CultureInfo _uiCulture = CultureInfo.CurrentUICulture;

    public StartLanguageTests()
    {
        LocalizationManager.ResetForTests();
        _fx.ShipLanguages();
    }

    public void Dispose()
    {
        LocaleManager.Release();
        LocalizationManager.ResetForTests();
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _uiCulture;
        // With null here, new threads take the system's culture again instead of a default set
        // during the test.
        CultureInfo.DefaultThreadCurrentCulture = null;
        CultureInfo.DefaultThreadCurrentUICulture = null;
        _fx.Dispose();
    }

    [Theory]
    [InlineData("de-DE", "de", "Anleitung")]
    [InlineData("de-AT", "de", "Anleitung")]     // by the language part
    [InlineData("en-GB", "en", "Tutorial")]
    [InlineData("fr-FR", "en", "Tutorial")]      // not offered: the first language
    public void TheLanguageOfTheDeviceIsChosenAfterTheLauncherMadeTheCulturesInvariant(string device, string code, string title)
    {
        CultureInfo.CurrentCulture = new CultureInfo(device);
        CultureInfo.CurrentUICulture = new CultureInfo(device);
        global::Launcher.Launcher.SetupCulture();
        Assert.Equal(CultureInfo.InvariantCulture, CultureInfo.CurrentCulture);
        Assert.Equal(CultureInfo.InvariantCulture, CultureInfo.CurrentUICulture);
        // Under de-DE this number would print as 1,5, so the point shows that formatting has
        // changed as well.
        Assert.Equal("1.5", 1.5.ToString());

        _fx.StartManager();
        LocaleManager.Init(_fx.Owner);

        Assert.Equal(code, LocaleManager.GetLanguageCode());
        // The title comes from the chosen language's own texts, so a right code with the wrong
        // table loaded would fail here.
        Assert.Equal(title, LocaleManager.Translate("tutorial_title"));
    }

    [Fact]
    public void ASecondSetUpKeepsTheDeviceCultureOfTheFirst()
    {
        CultureInfo.CurrentUICulture = new CultureInfo("de-DE");
        global::Launcher.Launcher.SetupCulture();
        global::Launcher.Launcher.SetupCulture();      // now the current UI culture is the invariant one
        // The second call finds the invariant culture as current and must not record it, or the
        // device's language would be lost.
        Assert.Equal("de-DE", LocalizationManager.DeviceCulture.Name);

        _fx.StartManager();
        LocaleManager.Init(_fx.Owner);
        Assert.Equal("de", LocaleManager.GetLanguageCode());
    }
}
