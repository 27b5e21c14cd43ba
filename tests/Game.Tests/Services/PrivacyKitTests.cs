/*
 * Checks when the privacy dialog is shown, how consent and skips are stored, how the geography
 * query handles good and bad replies, and what the tracking prompt reports per platform. The
 * consent check is a coroutine that the tests step by hand. The query runs against OneReplyServer,
 * a small local HTTP server, and its callbacks can come from another thread, so _answers is
 * guarded by a lock. Host, timeout, dispatcher and reachability are static, and Dispose puts them
 * back.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Game.Tests.App;
using Logic.AdTracker;
using Services;
using Utils;

namespace Game.Tests.Services;

/// <summary>The privacy kit's consent check and stored flags, its geography query, and the tracking prompt's answers.</summary>
public sealed class PrivacyKitTests : IDisposable
{
    private readonly KitRig _rig = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the real dispatcher before
    /// the test's own replaces it.
    /// </summary>
    private readonly Action<Action> _dispatch = HttpHelper.Dispatch;
    private readonly TimeSpan _timeout = PrivacyPolicyDefine.GeographyTimeout;

    public PrivacyKitTests()
    {
        PrivacyPolicyManager.ResetForTests();
        // Runs each callback at once on the thread that delivers it, since these tests step no
        // frames while a query is open. Holding the lock here covers the Add made inside the
        // callback.
        HttpHelper.Dispatch = a => { lock (_answers) a(); };
    }

    public void Dispose()
    {
        HttpHelper.Dispatch = _dispatch;
        PrivacyPolicyDefine.GeographyTimeout = _timeout;
        PrivacyPolicyManager.Host = string.Empty;
        PrivacyPolicyManager.ResetForTests();
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        _rig.Dispose();
    }

    private readonly List<ResponseData?> _answers = new();

    /// <summary>Runs one check to its end or to its first wait: whether the dialog was asked for and whether the routine still waits.</summary>
    private static (bool Shown, bool Waiting) Check(string country)
    {
        bool shown = false;
        // Calling an iterator method runs none of its body; the first MoveNext does. It returns
        // true when the routine stops at a wait and false when it has run to its end.
        var routine = PrivacyPolicyManager.CheckCustomPolicy(country, () => shown = true);
        bool waiting = routine.MoveNext();
        return (shown, waiting);
    }

    private static int Skipped => PlayerPrefs.GetInt(PrivacyPolicyDefine.HasSkippedKey, 0);

    /// <summary>
    /// DE shows the dialog; JP, an unmarked US and the lower-case "de" do not, and store a skip.
    /// That skip lasts, so FR on a later start shows nothing. Earlier consent keeps the dialog
    /// away, but JP still stores its skip.
    /// </summary>
    [Theory]
    // first country, then (when given) a later start's country; whether the first shows; the skip stored at the end
    [InlineData("DE", null, false, false, true, 0)]
    [InlineData("JP", "FR", false, false, false, 1)]
    [InlineData("US", null, false, false, false, 1)]
    [InlineData("US", null, true, false, true, 0)]
    [InlineData("DE", null, false, true, false, 0)]
    [InlineData("JP", null, false, true, false, 1)]
    [InlineData("de", null, false, false, false, 1)]
    public void The_check_shows_the_dialog_only_in_listed_countries_or_for_a_marked_us_player(string country, string? later,
        bool usMarked, bool agreedBefore, bool shows, int skipped)
    {
        if (usMarked) PlayerPrefs.SetInt(PrivacyPolicyDefine.UsShowKey, 1);
        if (agreedBefore) PrivacyPolicyManager.Agree();
        var (shown, waiting) = Check(country);
        Assert.Equal(shows, shown);
        Assert.Equal(shows, waiting);
        // The second check runs over the same preferences, as a later start would, and has to end
        // at once without the dialog.
        if (later != null) Assert.Equal((false, false), Check(later));
        Assert.Equal(skipped, Skipped);
    }

    [Fact]
    public void A_shown_dialog_waits_until_the_consent_and_ends_on_the_next_step_after_it()
    {
        // The null callback is accepted even though DE asks for the dialog.
        var routine = PrivacyPolicyManager.CheckCustomPolicy("DE", null);
        // Without consent the routine keeps waiting however often it is stepped; nothing but Agree
        // ends it here.
        for (int i = 0; i < 50; i++) Assert.True(routine.MoveNext());
        PrivacyPolicyManager.Agree();
        Assert.False(routine.MoveNext());
        Assert.Equal(1, PlayerPrefs.GetInt(PrivacyPolicyDefine.AcceptedKey));
        // The consent is cached for the process: a preference reset later does not take it back.
        PlayerPrefs.DeleteKey(PrivacyPolicyDefine.AcceptedKey);
        Assert.True(PrivacyPolicyManager.IsAgreed());
    }

    /// <summary>
    /// CodeOne, BadJson and NullBody arrive as HTTP 200 and fail only when the body is read.
    /// Refused, Silent and ServerError fail before that, through no connection, a timeout and
    /// status 500.
    /// </summary>
    public enum Reply { Ok, CodeOne, BadJson, NullBody, Refused, Silent, ServerError }

    /// <summary>
    /// Failures inside a delivered body are logged as errors. Failed requests leave the error log
    /// empty and write an ordinary log line instead, which is checked at the end.
    /// </summary>
    [Theory]
    [InlineData(Reply.Ok, true, "")]
    [InlineData(Reply.CodeOne, false, "[PrivacyPolicyManager] Request geography code error: 1")]
    [InlineData(Reply.BadJson, false, "[PrivacyPolicyManager] Request geography parse json error: ")]
    [InlineData(Reply.NullBody, false, "[PrivacyPolicyManager] Request geography response is null")]
    [InlineData(Reply.Refused, false, "")]
    [InlineData(Reply.Silent, false, "")]
    [InlineData(Reply.ServerError, false, "")]
    public void A_geography_query_answers_once_and_only_a_good_reply_changes_the_preference(Reply reply, bool answered, string error)
    {
        using var log = new LogCapture();
        using var server = new OneReplyServer(reply);
        PrivacyPolicyManager.Host = server.Host;
        // The silent server leaves the client to its timeout, so a short one lets that case finish
        // well inside the five-second wait below.
        PrivacyPolicyDefine.GeographyTimeout = TimeSpan.FromMilliseconds(400);
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;

        PrivacyPolicyManager.QueryGeography("US", r => _answers.Add(r));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            // The lock is the one the dispatcher holds, so the count is not read in the middle of
            // an Add.
            lock (_answers) if (_answers.Count > 0) break;
            Thread.Sleep(5);
        }
        Thread.Sleep(100);                                   // a second answer would come now
        lock (_answers)
        {
            Assert.Single(_answers);
            Assert.Equal(answered, _answers[0] != null);
        }
        // The good reply asks for the agreement, which is stored as 1. The default of −1 tells a
        // missing key from a stored 0, so a failed query is shown to have written nothing.
        Assert.Equal(answered ? 1 : -1, PlayerPrefs.GetInt(PrivacyPolicyDefine.UsShowKey, -1));
        var errors = log.Of(LogType.Error);
        if (error.Length == 0) Assert.Empty(errors);
        else Assert.StartsWith(error, Assert.Single(errors));
        // Only a real HTTP reply has a status to report, so the log names 500 for the server error
        // and 0 when the connection was refused or timed out.
        if (reply is Reply.Refused or Reply.Silent or Reply.ServerError)
            Assert.Contains(log.Of(LogType.Log), l => l.StartsWith("[PrivacyPolicyManager] Request geography error, code: " + (reply == Reply.ServerError ? "500" : "0")));
        if (reply != Reply.Refused) Assert.Equal("/plexor/v4/geography", server.Path);
    }

    /// <summary>
    /// Each case breaks one condition: a country other than US, no network, or an answer already
    /// stored. In these cases the callback is not run either, not even with null.
    /// </summary>
    [Theory]
    [InlineData("JP", true, false)]
    [InlineData("US", false, false)]
    [InlineData("US", true, true)]
    public void The_geography_query_is_made_only_for_a_us_player_online_without_an_answer(string country, bool online, bool answeredBefore)
    {
        using var server = new OneReplyServer(Reply.Ok);
        PrivacyPolicyManager.Host = server.Host;
        Application.internetReachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        // The stored value is 0, so it is the presence of the key that counts as an answer and not
        // its value.
        if (answeredBefore) PlayerPrefs.SetInt(PrivacyPolicyDefine.UsShowKey, 0);
        PrivacyPolicyManager.QueryGeography(country, r => _answers.Add(r));
        // Gives an unwanted request time to reach the server before its absence is checked.
        Thread.Sleep(200);
        lock (_answers) Assert.Empty(_answers);
        Assert.Null(server.Path);
    }

    [Fact]
    public void Without_a_privacy_host_nothing_is_sent_and_the_query_answers_with_nothing()
    {
        PrivacyPolicyManager.QueryGeography("US", r => _answers.Add(r));
        // The list is checked without any wait, so the null answer has to come before
        // QueryGeography returns. Unlike the skipped queries above, a missing host does run the
        // callback.
        Assert.Equal([null], _answers);
        Assert.False(PlayerPrefs.HasKey(PrivacyPolicyDefine.UsShowKey));
    }

    [Fact]
    public void The_tracking_prompt_answers_false_on_android_and_the_ios_kit_stays_authorized()
    {
        var android = new AdTrackerManager();
        android.Init();
        android.ShowAtt();
        // Even "not determined" is false here, so on Android the four questions together give no
        // status at all, before or after ShowAtt.
        Assert.Equal([false, false, false, false],
            new[] { android.IsAttNotDetermined(), android.IsAttDenied(), android.IsAttRestricted(), android.IsAttAuthorized() });

        var ios = new IOSAdTracker();
        Assert.True(ios.IsAttAuthorized());
        bool called = false;
        // The status is Authorized from the start, so neither this call nor ShowAtt runs the
        // dialog's callback.
        iOSAdTracking.ShowAttDialog("att_guide_scr", _ => called = true);
        ios.ShowAtt();
        Assert.Equal(EATTStatus.Authorized, iOSAdTracking.GetStatus());
        Assert.True(ios.IsAttAuthorized() && !ios.IsAttNotDetermined() && !ios.IsAttDenied() && !ios.IsAttRestricted());
        Assert.False(called);
    }

    /// <summary>A one-request HTTP server on 127.0.0.1 giving one kind of reply; "refused" is a port nobody listens on.</summary>
    private sealed class OneReplyServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, so servers do not collide over a fixed
        /// number.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();

        public OneReplyServer(Reply reply)
        {
            // The chosen port is known only once the listener has started, so even the refused
            // case starts it first.
            _listener.Start();
            int port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            Host = $"http://127.0.0.1:{port}";
            if (reply == Reply.Refused)
            {
                // Closing the listener leaves a valid address where nobody answers, which makes
                // the client's connection fail.
                _listener.Stop();
                return;
            }
            // The task is not awaited, so the constructor returns before a client comes. A client
            // can connect already, because the listener is open and queues connections until they
            // are accepted.
            _ = Serve(reply);
        }

        public string Host { get; }

        /// <summary>The path the request asked for; null when none came.</summary>
        public volatile string? Path;

        private async Task Serve(Reply reply)
        {
            // Dispose ends the waits below by cancelling them, and a client that times out may
            // close the connection first. Both are normal ends here, and as nobody awaits this
            // task they are swallowed by the filter.
            try
            {
                using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII);
                string? line = await reader.ReadLineAsync(_stop.Token);
                // The request line has the form method, path, version, so the second part is the
                // path.
                Path = line?.Split(' ')[1];
                // Reads the headers up to the blank line that closes them before any reply is
                // sent.
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync(_stop.Token))) { }
                if (reply == Reply.Silent)
                {
                    // Keeps the connection open without a byte in reply until Dispose cancels the
                    // wait, so the client has to give up by its own timeout.
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                (int status, string body) = reply switch
                {
                    Reply.Ok => (200, "{\"status\":{\"code\":0},\"data\":{\"needPrivacyAgreement\":true}}"),
                    Reply.CodeOne => (200, "{\"status\":{\"code\":1},\"data\":{\"needPrivacyAgreement\":true}}"),
                    Reply.BadJson => (200, "<html>busy</html>"),
                    Reply.NullBody => (200, "null"),
                    _ => (500, "oops"),
                };
                // The body is encoded first because Content-Length counts bytes, not characters.
                byte[] bytes = Encoding.UTF8.GetBytes(body);
                string head = $"HTTP/1.1 {status} X\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                await stream.WriteAsync(bytes, _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
            {
            }
        }

        public void Dispose()
        {
            // Cancelling ends whichever wait Serve is in, be it accept, read or the silent delay,
            // before the listener closes.
            _stop.Cancel();
            _listener.Stop();
        }
    }
}
