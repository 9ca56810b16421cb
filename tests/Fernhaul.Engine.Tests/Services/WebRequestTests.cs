using System.Text;
using Fernhaul.TestSupport;
using Fernhaul.Testing;

namespace Fernhaul.Engine.Tests;

public class WebRequestTests
{
    /// <summary>
    /// Each route gives a status, a body and a third number that is zero except for "/slow". Its
    /// 3000 has to outlast the 300 ms time-out used in the failure test. Unlisted paths answer 404
    /// with a body, which must not leak into the result.
    /// </summary>
    private static TricklingServer Server() => new()
    {
        Routes = path => path switch
        {
            "/list.txt" => (200, Encoding.UTF8.GetBytes("img1;com.a.b\nimg2;com.c.d;123\n"), 0),
            "/big.bin" => (200, [.. Enumerable.Range(0, 300_000).Select(i => (byte)i)], 0),
            "/slow" => (200, "late"u8.ToArray(), 3000),
            "/banner.png" => (200, "PNG!"u8.ToArray(), 0),
            _ => (404, "missing"u8.ToArray(), 0),
        },
    };

    [Fact]
    public void Downloads_text_and_bytes_and_completes_on_the_main_thread()
    {
        using var server = Server();
        using var host = new HeadlessHost();
        var mainThread = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so the comparison below also fails if Completed is
        // never raised.
        var completedOn = -1;
        var text = WebRequest.Get(server.Url("/list.txt"));
        text.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        var bytes = WebRequest.Get(server.Url("/big.bin"));
        Assert.True(host.PumpUntil(() => text.IsDone && bytes.IsDone));

        Assert.True(text.Succeeded);
        Assert.Equal(200, text.StatusCode);
        Assert.Equal("img1;com.a.b\nimg2;com.c.d;123\n", text.Text);
        Assert.Equal(mainThread, completedOn);
        Assert.Equal(1f, text.Progress);
        Assert.Equal(300_000, bytes.Bytes.Length);
        // The bytes count upwards and wrap at 256, so the last one is 299,999 % 256 = 223. A cut
        // or shifted body would end in another value.
        Assert.Equal((byte)(299_999 % 256), bytes.Bytes[^1]);
        Assert.Empty(host.Runtime.LogLines);
    }

    [Fact]
    public void Reads_file_addresses()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("list.txt"), "a;b");
        using var host = new HeadlessHost();
        // Uri turns the plain path into an absolute file address, the form that Get expects.
        var op = WebRequest.Get(new Uri(dir.File("list.txt")).AbsoluteUri);
        Assert.True(host.PumpUntil(() => op.IsDone));
        Assert.Equal("a;b", op.Text);
    }

    /// <summary>
    /// Pairs an address with a fragment of the expected error. The refused connection has an empty
    /// fragment, which any non-null error contains, because that wording comes from the platform.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "/nothing-here", "HTTP 404" },
        { "/slow", "no answer within" },
        { "ftp://127.0.0.1/x", "not downloaded" },
        { "not an address", "not an absolute address" },
        { "file:///nonexistent/fernhaul/list.txt", "no such file" },
        { "http://127.0.0.1:1/refused", "" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_give_empty_results_an_error_and_one_warning(string address, string error)
    {
        using var server = Server();
        using var host = new HeadlessHost();
        // Only the slow address relies on the time-out; the others get room for a busy machine.
        var timeout = address == "/slow" ? TimeSpan.FromMilliseconds(300) : TimeSpan.FromSeconds(20);
        // A leading slash marks a route on the test server; anything else is passed on unchanged.
        var op = WebRequest.Get(address.StartsWith('/') ? server.Url(address) : address, timeout);
        Assert.True(host.PumpUntil(() => op.IsDone));
        Assert.False(op.Succeeded);
        Assert.Equal("", op.Text);
        Assert.Empty(op.Bytes);
        Assert.Contains(error, op.Error);
        var line = Assert.Single(host.Runtime.LogLines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("failed", line.Message);
    }

    private sealed class FakeDecoder : IImageDecoder
    {
        /// <summary>
        /// Accepts exactly the four bytes served by "/banner.png" and returns null for the rest.
        /// The 2 by 1 size tells a decoded picture from the substitute, which is 8 wide.
        /// </summary>
        public Texture? Decode(ReadOnlySpan<byte> encoded) =>
            encoded.SequenceEqual("PNG!"u8) ? new Texture(2, 1) : null;
    }

    [Fact]
    public void Pictures_decode_on_completion_and_failures_still_give_a_texture()
    {
        using var server = Server();
        using var host = new HeadlessHost();
        // The decoder belongs to this test's game only.
        ImageDecoding.Decoder = new FakeDecoder();
        var good = WebRequest.GetTexture(server.Url("/banner.png"));
        var notAPicture = WebRequest.GetTexture(server.Url("/list.txt"));
        var missing = WebRequest.GetTexture(server.Url("/nothing-here"));
        Assert.Null(good.Texture);
        Assert.True(host.PumpUntil(() => good.IsDone && notAPicture.IsDone && missing.IsDone));

        Assert.NotNull(good.Texture);
        Assert.Equal((2, 1), (good.Texture.Width, good.Texture.Height));
        Assert.Equal(server.Url("/banner.png"), good.Texture.Name);
        Assert.Equal(8, notAPicture.Texture.Present("the stand-in picture").Width);
        Assert.True(notAPicture.Succeeded);   // the download worked; the picture did not
        Assert.Equal(8, missing.Texture.Present("the stand-in picture").Width);
        Assert.Equal(2, host.Lines(LogLevel.Warning).Length);
        Assert.Null(WebRequest.Get(server.Url("/banner.png")).Texture);
    }
}
