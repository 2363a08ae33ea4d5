/*
 * Answers GET requests on a loopback port through a route function supplied by the caller,
 * listening from construction until disposal. One background loop accepts connections and hands
 * each to its own task, which reads the request head, records the path, asks the route and sends
 * the answer. Those tasks run side by side, so the route function can be called from several
 * threads at once, and the byte counter is updated with Interlocked. A single cancellation token
 * ends the loop and the pending reads, waits and writes.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace DriftGarage.CatalogueServer;

/// <summary>
/// A small HTTP/1.1 server on the loopback address for GET requests: each request gets the
/// answer of the route function on a connection of its own, closed after the answer. Port 0
/// takes a free port. It counts the body bytes it managed to send, so a client that hangs up
/// early can be told from one that read everything.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private const int MaxRequestHead = 16 * 1024;

    private readonly TcpListener _listener;
    private readonly Func<string, LoopbackResponse> _route;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;
    private long _bodyBytesSent;

    public LoopbackHttpServer(Func<string, LoopbackResponse> route, int port = 0)
    {
        _route = route ?? throw new ArgumentNullException(nameof(route));
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        // Read back after Start, because with port 0 the system picks the number only when the
        // socket is bound.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public string BaseAddress => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/";

    /// <summary>The paths asked for, in the order the requests arrived.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Body bytes written to clients so far.</summary>
    public long BodyBytesSent => Interlocked.Read(ref _bodyBytesSent);

    /// <summary>
    /// Leading slashes are dropped because BaseAddress already ends in one: "/a.png" and "a.png"
    /// give the same address.
    /// </summary>
    public string Address(string path) => BaseAddress + path.TrimStart('/');

    /// <summary>
    /// Waits at most five seconds, and for the accept loop only. Request tasks still running end
    /// through the cancelled token, or through the ObjectDisposedException they get on asking for
    /// it after its disposal; Serve swallows both.
    /// </summary>
    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            _accepting.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // Stopping the listener ends the loop with an error; that is the way out.
        }

        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            // Not awaited, so an answer that is delayed or held back does not keep the next
            // connection from being accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = await ReadRequestPath(stream).ConfigureAwait(false);
                if (path is null)
                {
                    return;
                }

                // Recorded before the route runs and before any delay, so a caller can see that a
                // request has arrived while its answer is still held. Requests that fail to parse
                // are not recorded.
                Requests.Enqueue(path);
                LoopbackResponse response;
                try
                {
                    response = _route(path);
                }
                catch (Exception e)
                {
                    // A throwing route becomes a 500 answer carrying the message, so the client
                    // gets a reply instead of a dropped connection.
                    response = LoopbackResponse.Text("route failed: " + e.Message, "text/plain", 500);
                }

                await Send(stream, response).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away or the server is stopping.
            }
        }
    }

    /// <summary>
    /// Returns the unescaped path without its query, or null when the client closes early or the
    /// request line is not a three-part GET; Serve then closes the connection without answering.
    /// "GET /a%20b?x=1 HTTP/1.1" gives "/a b".
    /// </summary>
    private async Task<string?> ReadRequestPath(NetworkStream stream)
    {
        var head = new List<byte>(1024);
        var one = new byte[1];
        while (head.Count < MaxRequestHead)
        {
            // One byte at a time, so reading stops exactly at the blank line that ends the head.
            if (await stream.ReadAsync(one, _stop.Token).ConfigureAwait(false) == 0)
            {
                return null;
            }

            head.Add(one[0]);
            var n = head.Count;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n')
            {
                break;
            }
        }

        var requestLine = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", 2)[0];
        var parts = requestLine.Split(' ');
        if (parts.Length != 3 || parts[0] != "GET")
        {
            return null;
        }

        var target = parts[1];
        var query = target.IndexOf('?', StringComparison.Ordinal);
        // The query is cut off before unescaping, so an escaped question mark (%3F) stays part of
        // the path.
        return Uri.UnescapeDataString(query >= 0 ? target[..query] : target);
    }

    private async Task Send(NetworkStream stream, LoopbackResponse response)
    {
        // Both waits come before the first byte is written, so the client sees no status line
        // until the delay has passed and then the gate has completed.
        if (response.HeaderDelay > TimeSpan.Zero)
        {
            await Task.Delay(response.HeaderDelay, _stop.Token).ConfigureAwait(false);
        }

        if (response.HeldUntil is { } gate)
        {
            await gate.WaitAsync(_stop.Token).ConfigureAwait(false);
        }

        var head = new StringBuilder();
        head.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {response.Status} {Reason(response.Status)}\r\n");
        head.Append(CultureInfo.InvariantCulture, $"Content-Type: {response.ContentType}\r\n");
        if (response.SendLength)
        {
            // A declared length wins even when it differs from what is sent. Otherwise a 1000-byte
            // body repeated 3 times announces 3000; the cast to long keeps large products from
            // overflowing int. A Repeat below 1 counts as 1, as in the sending loop below.
            var length = response.DeclaredLength ?? ((long)response.Body.Length * Math.Max(1, response.Repeat));
            head.Append(CultureInfo.InvariantCulture, $"Content-Length: {length}\r\n");
        }

        head.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), _stop.Token).ConfigureAwait(false);
        for (var i = 0; i < Math.Max(1, response.Repeat); i++)
        {
            await stream.WriteAsync(response.Body, _stop.Token).ConfigureAwait(false);
            // Added only after the write has returned, so a chunk whose write failed is not
            // counted.
            Interlocked.Add(ref _bodyBytesSent, response.Body.Length);
        }

        await stream.FlushAsync(_stop.Token).ConfigureAwait(false);
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };
}
