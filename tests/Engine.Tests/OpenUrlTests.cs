/*
 * Checks which addresses Application.OpenURL passes on, by putting a list in place of the browser
 * handler and collecting warnings from the log hook. xUnit makes a new instance for each case, so
 * the constructor and Dispose wrap every one and put the static handler, hook and level back.
 */
using Engine;

namespace Engine.Tests;

/// <summary>Web links: only http and https addresses reach the handler (the desktop's browser); the rest is refused.</summary>
[Collection("Engine")]
public sealed class OpenUrlTests : IDisposable
{
    private readonly List<string> _opened = new();
    private readonly List<string> _warnings = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the level from before the
    /// change made there.
    /// </summary>
    private readonly LogType _level = Debug.Level;

    public OpenUrlTests()
    {
        // The tests compare OpenedUrls with exact lists, so addresses left by an earlier test
        // would break them.
        EngineRuntime.Reset();
        // A stricter level would keep warnings from the hook, and the refusal cases would find
        // none.
        Debug.Level = LogType.Log;
        Debug.LogMessageReceived += OnLog;
        Application.OpenUrlHandler = _opened.Add;
    }

    public void Dispose()
    {
        Application.OpenUrlHandler = null;
        Debug.LogMessageReceived -= OnLog;
        Debug.Level = _level;
        EngineRuntime.Reset();
    }

    private void OnLog(string message, string stack, LogType type)
    {
        if (type == LogType.Warning) _warnings.Add(message);
    }

    [Theory]
    [InlineData("https://example.com/privacy", "https://example.com/privacy")]
    [InlineData("http://example.com/terms?x=1", "http://example.com/terms?x=1")]
    [InlineData("  HTTPS://Example.com/a  ", "HTTPS://Example.com/a")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("mailto:someone@example.com", null)]
    [InlineData("market://details?id=game", null)]
    [InlineData("/usr/bin/xterm", null)]
    [InlineData("--help", null)]
    [InlineData("example.com", null)]
    [InlineData("https://", null)]
    public void Only_http_and_https_addresses_open_and_any_other_is_refused_with_a_warning(string url, string? opened)
    {
        Application.OpenURL(url);
        if (opened != null)
        {
            Assert.Equal([opened], _opened);
            Assert.Equal([opened], Application.OpenedUrls);
            Assert.Empty(_warnings);
        }
        else
        {
            Assert.Empty(_opened);
            Assert.Empty(Application.OpenedUrls);
            // The warning is searched for the trimmed address, so the check does not depend on
            // outer spaces being quoted.
            Assert.Contains(_warnings, w => w.Contains("OpenURL refused") && w.Contains(url.Trim()));
        }
    }

    [Fact]
    public void Without_a_handler_an_address_is_recorded_and_nothing_is_started()
    {
        Application.OpenUrlHandler = null;
        Application.OpenURL("https://example.com/rate");
        // Recording does not depend on the handler: the address is listed even when nobody is
        // there to open it.
        Assert.Equal(["https://example.com/rate"], Application.OpenedUrls);
        Assert.Equal("https://example.com/rate", Application.LastOpenedUrl);
    }
}
