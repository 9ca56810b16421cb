using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Fernhaul.TestSupport;

/// <summary>
/// A raw HTTP server on this machine for tests: it accepts connections until disposed, reads each
/// request's head and hands the path and the connection to <see cref="Answer"/>.
/// </summary>
internal abstract class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    protected LoopbackServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>Cancelled when the server is disposed.</summary>
    protected CancellationTokenSource Stop { get; } = new();

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Answers one request for <paramref name="path"/> on its connection.</summary>
    protected abstract Task Answer(TcpClient client, NetworkStream stream, string path);

    private async Task AcceptLoop()
    {
        while (!Stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(Stop.Token); }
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
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one, Stop.Token) == 1)
                    head.Append((char)one[0]);
                var path = head.ToString().Split(' ') is { Length: > 1 } parts ? parts[1] : "/";
                await Answer(client, stream, path);
            }
            catch { /* the client went away */ }
        }
    }

    public void Dispose()
    {
        Stop.Cancel();
        _listener.Stop();
        GC.SuppressFinalize(this);
    }
}
