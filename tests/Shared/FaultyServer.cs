/*
 * Serves deliberately broken downloads over raw sockets, so that responses can break HTTP's
 * promises in ways a normal server library would prevent. A test takes a URL from Address, whose
 * first path segment names the fault; Answer parses that segment back and writes the matching
 * response by hand. The waits and writes in Answer observe the Stop token, which is what ends the
 * answers that would otherwise go on without limit.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Fernhaul.TestSupport;

/// <summary>The ways <see cref="FaultyServer"/> can answer.</summary>
public enum ServerFault
{
    None,
    NotFound,
    ServerError,
    DroppedConnection,
    ShortBody,
    WrongFile,
    NoLength,
    HugeClaim,
    SlowTrickle,
    Stall,
    RedirectToOtherHost,
    RedirectToFile,
    RedirectLoop,
}

/// <summary>
/// A loopback HTTP server that answers "/{fault}/anything" with that fault and the file it was
/// given (or, for <see cref="ServerFault.WrongFile"/>, the other file): the faults a bundle download
/// must survive without anything counting as downloaded.
/// </summary>
internal sealed class FaultyServer : LoopbackServer
{
    public FaultyServer(byte[] file, byte[] wrongFile)
    {
        File = file;
        WrongFile = wrongFile;
    }

    public byte[] File { get; }
    public byte[] WrongFile { get; }

    /// <summary>Pause between the bytes of <see cref="ServerFault.SlowTrickle"/>.</summary>
    public int TrickleDelayMs { get; init; } = 200;

    /// <summary>
    /// The enum member's name is the path segment, as in "/ShortBody/map2bundle_Android", so
    /// renaming a member changes its URL.
    /// </summary>
    public Uri Address(ServerFault fault, string file = "map2bundle_Android") => new($"http://127.0.0.1:{Port}/{fault}/{file}");

    /// <summary>
    /// The blank line after the headers ends the head; whatever is sent next is body.
    /// </summary>
    private static string Head(int status, params string[] headers) =>
        $"HTTP/1.1 {status} X\r\n{string.Concat(headers.Select(h => h + "\r\n"))}Connection: close\r\n\r\n";

    protected override async Task Answer(TcpClient client, NetworkStream stream, string path)
    {
        // An empty path or an unknown name is answered as NotFound.
        var fault = Enum.TryParse<ServerFault>(path.Split('/', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault(), out var f) ? f : ServerFault.NotFound;
        var ct = Stop.Token;
        async Task Send(string text) => await stream.WriteAsync(Encoding.ASCII.GetBytes(text), ct);
        switch (fault)
        {
            case ServerFault.None:
                await Send(Head(200, $"Content-Length: {File.Length}"));
                await stream.WriteAsync(File, ct);
                break;
            case ServerFault.NotFound: await Send(Head(404, "Content-Length: 0")); break;
            case ServerFault.ServerError: await Send(Head(500, "Content-Length: 5") + "oops!"); break;
            case ServerFault.DroppedConnection:
                await Send(Head(200, $"Content-Length: {File.Length}"));
                await stream.WriteAsync(File.AsMemory(0, File.Length / 3), ct);
                // A linger time of zero makes closing the socket reset the connection, so the
                // client sees an abort after a third of the body, not an orderly end.
                client.Client.LingerState = new LingerOption(true, 0);
                break;
            case ServerFault.ShortBody:
                await Send(Head(200, $"Content-Length: {File.Length}"));
                // Ten bytes fewer than promised, without the reset of DroppedConnection. The file
                // must hold at least ten bytes, or the slice throws.
                await stream.WriteAsync(File.AsMemory(0, File.Length - 10), ct);
                break;
            case ServerFault.WrongFile:
                // The length matches the body sent, so only a check of the content can tell this
                // file from the right one.
                await Send(Head(200, $"Content-Length: {WrongFile.Length}"));
                await stream.WriteAsync(WrongFile, ct);
                break;
            case ServerFault.NoLength:
                // No length and no end: bytes until the client gives up.
                await Send(Head(200));
                var junk = new byte[1 << 16];
                while (!ct.IsCancellationRequested) await stream.WriteAsync(junk, ct);
                break;
            case ServerFault.HugeClaim:
                // The header claims 1 TiB (2 to the power 40 bytes) while only the real file
                // follows.
                await Send(Head(200, "Content-Length: 1099511627776"));
                await stream.WriteAsync(File, ct);
                break;
            case ServerFault.SlowTrickle:
                await Send(Head(200, $"Content-Length: {File.Length}"));
                for (var i = 0; i < File.Length && !ct.IsCancellationRequested; i++)
                {
                    await stream.WriteAsync(File.AsMemory(i, 1), ct);
                    // Each byte counts as progress, so a limit on idle time alone may not trip: at
                    // 200 ms a byte, 1,000 bytes take over three minutes.
                    await Task.Delay(TrickleDelayMs, ct);
                }
                break;
            case ServerFault.Stall:
                // Not even a status line is sent, so the client is left waiting for the head of
                // the response.
                await Task.Delay(Timeout.Infinite, ct);
                break;
            case ServerFault.RedirectToOtherHost:
                await Send(Head(302, "Location: http://maps.example.org/fernhaul/map2bundle_Android", "Content-Length: 0"));
                break;
            case ServerFault.RedirectToFile:
                await Send(Head(302, "Location: file:///etc/passwd", "Content-Length: 0"));
                break;
            case ServerFault.RedirectLoop:
                // The target parses to RedirectLoop again, so each redirect followed earns
                // another.
                await Send(Head(302, $"Location: http://127.0.0.1:{Port}/{ServerFault.RedirectLoop}/again", "Content-Length: 0"));
                break;
        }
        await stream.FlushAsync(ct);
    }
}
