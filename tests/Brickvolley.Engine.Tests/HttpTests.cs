/*
 * These tests run the Http client against scripted replies from a small TCP server on the same
 * machine. Fetch starts a LoopbackServer, whose Reply picks the answer by path, and begins a Get
 * with a one-second limit. WaitDone then polls until the request is done, and the test reads its
 * text or error. The server works on pool threads, so a test keeps it alive until the request has
 * ended and then disposes it, which cancels the accept loop and any reply still being sent.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brickvolley.Engine.Tests;

/// <summary>A raw HTTP/1.1 server on 127.0.0.1 that answers each path with a scripted reply, one connection at a time.</summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 asks the system for a free port, so the real number is known only after Start, which
    /// the constructor calls.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<string, NetworkStream, CancellationToken, Task> _reply;
    /// <summary>
    /// A pool thread adds to this while the test thread reads it, hence Interlocked and Volatile.
    /// It must stay a field because it is passed by ref.
    /// </summary>
    public int bytesSent;

    public LoopbackServer(Func<string, NetworkStream, CancellationToken, Task> reply)
    {
        _reply = reply;
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public int port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string Url(string path) => $"http://127.0.0.1:{port}{path}";

    /// <summary>
    /// Each accepted connection gets its own task, so a slow reply does not hold up the next
    /// accept. A followed redirect needs this second accept, because the replies close their
    /// connection.
    /// </summary>
    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Dispose makes the pending accept throw, and that is how the loop ends.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    try
                    {
                        var s = client.GetStream();
                        var head = new StringBuilder();
                        var one = new byte[1];
                        // Reads byte by byte up to the blank line that closes the request head. A
                        // read of 0 bytes means the client closed the connection and also ends the
                        // loop.
                        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await s.ReadAsync(one, _stop.Token) == 1)
                            head.Append((char)one[0]);
                        // "GET /level HTTP/1.1" splits into three parts, and the second is the
                        // path. An empty head has no second part, so it throws and ends in the
                        // catch below.
                        var path = head.ToString().Split(' ')[1];
                        await _reply(path, s, _stop.Token);
                    }
                    catch (Exception) { /* the client went away */ }
                }
            });
        }
    }

    public static Task Send(NetworkStream s, string text, CancellationToken ct) => s.WriteAsync(Encoding.ASCII.GetBytes(text), ct).AsTask();

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

public class HttpTests
{
    /// <summary>
    /// The "/drip" case expects this value in its message ("within 1 s"), so change both together.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(1);

    /// <summary>
    /// A path without a case gets no bytes, just a closed connection.
    /// </summary>
    private static async Task Reply(string path, NetworkStream s, CancellationToken ct, LoopbackServer server)
    {
        switch (path)
        {
            case "/level":
                await LoopbackServer.Send(s, "HTTP/1.1 200 OK\r\nContent-Length: 5\r\nConnection: close\r\n\r\nhello", ct);
                break;
            case "/to-level":
                await LoopbackServer.Send(s, "HTTP/1.1 302 Found\r\nLocation: /level\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", ct);
                break;
            case "/to-file":
                await LoopbackServer.Send(s, "HTTP/1.1 302 Found\r\nLocation: file:///etc/passwd\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", ct);
                break;
            case "/to-ftp":
                await LoopbackServer.Send(s, "HTTP/1.1 301 Moved\r\nLocation: ftp://127.0.0.1/x\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", ct);
                break;
            case "/to-other-port":
                await LoopbackServer.Send(s, "HTTP/1.1 307 Moved\r\nLocation: http://127.0.0.1:1/x\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", ct);
                break;
            case "/loop":
                await LoopbackServer.Send(s, "HTTP/1.1 302 Found\r\nLocation: /loop\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", ct);
                break;
            // The reply promises 100000 bytes but sends one every 50 ms for up to 10 s. Data keeps
            // arriving, so only a limit on the whole request can end it in time.
            case "/drip":
                await LoopbackServer.Send(s, "HTTP/1.1 200 OK\r\nContent-Length: 100000\r\nConnection: close\r\n\r\n", ct);
                for (var i = 0; i < 200 && !ct.IsCancellationRequested; i++)
                {
                    await LoopbackServer.Send(s, "x", ct);
                    await Task.Delay(50, ct);
                }
                break;
            case "/endless":
                // No length: the body ends when the connection does, which here is never.
                await LoopbackServer.Send(s, "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n", ct);
                var chunk = new byte[64 * 1024];
                // 4096 chunks of 64 KiB come to 256 MiB, which bounds the loop even if the client
                // never hangs up.
                for (var i = 0; i < 4096 && !ct.IsCancellationRequested; i++)
                {
                    await s.WriteAsync(chunk, ct);
                    // Counts bytes once the socket has accepted them, which can be more than the
                    // client has read.
                    Interlocked.Add(ref server.bytesSent, chunk.Length);
                }
                break;
        }
    }

    private static HttpRequest Fetch(string path, out LoopbackServer server)
    {
        // The lambda needs the server it is passed to, so the variable comes first. It is set
        // before Get sends anything, so no reply sees null.
        LoopbackServer? made = null;
        made = new LoopbackServer((p, s, ct) => Reply(p, s, ct, made!));
        server = made;
        return new Http(timeLimit: Limit).Get(made.Url(path));
    }

    private static void WaitDone(HttpRequest req)
    {
        // Far beyond the time limit: a request that is still open here would never have finished.
        for (var i = 0; i < 200 && !req.isDone; i++) Thread.Sleep(50);
        Assert.True(req.isDone, $"the request for {req.url} never completed");
    }

    /// <summary>
    /// Each row pairs a path with a fragment of the error it must produce, and a failed request
    /// must leave text null.
    /// </summary>
    [Theory]
    [InlineData("/to-file", "file address")]
    [InlineData("/to-ftp", "ftp address")]
    [InlineData("/to-other-port", "redirect away")]
    [InlineData("/loop", "more than 5 redirects")]
    [InlineData("/drip", "within 1 s")]
    [InlineData("/endless", "too large")]
    public void EveryBadAnswerEndsTheRequestWithAnError(string path, string error)
    {
        var req = Fetch(path, out var server);
        using (server)
        {
            WaitDone(req);
            Assert.Null(req.text);
            Assert.Contains(error, req.error);
        }
    }

    [Fact]
    public void AnEndlessBodyIsCutOffAtTheCap()
    {
        var req = Fetch("/endless", out var server);
        using (server)
        {
            WaitDone(req);
            // The bound is loose, at 64 times the cap, because bytes waiting in socket buffers are
            // counted too.
            Assert.True(Volatile.Read(ref server.bytesSent) < 64 * Http.MaxBytes, "the client kept reading past the cap");
        }
    }

    /// <summary>
    /// The Location here is the relative "/level", so the client has to resolve it against the
    /// address it first asked for.
    /// </summary>
    [Fact]
    public void ARedirectOnTheSameServerIsFollowed()
    {
        var req = Fetch("/to-level", out var server);
        using (server)
        {
            WaitDone(req);
            Assert.Null(req.error);
            Assert.Equal("hello", req.text);
        }
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not a url")]
    public void OnlyHttpAddressesAreAsked(string url)
    {
        var req = new Http().Get(url);
        // There is no wait here: a rejected address must leave the request already done when Get
        // returns.
        Assert.True(req.isDone);
        Assert.Equal("not an http(s) address", req.error);
    }
}
