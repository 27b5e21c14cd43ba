using System.Buffers;
using System.Net;
using Engine;
using Logic;

namespace Utils;

/// <summary>
/// Simple GET requests over HTTP. Nothing throws to the caller: every request answers its callback exactly once,
/// on the main thread (through the main-thread queue), with the result or the failure value.
/// The bundle downloads use <see cref="FetchTextAsync"/> and <see cref="FetchFileAsync"/> instead: they complete on
/// a worker, can be cancelled and stop at a size limit, and their owner polls them from a routine, so they work
/// before the main-thread queue is drained. Every request follows redirects only on its own scheme, host and port.
/// </summary>
public static class HttpHelper
{
    // Redirects are followed here, not by the handler: only to the same scheme, host and port (see SendAsync).
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        AllowAutoRedirect = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Most redirects followed for one request.</summary>
    public const int MaxRedirects = 5;

    /// <summary>No size limit.</summary>
    public const long Unlimited = -1;

    /// <summary>Time-out of the text requests that name none (the whole exchange, body included).</summary>
    internal static TimeSpan RequestTimeout = TimeSpan.FromSeconds(60);

    /// <summary>The longest body a text request takes (UTF-8 bytes); a longer one is a failure.</summary>
    public const long MaxTextBytes = 256 * 1024;

    private static int _requestsSent;

    /// <summary>Requests sent in this process (redirects followed count once each), for checks that nothing was asked.</summary>
    internal static int RequestsSent => Volatile.Read(ref _requestsSent);

    /// <summary>Where completions are handed to run; the main-thread queue unless a test says otherwise.</summary>
    internal static Action<Action> Dispatch = SchedulerHelper.RunOnMainThread;

    /// <summary>Fetches <paramref name="url"/>; the callback gets the body, or null on a network failure, a status of 400 or above or a body over <see cref="MaxTextBytes"/>.</summary>
    public static void RequestText(string url, Action<string?> callback)
    {
        _ = RunText(url, null, (body, _) => callback(body));
    }

    /// <summary>
    /// Fetches <paramref name="url"/> with "If-None-Match" set to <paramref name="etag"/> (no header when it is empty).
    /// Success gives the body ("" for 304) and the reply's "Etag" (null when absent); failure gives null and null.
    /// </summary>
    public static void RequestText(string url, string? etag, Action<string?, string?> callback)
    {
        _ = RunText(url, etag, callback);
    }

    /// <summary>
    /// As <see cref="RequestText(string, string?, Action{string?, string?})"/>, failing when the whole exchange takes
    /// longer than <paramref name="timeout"/> or the body is longer than <paramref name="maxBytes"/>.
    /// </summary>
    public static void RequestText(string url, string? etag, Action<string?, string?> callback, TimeSpan timeout, long maxBytes = MaxTextBytes)
    {
        _ = RunText(url, etag, callback, timeout, maxBytes);
    }

    /// <summary>
    /// Streams the body of <paramref name="resUrl"/> into <paramref name="filePath"/>; the callback gets true on
    /// success, false on a network failure, a status of 400 or above, or a failed write. The body goes to a
    /// temporary file first, so a failed download leaves any earlier file at the path untouched.
    /// </summary>
    public static void DownloadFileToPath(string resUrl, string filePath, Action<bool> callback)
    {
        _ = RunDownloadAndDispatch(resUrl, filePath, callback);
    }

    /// <summary>
    /// Fetches a text body of at most <paramref name="maxBytes"/> bytes (UTF-8); completes, on a worker, with the
    /// body or with null on a network failure, a status of 400 or above, a longer body or cancellation. Never faults.
    /// </summary>
    internal static async Task<string?> FetchTextAsync(string url, long maxBytes, CancellationToken cancel)
        => (await FetchText(url, null, maxBytes, cancel).ConfigureAwait(false)).Body;

    /// <summary>
    /// Streams a body of at most <paramref name="maxBytes"/> bytes into <paramref name="filePath"/> (through a
    /// temporary file beside it); completes, on a worker, with true on success. Cancellation, a longer body, a
    /// network or status failure or a failed write complete with false and leave no temporary file. Never faults.
    /// </summary>
    internal static Task<bool> FetchFileAsync(string url, string filePath, long maxBytes, CancellationToken cancel)
        => RunDownload(url, filePath, maxBytes, cancel);

