/*
 * Checks that the shipped settings asset yields the password the store tests use, and that unfit
 * text gives null and exactly one logged error.
 */
using Engine;
using Game.Tests.App;
using Store;

namespace Game.Tests.Store;

public class StoreSettingsTests
{
    private static string ShippedAsset() =>
        File.ReadAllText(Path.Combine(StoreTestKit.AssetsFolder(), "Resources", "Settings", "StoreSettings.json"));

    [Fact]
    public void ShippedAssetHoldsTheFixedPassword()
    {
        string? password = StoreSettings.ParsePassword(ShippedAsset());
        Assert.Equal(StoreTestKit.Password, password);
    }

    /// <summary>
    /// The rows go from missing text and broken JSON to passwords that are too short, one character
    /// too long, or of the right length but holding an accented letter or a line feed.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{}")]
    [InlineData("{\"Password\":\"short\"}")]
    [InlineData("{\"Password\":\"Kq4!vR8#Lm2$Tz6%Pw9&Hx3*Nc7(Bj5)Ds!\"}")]
    [InlineData("{\"Password\":\"Kq4!vR8#Lm2$Tz6%Pw9&Hx3*Nc7(Bj5)D\\u00e9\"}")]
    [InlineData("{\"Password\":\"Kq4!vR8#Lm2$Tz6%Pw9&Hx3*Nc7(Bj5)D\\n\"}")]
    public void UnfitSettingsGiveNoPasswordAndAnError(string? text)
    {
        using var log = new LogCapture();
        Assert.Null(StoreSettings.ParsePassword(text));
        Assert.Single(log.Of(LogType.Error));
        // The error must not repeat even the beginning of a rejected password.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("Kq4!vR8"));
    }
}
