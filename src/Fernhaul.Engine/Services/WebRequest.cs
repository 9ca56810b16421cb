using System.Net.Http.Headers;
using System.Text;

namespace Fernhaul.Engine;

/// <summary>
/// Downloads of small files (text lists, pictures) into memory. http, https and file addresses
/// are accepted; the work runs in the background and completes on the main thread through the
/// current runtime's dispatcher.
/// </summary>
public static class WebRequest
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Downloads larger than this fail: these are lists and pictures, not content bundles.</summary>
    public const long MaxBytes = 64L << 20;

    private static readonly HttpClient Client = CreateClient();

    private static HttpClient CreateClient()
    {
        var client = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Fernhaul", "1.0"));
        return client;
    }

    /// <summary>
    /// Starts downloading <paramref name="url"/>. Failure of any kind (bad address, refused
    /// scheme, network error, HTTP error status, timeout, too large) completes the operation
    /// with empty <see cref="WebRequestOperation.Text"/> and <see cref="WebRequestOperation.Bytes"/>,
    /// an <see cref="WebRequestOperation.Error"/> and one log line.
    /// </summary>
    /// <remarks>Without a current runtime the completion runs on a background thread.</remarks>
    public static WebRequestOperation Get(string url, TimeSpan? timeout = null) => Start(url, timeout, texture: false);

    /// <summary>
    /// Downloads a picture (PNG or JPEG) and decodes it on the main thread into
    /// <see cref="WebRequestOperation.Texture"/>. The texture is never null once done: a failed
    /// download or an undecodable picture gives a small grey placeholder (and a log line).
    /// </summary>
    public static WebRequestOperation GetTexture(string url, TimeSpan? timeout = null) => Start(url, timeout, texture: true);

    private static WebRequestOperation Start(string url, TimeSpan? timeout, bool texture)
    {
        var op = new WebRequestOperation(url ?? "", texture);
        var dispatcher = Runtime.CurrentOrNull?.Dispatcher;
        var limit = timeout ?? DefaultTimeout;
        Task.Run(async () =>
        {
            byte[]? data = null;
            string? error;
            var status = 0;
            try
            {
                (data, status, error) = await Download(op, limit).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                error = $"no answer within {limit.TotalSeconds:0.###} s";
            }
            catch (Exception ex)
            {
                error = ex.GetBaseException().Message;
            }
            void Finish() => op.Complete(data, status, error);
            if (dispatcher is null) Finish();
            else dispatcher.Post(Finish);
        });
        return op;
    }

    private static async Task<(byte[]? Data, int Status, string? Error)> Download(WebRequestOperation op, TimeSpan timeout)
    {
        if (!Uri.TryCreate(op.Url, UriKind.Absolute, out var uri)) return (null, 0, "not an absolute address");
        using var cts = new CancellationTokenSource(timeout);
        if (uri.IsFile)
        {
            var info = new FileInfo(uri.LocalPath);
            if (!info.Exists) return (null, 0, "no such file");
            if (info.Length > MaxBytes) return (null, 0, $"larger than {MaxBytes} bytes");
            await using var fs = new FileStream(info.FullName, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
            var fileData = await ReadLimited(fs, info.Length, op, cts.Token).ConfigureAwait(false);
            return fileData is null ? (null, 0, $"larger than {MaxBytes} bytes") : (fileData, 0, null);
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return (null, 0, $"the scheme \"{uri.Scheme}\" is not downloaded (http, https and file only)");

        using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
        var status = (int)response.StatusCode;
        if (!response.IsSuccessStatusCode) return (null, status, $"HTTP {status} {response.ReasonPhrase}");
        var length = response.Content.Headers.ContentLength;
        if (length > MaxBytes) return (null, status, $"larger than {MaxBytes} bytes");
        await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
        var bytes = await ReadLimited(body, length ?? -1, op, cts.Token).ConfigureAwait(false);
        return bytes is null ? (null, status, $"larger than {MaxBytes} bytes") : (bytes, status, null);
    }

    private static async Task<byte[]?> ReadLimited(Stream s, long expected, WebRequestOperation op, CancellationToken cancel)
    {
        using var buffer = new MemoryStream(expected is > 0 and <= MaxBytes ? (int)expected : 0);
        var chunk = new byte[1 << 16];
        while (true)
        {
            var n = await s.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > MaxBytes) return null;
            buffer.Write(chunk, 0, n);
            if (expected > 0) op.Report((float)buffer.Length / expected);
        }
        return buffer.ToArray();
    }
}

/// <summary>A running or finished <see cref="WebRequest"/>.</summary>
public sealed class WebRequestOperation : IAsyncOperation
{
    private float _progress;
    private byte[] _bytes = [];
    private string? _text;

    private readonly bool _decodeTexture;

    internal WebRequestOperation(string url, bool decodeTexture)
    {
        Url = url;
        _decodeTexture = decodeTexture;
    }

    public string Url { get; }

    public bool IsDone { get; private set; }

    /// <summary>0 to 1 (stays 0 while the size is unknown); 1 once done.</summary>
    public float Progress => IsDone ? 1f : Volatile.Read(ref _progress);

    /// <summary>True when the download finished without error.</summary>
    public bool Succeeded => IsDone && Error is null;

    /// <summary>Why the download failed; null while running and after success.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status code, or 0 (file addresses, no answer).</summary>
    public int StatusCode { get; private set; }

    /// <summary>The downloaded bytes; empty while running and after a failure.</summary>
    public byte[] Bytes => _bytes;

    /// <summary>The downloaded bytes as UTF-8 text; empty while running and after a failure.</summary>
    public string Text => _text ??= IsDone ? Encoding.UTF8.GetString(_bytes) : "";

    /// <summary>
    /// For <see cref="WebRequest.GetTexture"/>: the decoded picture, or a placeholder when the
    /// download or the decoding failed; null while running and for other requests.
    /// </summary>
    public Texture? Texture { get; private set; }

    /// <summary>Raised (on the main thread when there is a runtime) when the download finished.</summary>
    public event Action<WebRequestOperation>? Completed;

    internal void Report(float p) => Volatile.Write(ref _progress, Math.Clamp(p, 0f, 0.99f));

    internal void Complete(byte[]? data, int status, string? error)
    {
        StatusCode = status;
        if (error is null && data is not null) _bytes = data;
        else
        {
            Error = error ?? "no data";
            Log.Warning($"Web request {SafeAddress.Redact(Url)} failed: {SafeAddress.RedactIn(Error)}");
        }
        _text = null;
        if (_decodeTexture)
            Texture = (Error is null ? ImageDecoding.Decode(_bytes, Url) : null) ?? Texture.Solid(Color.Gray, 8);
        IsDone = true;
        try { Completed?.Invoke(this); }
        catch (Exception ex) { Log.Exception(ex, "web request completion handler"); }
    }
}