    /// <summary>
    /// Fetches <paramref name="url"/> within <paramref name="timeout"/> (the whole exchange, body included); the
    /// callback gets the reply's status code (0 when none came) and its body, or the failure's text instead of a body
    /// on a network failure, a time-out or a status of 400 or above.
    /// </summary>
    public static void RequestText(string url, TimeSpan timeout, Action<HttpReply> callback)
    {
        _ = RunReply(url, timeout, callback);
    }

    private static async Task RunReply(string url, TimeSpan timeout, Action<HttpReply> callback)
    {
        HttpReply reply;
        using (var cancel = new CancellationTokenSource(timeout))
        {
            try
            {
                using var response = await SendAsync(url, null, cancel.Token).ConfigureAwait(false);
                if (response == null) reply = new HttpReply(0, null, "refused");
                else if ((int)response.StatusCode >= 400) reply = new HttpReply((int)response.StatusCode, null, response.ReasonPhrase ?? "HTTP error");
                else reply = new HttpReply((int)response.StatusCode, await response.Content.ReadAsStringAsync(cancel.Token).ConfigureAwait(false), null);
            }
            catch (Exception e)
            {
                string error = cancel.IsCancellationRequested ? $"no answer within {timeout.TotalSeconds:0.#} s" : e.Message;
                Debug.LogWarning($"[Http] GET {url} failed: {error}");
                reply = new HttpReply(0, null, error);
            }
        }
        Dispatch(() => Invoke(() => callback(reply)));
    }

    private static async Task RunText(string url, string? etag, Action<string?, string?> callback, TimeSpan? timeout = null,
        long maxBytes = MaxTextBytes)
    {
        (string? Body, string? Etag) result;
        using (var cancel = new CancellationTokenSource(timeout is { } t && t > TimeSpan.Zero ? t : RequestTimeout))
        {
            result = await FetchText(url, etag, maxBytes, cancel.Token).ConfigureAwait(false);
        }
        Dispatch(() => Invoke(() => callback(result.Body, result.Etag)));
    }

    private static async Task<(string? Body, string? Etag)> FetchText(string url, string? etag, long maxBytes, CancellationToken cancel)
    {
        try
        {
            using var response = await SendAsync(url, etag, cancel).ConfigureAwait(false);
            if (response == null || (int)response.StatusCode >= 400) return (null, null);
            string body;
            if (response.StatusCode == HttpStatusCode.NotModified) body = string.Empty;
            else if (maxBytes < 0) body = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            else body = await ReadLimitedText(response, maxBytes, cancel).ConfigureAwait(false);
            string? replyEtag = response.Headers.NonValidated.TryGetValues("ETag", out var values) ? values.ToString() : null;
            return (body, replyEtag);
        }
        catch (Exception e)
        {
            // Network failures, time-outs, cancellation, long bodies, bad urls and bad headers all answer with the failure result.
            Debug.LogWarning($"[Http] GET {url} failed: {e.Message}");
            return (null, null);
        }
    }

