using System.Collections;
using System.Diagnostics;

namespace Bundle;

/// <summary>
/// One GET of the bundle host through the HTTP helper, with the request time-out of the bundle settings.
/// A routine waits on it; it ends when the answer arrives or the time-out (wall-clock) passes, whichever is first.
/// </summary>
public sealed class BundleHttp : IEnumerator
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly double _timeoutSeconds;
    private readonly string? _filePath;
    private volatile bool _answered;
    private volatile bool _abandoned;
    private bool _succeeded;
    private string? _text;

    private BundleHttp(double timeoutSeconds, string? filePath)
    {
        _timeoutSeconds = timeoutSeconds > 0 ? timeoutSeconds : 5;
        _filePath = filePath;
    }

    /// <summary>Whether the request has ended, by its answer or by the time-out.</summary>
    public bool IsDone => _answered || TimedOut;

    public bool TimedOut => !_answered && _clock.Elapsed.TotalSeconds >= _timeoutSeconds;

    /// <summary>True when the answer arrived in time with a status below 400.</summary>
    public bool Succeeded => _answered && _succeeded;

    /// <summary>The body of a text request.</summary>
    public string? Text => Succeeded ? _text : null;

    /// <summary>Where a file request stored the body.</summary>
    public string? FilePath => _filePath;

    /// <summary>Fetches a text (the remote manifest).</summary>
    public static BundleHttp GetText(string url, double timeoutSeconds)
    {
        var request = new BundleHttp(timeoutSeconds, null);
        Utils.HttpHelper.RequestText(url, body =>
        {
            request._text = body;
            request.Answer(body != null);
        });
        return request;
    }

    /// <summary>Streams a body into <paramref name="filePath"/> (a bundle).</summary>
    public static BundleHttp GetFile(string url, string filePath, double timeoutSeconds)
    {
        var request = new BundleHttp(timeoutSeconds, filePath);
        Utils.HttpHelper.DownloadFileToPath(url, filePath, ok => request.Answer(ok));
        return request;
    }

    private void Answer(bool ok)
    {
        if (_abandoned || TimedOut)
        {
            // Too late: whatever arrived is not used.
            _abandoned = true;
            if (_filePath != null) DeleteQuietly(_filePath);
            return;
        }
        _succeeded = ok;
        _answered = true;
    }

    /// <summary>Gives up on the request; a late answer is dropped and a late file deleted.</summary>
    public void Abandon()
    {
        _abandoned = true;
        if (_filePath != null && !_answered) DeleteQuietly(_filePath);
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception)
        {
            // A leftover partial file is removed by the next clean-up.
        }
    }

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext()
    {
        if (IsDone)
        {
            if (!_answered) Abandon();
            return false;
        }
        return true;
    }

    void IEnumerator.Reset()
    {
    }
}
