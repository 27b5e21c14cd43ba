/*
 * Gives tests a real HTTP endpoint on a free loopback port. The constructor starts the listener
 * and then a background loop, which records each request and passes it to the handler on its own
 * task, so a slow handler does not hold up the next request. A handler can finish through Write,
 * which sends the body and closes the response; if it throws, the response is aborted. Dispose
 * stops the listener, and that ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests.App;

/// <summary>A tiny HTTP server on 127.0.0.1 that answers each request through a handler given by the test.</summary>
internal sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<HttpListenerRequest, HttpListenerResponse, Task> _handler;
    private readonly Task _loop;
    /// <summary>
    /// The loop adds to this list under a lock on the list itself, so take the same lock to read it
    /// while requests may still arrive.
    /// </summary>
    public readonly List<HttpListenerRequest> Requests = new();
    public readonly string BaseUrl;

    public LocalHttpServer(Func<HttpListenerRequest, HttpListenerResponse, Task> handler)
    {
        _handler = handler;
        int port = FreePort();
        // HttpListener only accepts prefixes that end in a slash.
        BaseUrl = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        // Must come after Start, because Loop returns at once when the listener is not listening.
        _loop = Task.Run(Loop);
    }

    public static async Task Write(HttpListenerResponse response, int status, string body, string? etag = null)
    {
        response.StatusCode = status;
        if (etag != null) response.Headers["ETag"] = etag;
        var bytes = Encoding.UTF8.GetBytes(body);
        // A 304 answer carries no body, so only the status and headers go out.
        if (status != 304)
        {
            response.ContentLength64 = bytes.Length;
            await response.OutputStream.WriteAsync(bytes);
        }
        response.Close();
    }

    private async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                // Stopping the listener makes this pending call throw, which is how the loop ends.
                context = await _listener.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }
            lock (Requests) Requests.Add(context.Request);
            _ = Task.Run(async () =>
            {
                try
                {
                    await _handler(context.Request, context.Response);
                }
                catch (Exception)
                {
                    try { context.Response.Abort(); } catch (Exception) { }
                }
            });
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        try { _listener.Stop(); } catch (Exception) { }
        _listener.Close();
        _loop.Wait(2000);
    }
}
