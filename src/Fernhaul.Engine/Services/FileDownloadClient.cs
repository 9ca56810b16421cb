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

/// <summary>A download that was refused: a bad address, a refused redirect, a failed check, a file too large.</summary>
public sealed class DownloadRefusedException(string message) : IOException(message);

/// <summary>
/// Downloads one http, https or file address into a file, in the background.
/// </summary>
/// <remarks>
/// <para>The data is written to "<c>path.part</c>" and moved over the final path only when the
/// whole announced length arrived and the caller's verifier accepted the part file, so the final
/// path never holds a partial or refused file, even if the process is killed at any moment: a
/// failed or cancelled download deletes the part file and leaves whatever was at the final path
/// before.</para>
/// <para>Redirects are followed by the client itself (at most <see cref="MaxRedirects"/>), each
/// hop only to an http or https address that <see cref="AddressRule"/> accepts.</para>
/// <para><see cref="ProgressChanged"/> and <see cref="Completed"/> are raised on the main thread
/// through the dispatcher of the runtime current when the client was made (without one, on the
/// background thread). Completion is raised exactly once per download. Addresses in error texts
/// are redacted (<see cref="SafeAddress"/>).</para>
/// </remarks>
public sealed class FileDownloadClient : IDisposable
{
    public const int MaxRedirects = 5;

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

    /// <summary>Files larger than this are refused, whether announced or as they arrive.</summary>
    public long MaxBytes { get; set; } = BundleFormat.MaxFileBytes;

    /// <summary>
    /// The time allowed for the answer's headers, and then for each further <see cref="StallBytes"/>
    /// of the body: a server that sends nothing, or trickles a byte now and then, fails the download.
    /// </summary>
    public TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How much must arrive within each <see cref="StallTimeout"/>.</summary>
    public int StallBytes { get; set; } = 4096;

    /// <summary>The time the whole download may take.</summary>
    public TimeSpan Deadline { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>Which http and https addresses may be fetched, the first and every redirect; null accepts all.</summary>
    public Func<Uri, bool>? AddressRule { get; set; }

    private static HttpClient CreateHttp()
    {
        var client = new HttpClient(new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AllowAutoRedirect = false, // every hop is checked here
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Fernhaul", "1.0"));
        return client;
    }

    /// <summary>
    /// Starts downloading <paramref name="address"/> into <paramref name="filePath"/>.
    /// <paramref name="verify"/>, when given, is shown the complete part file (on the background
    /// thread) before it is moved into place and returns null to accept it or the reason to refuse it.
    /// </summary>
    public void DownloadFileAsync(Uri address, string filePath, Func<string, string?>? verify = null)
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
                if (verify?.Invoke(partPath) is { } refused) throw new DownloadRefusedException(refused);
                token.ThrowIfCancellationRequested();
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
                using (var deadline = CancellationTokenSource.CreateLinkedTokenSource(token))
                using (var stall = CancellationTokenSource.CreateLinkedTokenSource(deadline.Token))
                {
                    deadline.CancelAfter(Deadline);
                    stall.CancelAfter(StallTimeout);
                    try
                    {
                        using var response = await Fetch(address, stall.Token).ConfigureAwait(false);
                        var total = response.Content.Headers.ContentLength ?? -1;
                        await using var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
                        await Copy(body, total, partPath, stall.Token, stall).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException) when (!token.IsCancellationRequested)
                    {
                        throw new TimeoutException(deadline.IsCancellationRequested
                            ? $"The download did not finish within {Deadline.TotalSeconds:0} s"
                            : $"The server sent less than {StallBytes} bytes in {StallTimeout.TotalSeconds:0} s");
                    }
                }
                token.ThrowIfCancellationRequested();
                break;
            default:
                throw new DownloadRefusedException($"Downloads from {address.Scheme}: addresses are not supported");
        }
    }

    /// <summary>The successful answer for <paramref name="address"/>, following redirects that pass the address rule.</summary>
    private async Task<HttpResponseMessage> Fetch(Uri address, CancellationToken token)
    {
        var current = address;
        for (var hop = 0; ; hop++)
        {
            if (current.Scheme is not ("http" or "https") || AddressRule?.Invoke(current) == false)
                throw new DownloadRefusedException(hop == 0
                    ? $"Downloads from {SafeAddress.Redact(current)} are not allowed"
                    : $"The server redirected to {SafeAddress.Redact(current)}, which is not allowed");
            var response = await Http.GetAsync(current, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status is >= 300 and < 400 && response.Headers.Location is { } location)
            {
                response.Dispose();
                if (hop >= MaxRedirects) throw new DownloadRefusedException($"The server redirected more than {MaxRedirects} times");
                current = location.IsAbsoluteUri ? location : new Uri(current, location);
                continue;
            }
            if (!response.IsSuccessStatusCode)
            {
                response.Dispose();
                throw new HttpRequestException($"The server answered {status} {response.ReasonPhrase} for {SafeAddress.Redact(current)}", null, response.StatusCode);
            }
            var announced = response.Content.Headers.ContentLength;
            if (announced > MaxBytes)
            {
                response.Dispose();
                throw new DownloadRefusedException($"The file is too large ({announced} bytes)");
            }
            return response;
        }
    }

    private async Task Copy(Stream source, long total, string partPath, CancellationToken token, CancellationTokenSource? stall = null)
    {
        if (total > MaxBytes) throw new DownloadRefusedException($"The file is too large ({total} bytes)");
        var buffer = new byte[1 << 16];
        long received = 0, sinceStall = 0;
        await using (var target = new FileStream(partPath, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true))
        {
            ReportProgress(0, total);
            while (true)
            {
                var n = await source.ReadAsync(buffer, token).ConfigureAwait(false);
                if (n == 0) break;
                received += n;
                sinceStall += n;
                if (stall is not null && sinceStall >= StallBytes)
                {
                    stall.CancelAfter(StallTimeout);
                    sinceStall = 0;
                }
                if (received > MaxBytes) throw new DownloadRefusedException($"The file is larger than {MaxBytes} bytes");
                if (total >= 0 && received > total) throw new IOException($"The server sent more than the announced {total} bytes");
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
