/*
 * Reads GameDef's identity values once from the shipped assets folder and once from a folder that
 * does not exist. Both tests point the engine at a folder and reset GameDef before the first read,
 * and Dispose puts the path, the values and the engine back, since they are static state that
 * outlives a test.
 */
using Engine;
using Game.Tests.App;
using Game.Tests.Store;
using Launcher;

namespace Game.Tests.Startup;

/// <summary>The app's identity values, read from the shipped settings.</summary>
public sealed class GameDefTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        GameDef.ResetForTests();
        Application.SetAssetsPath(null);
        EngineRuntime.Reset();
    }

    [Fact]
    public void TheShippedSettingsGiveAProductIdOf24LowerCaseHexDigitsAndEveryLink()
    {
        Application.SetAssetsPath(StoreTestKit.AssetsFolder());
        // Resetting after the path change keeps values read under an earlier path from answering
        // the asserts.
        GameDef.ResetForTests();

        Assert.Matches("^[0-9a-f]{24}$", GameDef.ProductionId);
        Assert.StartsWith("https://", GameDef.AppStoreUrl);
        Assert.Contains(GameDef.AppStoreId, GameDef.AppStoreUrl);
        Assert.All(new[] { GameDef.UrlPrivacy, GameDef.UrlService, GameDef.UrlRuxaGroup }, u => Assert.StartsWith("https://", u));
        // The count stays 3 only if no two links are equal, which catches one address entered
        // twice.
        Assert.Equal(3, new[] { GameDef.UrlPrivacy, GameDef.UrlService, GameDef.UrlRuxaGroup }.Distinct().Count());
    }

    [Fact]
    public void MissingSettingsLogAnErrorAndLeaveTheValuesEmpty()
    {
        using var log = new LogCapture();
        // The new Guid makes a folder name that cannot exist yet, so the settings lookup has
        // nothing to find.
        Application.SetAssetsPath(Path.Combine(Path.GetTempPath(), "no-assets-" + Guid.NewGuid().ToString("N")));
        GameDef.ResetForTests();

        Assert.Equal(string.Empty, GameDef.ProductionId);
        Assert.Equal(string.Empty, GameDef.UrlRuxaGroup);
        Assert.Contains(log.Of(LogType.Error), m => m.Contains("Settings/GameDef"));
    }
}
