/*
 * Checks that the in-memory list of sent analytics events stays bounded in a long session.
 */
using Services;

namespace Game.Tests.Startup;

public sealed class AnalyticsPlaceholderTests : IDisposable
{
    public void Dispose() => GameAnalytics.ClearSent();

    [Fact]
    public void ALongSessionKeepsOnlyTheLatestEvents()
    {
        GameAnalytics.ClearSent();
        // Sends twice the limit plus one, numbered from 0, so the newest event carries exactly
        // KeptEvents * 2.
        for (int i = 0; i <= GameAnalytics.KeptEvents * 2; i++)
            GameAnalytics.SendEvent("e", new Dictionary<string, object> { ["i"] = i });
        Assert.InRange(GameAnalytics.Sent.Count, 1, GameAnalytics.KeptEvents);
        Assert.Equal(GameAnalytics.KeptEvents * 2, (int)GameAnalytics.Sent[^1].Params["i"]);
        var kept = GameAnalytics.Sent.Select(e => (int)e.Params["i"]).ToList();
        Assert.Equal(kept.OrderBy(i => i), kept);
    }
}