    private static async Task<string> ReadLimitedText(HttpResponseMessage response, long maxBytes, CancellationToken cancel)
    {
        CheckAnnouncedLength(response, maxBytes);
        await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var memory = new MemoryStream();
        byte[] buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            int n;
            while ((n = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
            {
                if (memory.Length + n > maxBytes) throw new InvalidDataException($"the body is longer than {maxBytes} bytes");
                memory.Write(buffer, 0, n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        var bytes = memory.GetBuffer().AsSpan(0, (int)memory.Length);
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    private static void CheckAnnouncedLength(HttpResponseMessage response, long maxBytes)
    {
        if (maxBytes >= 0 && response.Content.Headers.ContentLength is long announced && announced > maxBytes)
            throw new InvalidDataException($"the body is announced with {announced} bytes, longer than {maxBytes}");
    }

    private static async Task RunDownloadAndDispatch(string url, string filePath, Action<bool> callback)
    {
        bool result = await RunDownload(url, filePath, Unlimited, CancellationToken.None).ConfigureAwait(false);
        Dispatch(() => Invoke(() => callback(result)));
    }

    private static async Task<bool> RunDownload(string url, string filePath, long maxBytes, CancellationToken cancel)
    {
        bool ok = false;
        string temp = TempPathOf(filePath);
        try
        {
            using var response = await SendAsync(url, null, cancel).ConfigureAwait(false);
            if (response != null && (int)response.StatusCode < 400)
            {
                CheckAnnouncedLength(response, maxBytes);
                string? dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                await using (var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false))
                await using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true))
                {
                    await CopyLimited(body, file, maxBytes, cancel).ConfigureAwait(false);
                    await file.FlushAsync(cancel).ConfigureAwait(false);
                }
                cancel.ThrowIfCancellationRequested();
                File.Move(temp, filePath, overwrite: true);
                ok = true;
            }
        }
        catch (Exception e)
        {
            Debug.LogWarning($"[Http] download of {url} failed: {e.Message}");
        }
        finally
        {
            if (!ok) TryDelete(temp);
        }
        return ok;
    }

    /// <summary>The temporary file a download to <paramref name="filePath"/> writes before it takes the path.</summary>
    internal static string TempPathOf(string filePath) => filePath + ".download";

    private static async Task CopyLimited(Stream from, Stream to, long maxBytes, CancellationToken cancel)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            long total = 0;
            int n;
            while ((n = await from.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
            {
                total += n;
                if (maxBytes >= 0 && total > maxBytes) throw new InvalidDataException($"the body is longer than {maxBytes} bytes");
                await to.WriteAsync(buffer.AsMemory(0, n), cancel).ConfigureAwait(false);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Sends a GET and follows its redirects, at most <see cref="MaxRedirects"/>, and only while they stay on the
    /// request's scheme, host and port: a server must not be able to hand the game content (a manifest and with it
    /// every hash) from elsewhere. A redirect elsewhere, one too many, or a redirect status without a place to go
    /// is refused with a warning and gives null; so does every other status from 300 to 399 except 304.
    /// The answer's headers have arrived; its body is still to be read.
    /// </summary>
    private static async Task<HttpResponseMessage?> SendAsync(string url, string? etag, CancellationToken cancel)
    {
        var origin = ParseUrl(url);
        var uri = origin;
        for (int hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            if (!string.IsNullOrEmpty(etag))
            {
                // The etag came from an earlier reply; control characters could split the header, so they fail the request.
                if (etag.AsSpan().IndexOfAnyInRange('\0', '\u001f') >= 0 || etag.Contains('\u007f') ||
                    !request.Headers.TryAddWithoutValidation("If-None-Match", etag))
                    throw new ArgumentException("the etag is not a valid header value");
            }
            Interlocked.Increment(ref _requestsSent);
            var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status < 300 || status >= 400 || response.StatusCode == HttpStatusCode.NotModified) return response;

            string? refusal;
            Uri? next = response.Headers.Location is { } location ? new Uri(uri, location) : null;
            if (status is not (301 or 302 or 303 or 307 or 308)) refusal = $"status {status} is not a redirect that is followed";
            else if (next == null) refusal = $"redirect {status} names no place";
            else if (!SameOrigin(origin, next)) refusal = $"redirect to {next.GetLeftPart(UriPartial.Authority)}, another scheme or host";
            else if (hop >= MaxRedirects) refusal = $"more than {MaxRedirects} redirects";
            else refusal = null;
            response.Dispose();
            if (refusal != null)
            {
                Debug.LogWarning($"[Http] GET {url} refused: {refusal}");
                return null;
            }
            uri = next!;
        }
    }

    private static bool SameOrigin(Uri a, Uri b) =>
        string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase)
        && a.Port == b.Port;

    private static Uri ParseUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"not an http(s) url: '{url}'");
        return uri;
    }

    private static void Invoke(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debug.LogWarning($"[Http] callback failed: {e.Message}");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>The end of one text request: the status code (0 when no reply came), the body, or the failure's text.</summary>
public readonly record struct HttpReply(int StatusCode, string? Body, string? Error)
{
    public bool Failed => Error != null;
}
