using System.Net.Http.Headers;

namespace Fernhaul.Engine;

/// <summary>How a file download ended.</summary>
public sealed class FileDownloadCompletedEventArgs(bool cancelled, Exception? error) : EventArgs
{
    public bool Cancelled { get; } = cancelled;

    /// <summary>Why the download failed, or null when it succeeded or was cancelled.</summary>
    public Exception? Error { get; } = error;
}

/// <summary>Progress of a file download: bytes received and the total announced (0 or negative when unknown).</summary>
public sealed class FileDownloadProgressEventArgs(long received, long total) : EventArgs
{
    public long BytesReceived { get; } = received;
    public long TotalBytesToReceive { get; } = total;
}

/// <summary>
/// Downloads one http, https or file address into a file, in the background.
/// </summary>
/// <remarks>
/// <para>The data is written to "<c>path.part</c>" and moved over the final path only when the
/// whole announced length arrived, so the final path never holds a partial file: a failed or
/// cancelled download deletes the part file and leaves whatever was at the final path before.</para>
/// <para><see cref="ProgressChanged"/> and <see cref="Completed"/> are raised on the main thread
/// through the dispatcher of the runtime current when the client was made (without one, on the
/// background thread). Completion is raised exactly once per download.</para>
/// </remarks>
public sealed class FileDownloadClient : IDisposable
{
    /// <summary>Files larger than this are refused.</summary>
    public const long MaxBytes = 1L << 30;

    private static readonly HttpClient Http = CreateHttp();

    private readonly MainThreadDispatcher? _dispatcher;
    private CancellationTokenSource? _cancel;
    private int _progressPosted;

    public FileDownloadClient()
    {
        _dispatcher = Runtime.CurrentOrNull?.Dispatcher;
    }

    public event EventHandler<FileDownloadProgressEventArgs>? ProgressChanged;

    public event EventHandler<FileDownloadCompletedEventArgs>? Completed;

    /// <summary>True from the start of a download until its completion was raised.</summary>
    public bool IsBusy { get; private set; }

    /// <summary>The time allowed without any data arriving.</summary>
    public TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(30);

    private static HttpClient CreateHttp()
    {
        var client = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Fernhaul", "1.0"));
        return client;
    }

    /// <summary>Starts downloading <paramref name="address"/> into <paramref name="filePath"/>.</summary>
    public void DownloadFileAsync(Uri address, string filePath)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        if (IsBusy) throw new InvalidOperationException("this client is already downloading");
        IsBusy = true;
        _cancel = new CancellationTokenSource();
        var token = _cancel.Token;
        var partPath = filePath + ".part";
        Task.Run(async () =>
        {
            Exception? error = null;
            var cancelled = false;
            try
            {
                await Download(address, partPath, token).ConfigureAwait(false);
                File.Move(partPath, filePath, overwrite: true);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                cancelled = true;
            }
            catch (Exception ex)
            {
                error = ex;
            }
            if (cancelled || error is not null) TryDelete(partPath);
            Post(() =>
            {
                IsBusy = false;
                Completed?.Invoke(this, new FileDownloadCompletedEventArgs(cancelled, error));
            });
        }, CancellationToken.None);
    }

    /// <summary>Asks the running download to stop; its completion then reports it cancelled.</summary>
    public void Cancel()
    {
        try { _cancel?.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    private async Task Download(Uri address, string partPath, CancellationToken token)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(partPath));
        if (folder is not null) Directory.CreateDirectory(folder);
        switch (address.Scheme)
        {
            case "file":
                await using (var source = new FileStream(address.LocalPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true))
                    await Copy(source, source.Length, partPath, token).ConfigureAwait(false);
                break;
            case "http":
            case "https":
                using (var stall = CancellationTokenSource.CreateLinkedTokenSource(token))
                {
                    stall.CancelAfter(StallTimeout);
                    using var response = await Http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
                    if (!response.IsSuccessStatusCode)
                        throw new HttpRequestException($"The server answered {(int)response.StatusCode} {response.ReasonPhrase} for {address}", null, response.StatusCode);
                    var total = response.Content.Headers.ContentLength ?? -1;
                    await using var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
                    await Copy(body, total, partPath, stall.Token, stall).ConfigureAwait(false);
                }
                token.ThrowIfCancellationRequested();
                break;
            default:
                throw new NotSupportedException($"Downloads from {address.Scheme}: addresses are not supported");
        }
    }

    private async Task Copy(Stream source, long total, string partPath, CancellationToken token, CancellationTokenSource? stall = null)
    {
        if (total > MaxBytes) throw new InvalidDataException($"The file is too large ({total} bytes)");
        var buffer = new byte[1 << 16];
        long received = 0;
        await using (var target = new FileStream(partPath, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true))
        {
            ReportProgress(0, total);
            while (true)
            {
                var n = await source.ReadAsync(buffer, token).ConfigureAwait(false);
                if (n == 0) break;
                stall?.CancelAfter(StallTimeout);
                received += n;
                if (received > MaxBytes) throw new InvalidDataException($"The file is larger than {MaxBytes} bytes");
                await target.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
                ReportProgress(received, total);
            }
            await target.FlushAsync(token).ConfigureAwait(false);
            target.Flush(flushToDisk: true);
        }
        if (total >= 0 && received != total)
            throw new IOException($"The download ended after {received} of {total} bytes");
        ReportProgress(received, total);
    }

    private void ReportProgress(long received, long total)
    {
        // Only the newest figures matter; skip a post while the previous one has not run yet.
        if (Interlocked.Exchange(ref _progressPosted, 1) == 1 && received != total) return;
        Post(() =>
        {
            Volatile.Write(ref _progressPosted, 0);
            ProgressChanged?.Invoke(this, new FileDownloadProgressEventArgs(received, total));
        });
    }

    private void Post(Action action)
    {
        if (_dispatcher is not null) _dispatcher.Post(action);
        else action();
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) { Log.Warning($"Could not delete the partial download {path}: {ex.Message}"); }
    }

    public void Dispose()
    {
        Cancel();
        _cancel?.Dispose();
        _cancel = null;
    }
}
