/*
 * Runs HttpHelper against a local server to check what reaches the caller on success, error
 * status, time-out, oversized body and cancellation. The callback methods do their work in the
 * background and queue the answer on SchedulerHelper, so a test must keep draining that queue, as
 * PumpUntil does, or the callback never runs. The Fetch...Async methods are awaited directly and
 * need no pumping. The time-out and the queue are static, so both are put back after each test. A
 * failure reaches the caller as null or false and not as an exception.
 */
using Logic;
using Utils;

namespace Game.Tests.App;

public class HttpHelperTests : IDisposable
{
    private readonly TimeSpan _timeout = HttpHelper.RequestTimeout;
    private readonly string _dir = Directory.CreateTempSubdirectory("http-helper-").FullName;

    /// <summary>
    /// Empties the queue first, so that an answer left over from another test cannot run inside
    /// this one.
    /// </summary>
    public HttpHelperTests() => SchedulerHelper.Reset();

    public void Dispose()
    {
        HttpHelper.RequestTimeout = _timeout;
        SchedulerHelper.Reset();
        Directory.Delete(_dir, true);
    }

    /// <summary>Drains the main-thread queue (as the component's frames would) until <paramref name="done"/>.</summary>
    private static void PumpUntil(Func<bool> done)
    {
        var end = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            // The deadline turns a callback that never comes into a failed test instead of an
            // endless loop.
            Assert.True(DateTime.UtcNow < end, "no answer within 10 s");
            SchedulerHelper.Drain();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// The callback runs inside Drain on the calling thread, so the locals it fills need no
    /// locking. The thread id is returned so that a test can prove this.
    /// </summary>
    private static (string? Body, string? Etag, int ThreadId) Fetch(string url, string? etag)
    {
        bool done = false;
        (string?, string?, int) result = default;
        HttpHelper.RequestText(url, etag, (b, e) =>
        {
            result = (b, e, Environment.CurrentManagedThreadId);
            done = true;
        });
        PumpUntil(() => done);
        return result;
    }

    [Fact]
    public void SuccessGivesTheBodyAndEtagOnTheMainThread()
    {
        // The accented letter takes two bytes in UTF-8, so the body matches only if it is decoded
        // with the right encoding.
        using var server = new LocalHttpServer((_, res) => LocalHttpServer.Write(res, 200, "hello \u00e9", "\"v1\""));
        var (body, etag, thread) = Fetch(server.BaseUrl + "q", "\"v0\"");
        Assert.Equal("hello \u00e9", body);
        Assert.Equal("\"v1\"", etag);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        // The etag passed in travels as If-None-Match, while the one handed to the callback comes
        // from the reply.
        Assert.Equal("\"v0\"", server.Requests.Single().Headers["If-None-Match"]);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(400)]
    public void ErrorStatusGivesNullAndNull(int status)
    {
        // The error reply carries a body and an etag on purpose: both must be dropped, or a caller
        // could store an error page as content.
        using var server = new LocalHttpServer((_, res) => LocalHttpServer.Write(res, status, "nope", "\"v1\""));
        var (body, etag, _) = Fetch(server.BaseUrl, "\"v0\"");
        Assert.Null(body);
        Assert.Null(etag);

        bool done = false;
        // Starting from "unset" tells a null that was delivered from a callback that never
        // assigned anything.
        string? plain = "unset";
        HttpHelper.RequestText(server.BaseUrl, b => { plain = b; done = true; });
        PumpUntil(() => done);
        Assert.Null(plain);
    }

    [Fact]
    public void NotModifiedIsASuccessWithAnEmptyBody()
    {
        using var server = new LocalHttpServer((req, res) =>
            req.Headers["If-None-Match"] == "\"v1\"" ? LocalHttpServer.Write(res, 304, "", "\"v1\"") : LocalHttpServer.Write(res, 200, "full", "\"v1\""));
        var (body, etag, _) = Fetch(server.BaseUrl, "\"v1\"");
        // An empty text means unchanged and null means failed, so callers must not treat the two
        // alike.
        Assert.Equal("", body);
        Assert.Equal("\"v1\"", etag);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void AnEmptyEtagSendsNoHeaderAndStillAnswers(string? etag)
    {
        using var server = new LocalHttpServer((_, res) => LocalHttpServer.Write(res, 200, "body"));
        var (body, replyEtag, _) = Fetch(server.BaseUrl, etag);
        Assert.Equal("body", body);
        Assert.Null(replyEtag);
        Assert.Null(server.Requests.Single().Headers["If-None-Match"]);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("file:///etc/passwd")]
    [InlineData("http://127.0.0.1:1/")] // nothing listens on port 1
    public void ASetUpOrNetworkFailureStillCallsBack(string url)
    {
        // Whichever step fails first, address, header or connection, the caller must still get its
        // one answer of null and null.
        var (body, etag, _) = Fetch(url, "\"bad\r\nX-Injected: 1\"");
        Assert.Null(body);
        Assert.Null(etag);
    }

    [Fact]
    public void AnEtagThatIsNotAHeaderValueFailsTheRequestInsteadOfHanging()
    {
        using var server = new LocalHttpServer((_, res) => LocalHttpServer.Write(res, 200, "body"));
        var (body, _, _) = Fetch(server.BaseUrl, "\"v\r\nX-Injected: 1\"");
        Assert.Null(body);
        // The line break in the etag must not become a header of its own, so no request seen by
        // the server may carry X-Injected.
        Assert.DoesNotContain(server.Requests, r => r.Headers["X-Injected"] != null);
    }

    [Fact]
    public void ASlowServerTimesOut()
    {
        HttpHelper.RequestTimeout = TimeSpan.FromMilliseconds(300);
        // Declared before the server and so disposed after it, which keeps the gate usable while
        // the server shuts down.
        using var gate = new ManualResetEventSlim();
        using var server = new LocalHttpServer(async (_, res) =>
        {
            await Task.Run(() => gate.Wait(5000));
            await LocalHttpServer.Write(res, 200, "late");
        });
        var (body, etag, _) = Fetch(server.BaseUrl, null);
        // Frees the held handler, which would otherwise wait out its five seconds.
        gate.Set();
        Assert.Null(body);
        Assert.Null(etag);
    }

    [Fact]
    public void ARequestsOwnTimeOutWinsOverTheDefault()
    {
        HttpHelper.RequestTimeout = TimeSpan.FromSeconds(30);
        using var gate = new ManualResetEventSlim();
        using var server = new LocalHttpServer(async (_, res) =>
        {
            await Task.Run(() => gate.Wait(5000));
            await LocalHttpServer.Write(res, 200, "late");
        });
        bool done = false;
        string? body = "unset";
        var started = DateTime.UtcNow;
        HttpHelper.RequestText(server.BaseUrl, null, (b, _) => { body = b; done = true; }, TimeSpan.FromMilliseconds(300));
        PumpUntil(() => done);
        gate.Set();
        Assert.Null(body);
        // Four seconds is below both the 30-second default and the 5 seconds the server holds back
        // its reply, so only the request's own 300 ms can explain an answer this early.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(4));
    }

    /// <summary>
    /// The limit is inclusive: exactly MaxTextBytes is accepted and one byte more fails. The letter
    /// "a" is one byte in UTF-8, so the text length equals the byte count.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void ATextBodyOverTheLimitIsAFailure(int over, bool answered)
    {
        string text = new('a', (int)HttpHelper.MaxTextBytes + over);
        using var server = new LocalHttpServer((_, res) => LocalHttpServer.Write(res, 200, text, "\"v\""));
        var (body, etag, _) = Fetch(server.BaseUrl, null);
        Assert.Equal(answered ? text : null, body);
        Assert.Equal(answered ? "\"v\"" : null, etag);
    }

    [Fact]
    public void ACallbackThatThrowsIsSwallowed()
    {
        using var server = new LocalHttpServer((_, res) => LocalHttpServer.Write(res, 200, "x"));
        int calls = 0;
        HttpHelper.RequestText(server.BaseUrl, _ => { calls++; throw new InvalidOperationException("callback"); });
        PumpUntil(() => calls > 0);
        // The exception did not escape the earlier Drain, and this further one shows that the
        // failed callback is not queued again.
        SchedulerHelper.Drain();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void DownloadStreamsIntoTheFile()
    {
        string content = new string('z', 200_000);
        using var server = new LocalHttpServer((_, res) => LocalHttpServer.Write(res, 200, content));
        string path = Path.Combine(_dir, "sub", "bundle.zip");
        bool? ok = null;
        HttpHelper.DownloadFileToPath(server.BaseUrl + "bundle.zip", path, r => ok = r);
        PumpUntil(() => ok != null);
        Assert.True(ok);
        Assert.Equal(content, File.ReadAllText(path));
        // The download creates the missing "sub" directory itself and leaves nothing there but the
        // finished file.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void AFailedDownloadReportsFalseAndKeepsTheEarlierFile()
    {
        using var server = new LocalHttpServer((_, res) => LocalHttpServer.Write(res, 404, "missing"));
        string path = Path.Combine(_dir, "keep.bin");
        File.WriteAllText(path, "earlier");
        bool? ok = null;
        HttpHelper.DownloadFileToPath(server.BaseUrl + "keep.bin", path, r => ok = r);
        PumpUntil(() => ok != null);
        Assert.False(ok);
        // The old content survives because a failed download does not touch the target.
        Assert.Equal("earlier", File.ReadAllText(path));

        ok = null;
        HttpHelper.DownloadFileToPath("::bad::", path, r => ok = r);
        PumpUntil(() => ok != null);
        Assert.False(ok);
        Assert.Single(Directory.GetFiles(_dir));
    }

    /// <summary>
    /// "announced" sends the length up front, so the download can refuse early; "chunked" gives no
    /// length, so the limit has to be enforced while bytes arrive.
    /// </summary>
    [Theory]
    [InlineData("announced")]
    [InlineData("chunked")]
    public async Task ALimitedDownloadStopsPastItsLimitAndLeavesNoFile(string kind)
    {
        var body = new byte[100_000];
        using var server = new LocalHttpServer(async (_, res) =>
        {
            res.StatusCode = 200;
            if (kind == "chunked") res.SendChunked = true;
            else res.ContentLength64 = body.Length;
            try
            {
                await res.OutputStream.WriteAsync(body);
                res.Close();
            }
            catch (Exception e) when (e is IOException or System.Net.HttpListenerException)
            {
                res.Abort();
            }
        });
        string path = Path.Combine(_dir, "limited.bin");

        bool limited = await HttpHelper.FetchFileAsync(server.BaseUrl + "limited.bin", path, 1000, CancellationToken.None)
            .WaitAsync(TimeSpan.FromSeconds(10));

        Assert.False(limited);
        Assert.Empty(Directory.GetFiles(_dir));
        // Within the limit the same body lands.
        Assert.True(await HttpHelper.FetchFileAsync(server.BaseUrl + "limited.bin", path, body.Length, CancellationToken.None));
        // A limit equal to the body's length lets it through, so the first failure was due to the
        // limit and not to the server.
        Assert.Equal(body.Length, new FileInfo(path).Length);
    }

    [Fact]
    public async Task ACancelledDownloadEndsAtOnceAndLeavesNoFile()
    {
        using var stop = new CancellationTokenSource();
        using var server = new LocalHttpServer(async (_, res) =>
        {
            res.StatusCode = 200;
            res.SendChunked = true;
            try
            {
                // The body trickles out for up to ten seconds, far longer than the waits below, so
                // a quick end of the download can come only from the cancellation.
                var end = DateTime.UtcNow.AddSeconds(10);
                while (DateTime.UtcNow < end && !stop.IsCancellationRequested)
                {
                    await res.OutputStream.WriteAsync(new byte[64]);
                    // Flushing pushes the few bytes out at once; the client must see a started
                    // body before the test can cancel in the middle of it.
                    await res.OutputStream.FlushAsync();
                    await Task.Delay(20);
                }
            }
            catch (Exception e) when (e is IOException or System.Net.HttpListenerException)
            {
            }
            res.Abort();
        });
        string path = Path.Combine(_dir, "cancelled.bin");
        using var cancel = new CancellationTokenSource();

        var download = HttpHelper.FetchFileAsync(server.BaseUrl + "cancelled.bin", path, HttpHelper.Unlimited, cancel.Token);
        var end = DateTime.UtcNow.AddSeconds(5);
        while (!File.Exists(path + ".download") && DateTime.UtcNow < end) await Task.Delay(5);
        // The ".download" file appears beside the target once the body is being written. Waiting
        // for it makes sure that a running transfer is cancelled and not one that has yet to
        // start.
        Assert.True(File.Exists(path + ".download"), "the body never started");
        cancel.Cancel();

        // A download that went on after it was cancelled would not end within this wait.
        Assert.False(await download.WaitAsync(TimeSpan.FromSeconds(2)));
        // Stops the server after the result is checked, so that its own ending cannot be what
        // finished the download.
        stop.Cancel();
        Assert.Empty(Directory.GetFiles(_dir));
    }

    [Fact]
    public async Task ALimitedTextLongerThanItsLimitGivesNothing()
    {
        string text = new string('m', 5000);
        using var server = new LocalHttpServer((_, res) => LocalHttpServer.Write(res, 200, text));

        // A text one character over the limit gives null and not a shortened text; at exactly
        // 5,000 it arrives whole.
        Assert.Null(await HttpHelper.FetchTextAsync(server.BaseUrl, 4999, CancellationToken.None));
        Assert.Equal(text, await HttpHelper.FetchTextAsync(server.BaseUrl, 5000, CancellationToken.None));
    }
}
