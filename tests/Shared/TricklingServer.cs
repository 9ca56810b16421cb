using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Fernhaul.TestSupport;

/// <summary>
/// A loopback HTTP server for tests: it sends one body in chunks, slowly, or breaks off mid-way, or
/// answers each path from a table of routes.
/// </summary>
internal sealed class TricklingServer : LoopbackServer
{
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

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public Uri Address => new($"http://127.0.0.1:{Port}/map2bundle_Android");

    protected override async Task Answer(TcpClient client, NetworkStream stream, string path)
    {
        if (Routes is not null)
        {
            var (code, body, delay) = Routes(path);
            if (delay > 0) await Task.Delay(delay, Stop.Token);
            var reply = $"HTTP/1.1 {code} X\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(reply), Stop.Token);
            await stream.WriteAsync(body, Stop.Token);
            return;
        }
        var status = PathCheck is null || PathCheck(path) ? Status : 404;
        if (status != 200)
        {
            var notFound = $"HTTP/1.1 {status} X\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(notFound), Stop.Token);
            return;
        }
        var header = $"HTTP/1.1 {status} X\r\nContent-Length: {Body.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(header), Stop.Token);
        var limit = DropAfter >= 0 ? DropAfter : Body.Length;
        for (var sent = 0; sent < limit;)
        {
            var n = Math.Min(ChunkBytes, limit - sent);
            await stream.WriteAsync(Body.AsMemory(sent, n), Stop.Token);
            await stream.FlushAsync(Stop.Token);
            sent += n;
            if (ChunkDelayMs > 0) await Task.Delay(ChunkDelayMs, Stop.Token);
        }
        if (DropAfter >= 0) client.Client.LingerState = new LingerOption(true, 0); // reset, not a clean end
    }
}
