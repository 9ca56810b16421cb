/*
 * Accepts loopback connections and answers one HTTP request on each, then closes it. The
 * constructor starts listening and launches the accept loop, which hands every client to its own
 * task, so a slow reply doesn't hold up other requests. Those tasks read the properties when a
 * request arrives; callers set the init-only ones in the object initializer, before they can ask
 * the instance for its address. One cancellation token, shared by the accept loop and the serving
 * tasks, ends them on disposal.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Fernhaul.TestSupport;

/// <summary>
/// A loopback HTTP server for tests: it sends one body in chunks, slowly, or breaks off mid-way, or
/// answers each path from a table of routes.
/// </summary>
public sealed class TricklingServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers can run side by side; the URL members
    /// read the real port back from the listener.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public TricklingServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public byte[] Body { get; init; } = [];
    public int Status { get; init; } = 200;
    /// <summary>
    /// Must be above zero, or the send loop would never advance.
    /// </summary>
    public int ChunkBytes { get; init; } = 4096;
    public int ChunkDelayMs { get; init; }
    /// <summary>Close the connection after this many body bytes (the announced length stays whole).</summary>
    public int DropAfter { get; init; } = -1;

    /// <summary>When set, requests for paths it rejects get 404.</summary>
    public Func<string, bool>? PathCheck { get; set; }

    /// <summary>When set, every path is answered with the status, body and delay this gives.</summary>
    public Func<string, (int Status, byte[] Body, int DelayMs)>? Routes { get; init; }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/map2bundle_Android");

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancellation or a stopped listener throws here, which ends the loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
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
                var head = new StringBuilder();
                var one = new byte[1];
                // Reads single bytes up to the blank line that ends the headers; a read of 0 means
                // the client closed early.
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one, _stop.Token) == 1)
                    head.Append((char)one[0]);
                // "GET /a HTTP/1.1" splits on spaces to give "/a".
                var path = head.ToString().Split(' ') is { Length: > 1 } parts ? parts[1] : "/";
                if (Routes is not null)
                {
                    // Routes takes precedence: PathCheck, Status, chunking and DropAfter play no
                    // part here.
                    var (code, body, delay) = Routes(path);
                    if (delay > 0) await Task.Delay(delay, _stop.Token);
                    var reply = $"HTTP/1.1 {code} X\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(reply), _stop.Token);
                    await stream.WriteAsync(body, _stop.Token);
                    return;
                }
                var status = PathCheck is null || PathCheck(path) ? Status : 404;
                if (status != 200)
                {
                    var notFound = $"HTTP/1.1 {status} X\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(notFound), _stop.Token);
                    return;
                }
                var header = $"HTTP/1.1 {status} X\r\nContent-Length: {Body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(header), _stop.Token);
                var limit = DropAfter >= 0 ? DropAfter : Body.Length;
                for (var sent = 0; sent < limit;)
                {
                    // With a 10000-byte body and 4096-byte chunks, this sends 4096, 4096, then
                    // 1808; DropAfter = 5000 gives 4096, then 904.
                    var n = Math.Min(ChunkBytes, limit - sent);
                    await stream.WriteAsync(Body.AsMemory(sent, n), _stop.Token);
                    await stream.FlushAsync(_stop.Token);
                    sent += n;
                    if (ChunkDelayMs > 0) await Task.Delay(ChunkDelayMs, _stop.Token);
                }
                // Takes effect when the using block disposes the client.
                if (DropAfter >= 0) client.Client.LingerState = new LingerOption(true, 0); // reset, not a clean end
            }
            catch { /* the client went away */ }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
