using System.Collections;
using System.Diagnostics;

namespace Bundle;

/// <summary>
/// One GET of the bundle host, with the request time-out of the bundle settings. A routine waits on it; it ends
/// when the answer arrives or the time-out (wall-clock) passes, whichever is first. The answer is taken on the HTTP
/// worker and polled here, so it does not depend on the main-thread queue being drained. At the time-out, or when
/// the owner abandons it, the transfer is cancelled and its file deleted; an answer that comes later is dropped.
/// </summary>
public sealed class BundleHttp : IEnumerator
{
    private const int Pending = 0;
    private const int Answered = 1;
    private const int Abandoned = 2;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly double _timeoutSeconds;
    private readonly string? _filePath;
    private readonly CancellationTokenSource _cancel = new();
    private Task? _transfer;
    private int _state;
    private bool _succeeded;
    private string? _text;

    private BundleHttp(double timeoutSeconds, string? filePath)
    {
        _timeoutSeconds = timeoutSeconds > 0 ? timeoutSeconds : BundleSettings.DefaultRequestTimeout;
        _filePath = filePath;
    }

    /// <summary>Whether the request has ended, by its answer, by the time-out or by being abandoned.</summary>
    public bool IsDone
    {
        get
        {
            CheckTimeout();
            return Volatile.Read(ref _state) != Pending;
        }
    }

    /// <summary>Whether the request ran out of time (or was abandoned) before its answer.</summary>
    public bool TimedOut
    {
        get
        {
            CheckTimeout();
            return Volatile.Read(ref _state) == Abandoned;
        }
    }

    /// <summary>True when the answer arrived in time with a status below 400.</summary>
    public bool Succeeded => Volatile.Read(ref _state) == Answered && _succeeded;

    /// <summary>The body of a text request.</summary>
    public string? Text => Succeeded ? _text : null;

    /// <summary>The staging file a file request writes (its own: no other request uses the name).</summary>
    public string? FilePath => _filePath;

    /// <summary>Fetches a text of at most <paramref name="maxBytes"/> bytes (the remote manifest).</summary>
    public static BundleHttp GetText(string url, double timeoutSeconds, long maxBytes)
    {
        var request = new BundleHttp(timeoutSeconds, null);
        Track(request, Utils.HttpHelper.FetchTextAsync(url, maxBytes, request._cancel.Token), body =>
        {
            request._text = body;
            return body != null;
        });
        return request;
    }

    /// <summary>Streams a body of at most <paramref name="maxBytes"/> bytes into <paramref name="filePath"/> (a bundle).</summary>
    public static BundleHttp GetFile(string url, string filePath, double timeoutSeconds, long maxBytes)
    {
        var request = new BundleHttp(timeoutSeconds, filePath);
        Track(request, Utils.HttpHelper.FetchFileAsync(url, filePath, maxBytes, request._cancel.Token), ok => ok);
        return request;
    }

    private static void Track<T>(BundleHttp request, Task<T> transfer, Func<T, bool> take)
    {
        request._transfer = transfer;
        transfer.ContinueWith(t => request.Answer(t.IsCompletedSuccessfully && take(t.Result)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    // Runs on the HTTP worker. The result fields are written before the state, which publishes them.
    private void Answer(bool ok)
    {
        _succeeded = ok;
        if (Interlocked.CompareExchange(ref _state, Answered, Pending) == Pending) return;
        // Too late: whatever arrived is not used.
        if (_filePath != null) DeleteQuietly(_filePath);
    }

    private void CheckTimeout()
    {
        if (Volatile.Read(ref _state) == Pending && _clock.Elapsed.TotalSeconds >= _timeoutSeconds) Abandon();
    }

    /// <summary>Gives up on the request: the transfer is cancelled, a late answer dropped and its file deleted.</summary>
    public void Abandon()
    {
        if (Interlocked.CompareExchange(ref _state, Abandoned, Pending) != Pending) return;
        try
        {
            _cancel.Cancel();
        }
        catch (AggregateException e)
        {
            Engine.Debug.LogWarning($"[Bundle] cancelling a request failed: {e.Message}");
        }
        if (_filePath != null) DeleteQuietly(_filePath);
    }

    /// <summary>
    /// Abandons the request and waits at most <paramref name="wait"/> for its transfer to stop, then deletes its
    /// staging file and the transfer's temporary file: nothing of it is left on disk when the run ends. Returns
    /// whether the transfer stopped in time.
    /// </summary>
    public bool Release(TimeSpan wait)
    {
        Abandon();
        bool stopped = true;
        try
        {
            stopped = _transfer == null || _transfer.Wait(wait);
        }
        catch (AggregateException)
        {
            // The transfer ended by failing; its files are deleted below all the same.
        }
        if (_filePath != null)
        {
            DeleteQuietly(_filePath);
            DeleteQuietly(Utils.HttpHelper.TempPathOf(_filePath));
        }
        return stopped;
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover staging file is removed at the next start.
        }
    }

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => !IsDone;

    void IEnumerator.Reset()
    {
    }
}
