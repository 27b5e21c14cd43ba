using System.Net;
using Engine;
using Logic;

namespace Utils;

/// <summary>
/// Simple GET requests over HTTP. Nothing throws to the caller: every request answers its callback exactly once,
/// on the main thread (through the main-thread queue), with the result or the failure value.
/// </summary>
public static class HttpHelper
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Time-out of the text requests (the whole exchange, body included).</summary>
    internal static TimeSpan RequestTimeout = TimeSpan.FromSeconds(60);

    /// <summary>Where completions are handed to run; the main-thread queue unless a test says otherwise.</summary>
    internal static Action<Action> Dispatch = SchedulerHelper.RunOnMainThread;

    /// <summary>Fetches <paramref name="url"/>; the callback gets the body, or null on a network failure or a status of 400 or above.</summary>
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
    /// Streams the body of <paramref name="resUrl"/> into <paramref name="filePath"/>; the callback gets true on
    /// success, false on a network failure, a status of 400 or above, or a failed write. The body goes to a
    /// temporary file first, so a failed download leaves any earlier file at the path untouched.
    /// </summary>
    public static void DownloadFileToPath(string resUrl, string filePath, Action<bool> callback)
    {
        _ = RunDownload(resUrl, filePath, callback);
    }

    private static async Task RunText(string url, string? etag, Action<string?, string?> callback)
    {
        string? body = null;
        string? replyEtag = null;
        try
        {
            using var request = CreateGet(url);
            if (!string.IsNullOrEmpty(etag))
            {
                // The etag came from an earlier reply; control characters could split the header, so they fail the request.
                if (etag.AsSpan().IndexOfAnyInRange('\0', '\u001f') >= 0 || etag.Contains('\u007f') ||
                    !request.Headers.TryAddWithoutValidation("If-None-Match", etag))
                    throw new ArgumentException("the etag is not a valid header value");
            }
            using var timeout = new CancellationTokenSource(RequestTimeout);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            if ((int)response.StatusCode < 400)
            {
                body = response.StatusCode == HttpStatusCode.NotModified
                    ? string.Empty
                    : await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
                replyEtag = response.Headers.NonValidated.TryGetValues("ETag", out var values) ? values.ToString() : null;
            }
        }
        catch (Exception e)
        {
            // Network failures, time-outs, bad urls and bad headers all answer with the failure result.
            Debug.LogWarning($"[Http] GET {url} failed: {e.Message}");
            body = null;
            replyEtag = null;
        }

        if (body is null) replyEtag = null;
        Dispatch(() => Invoke(() => callback(body, replyEtag)));
    }

    private static async Task RunDownload(string url, string filePath, Action<bool> callback)
    {
        bool ok = false;
        string temp = filePath + ".download";
        try
        {
            using var request = CreateGet(url);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if ((int)response.StatusCode < 400)
            {
                string? dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                await using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true))
                {
                    await response.Content.CopyToAsync(file).ConfigureAwait(false);
                    await file.FlushAsync().ConfigureAwait(false);
                }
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

        bool result = ok;
        Dispatch(() => Invoke(() => callback(result)));
    }

    private static HttpRequestMessage CreateGet(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"not an http(s) url: '{url}'");
        return new HttpRequestMessage(HttpMethod.Get, uri);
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
