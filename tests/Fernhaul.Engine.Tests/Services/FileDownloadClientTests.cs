using Fernhaul.TestSupport;
using Fernhaul.Testing;

namespace Fernhaul.Engine.Tests;

public class FileDownloadClientTests
{
    /// <summary>
    /// The cast keeps the low eight bits, so i = 37 gives 259 and is stored as 3. As 7 is odd, the
    /// pattern repeats only after 256 bytes, which makes shifted or swapped chunks show up in a
    /// comparison.
    /// </summary>
    private static byte[] Payload(int n) => [.. Enumerable.Range(0, n).Select(i => (byte)(i * 7))];

    private sealed class Run
    {
        public readonly List<(long Received, long Total)> Progress = new();
        public FileDownloadCompletedEventArgs? Done;

        /// <summary>How the download ended; a failure when it has not.</summary>
        public FileDownloadCompletedEventArgs Finished => Done.Present("the download's end");
        public int CompletedCount;
        public int WrongThread;
    }

    private static Run Start(FileDownloadClient client, Uri address, string path, Func<string, string?>? verify = null)
    {
        var run = new Run();
        var main = Environment.CurrentManagedThreadId;
        client.ProgressChanged += (_, e) =>
        {
            if (Environment.CurrentManagedThreadId != main) run.WrongThread++;
            run.Progress.Add((e.BytesReceived, e.TotalBytesToReceive));
        };
        client.Completed += (_, e) =>
        {
            if (Environment.CurrentManagedThreadId != main) run.WrongThread++;
            run.Done = e;
            run.CompletedCount++;
        };
        client.DownloadFileAsync(address, path, verify);
        return run;
    }

    [Fact]
    public void A_throttled_download_reports_rising_progress_on_the_main_thread_and_ends_in_the_final_file()
    {
        var body = Payload(200_000);
        using var server = new TricklingServer { Body = body, ChunkBytes = 16_384, ChunkDelayMs = 5 };
        using var folder = new TempFolder();
        using var host = new HeadlessHost();
        using var client = new FileDownloadClient();
        var path = folder.File("dlc/map2bundle");
        var run = Start(client, server.Address, path);
        Assert.True(host.PumpUntil(() => run.Done is not null));

        Assert.False(run.Finished.Cancelled);
        Assert.Null(run.Finished.Error);
        Assert.Equal(0, run.WrongThread);
        Assert.True(run.Progress.Count >= 3, $"{run.Progress.Count} progress reports");
        Assert.Equal(run.Progress.Select(p => p.Received).Order(), run.Progress.Select(p => p.Received));
        Assert.Equal((200_000L, 200_000L), run.Progress[^1]);
        Assert.Equal(body, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ".part"));
        Assert.False(client.IsBusy);
    }

    [Fact]
    public void Cancelling_mid_way_reports_cancelled_and_leaves_no_file()
    {
        using var server = new TricklingServer { Body = Payload(400_000), ChunkBytes = 8192, ChunkDelayMs = 20 };
        using var folder = new TempFolder();
        using var host = new HeadlessHost();
        using var client = new FileDownloadClient();
        var path = folder.File("map2bundle");
        var run = Start(client, server.Address, path);
        Assert.True(host.PumpUntil(() => run.Progress.Any(p => p.Received > 0)));
        client.Cancel();
        Assert.True(host.PumpUntil(() => run.Done is not null));
        host.Step(3);
        Assert.True(run.Finished.Cancelled);
        Assert.Equal(1, run.CompletedCount);
        Assert.False(File.Exists(path));
        Assert.False(File.Exists(path + ".part"));
    }

    public static TheoryData<string> Failures => ["404", "dropped", "refused scheme", "missing file"];

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_end_with_an_error_and_keep_what_was_there_before(string kind)
    {
        using var folder = new TempFolder();
        var path = folder.File("map2bundle");
        File.WriteAllText(path, "the previous good copy");
        using var server = new TricklingServer
        {
            Body = Payload(100_000),
            Status = kind == "404" ? 404 : 200,
            DropAfter = kind == "dropped" ? 30_000 : -1,
        };
        var address = kind switch
        {
            "refused scheme" => new Uri("ftp://127.0.0.1/map2bundle"),
            "missing file" => new Uri(folder.File("nowhere/map2bundle")),
            _ => server.Address,
        };
        using var host = new HeadlessHost();
        using var client = new FileDownloadClient();
        var run = Start(client, address, path);
        Assert.True(host.PumpUntil(() => run.Done is not null));
        Assert.False(run.Finished.Cancelled);
        Assert.NotNull(run.Finished.Error);
        Assert.Equal("the previous good copy", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".part"));
    }

    [Fact]
    public void File_addresses_are_copied_with_progress()
    {
        using var folder = new TempFolder();
        var source = folder.File("published/map3bundle_Android");
        Directory.CreateDirectory(Path.GetDirectoryName(source)!);
        File.WriteAllBytes(source, Payload(70_000));
        using var host = new HeadlessHost();
        using var client = new FileDownloadClient();
        var target = folder.File("dlc/map3bundle");
        var run = Start(client, new Uri(source), target);
        Assert.True(host.PumpUntil(() => run.Done is not null));
        Assert.Null(run.Finished.Error);
        Assert.Equal((70_000L, 70_000L), run.Progress[^1]);
        Assert.Equal(Payload(70_000), File.ReadAllBytes(target));
    }

    [Fact]
    public void One_client_runs_one_download_at_a_time()
    {
        using var server = new TricklingServer { Body = Payload(100_000), ChunkDelayMs = 10 };
        using var folder = new TempFolder();
        using var host = new HeadlessHost();
        using var client = new FileDownloadClient();
        var run = Start(client, server.Address, folder.File("a"));
        Assert.Throws<InvalidOperationException>(() => client.DownloadFileAsync(server.Address, folder.File("b")));
        Assert.True(host.PumpUntil(() => run.Done is not null));
        Assert.Null(run.Finished.Error);
    }

    // Loopback over plain http is allowed, as for bundle downloads; any other plain http host is not.
    private static bool LoopbackOrHttps(Uri u) => u.Scheme == "https" || u.IsLoopback;

    public static TheoryData<ServerFault, string> Faults => new()
    {
        { ServerFault.NotFound, "404" },
        { ServerFault.ServerError, "500" },
        { ServerFault.DroppedConnection, "" },
        { ServerFault.ShortBody, "" },
        { ServerFault.NoLength, "larger than 65536 bytes" },
        { ServerFault.HugeClaim, "too large" },
        { ServerFault.SlowTrickle, "less than 4096 bytes in 1 s" },
        { ServerFault.Stall, "less than 4096 bytes in 1 s" },
        { ServerFault.RedirectToOtherHost, "redirected to http://maps.example.org/fernhaul/map2bundle_Android, which is not allowed" },
        { ServerFault.RedirectToFile, "redirected to file:///etc/passwd, which is not allowed" },
        { ServerFault.RedirectLoop, "redirected more than 5 times" },
        { ServerFault.WrongFile, "not the file" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Every_server_fault_fails_the_download_and_leaves_neither_the_file_nor_a_part(ServerFault fault, string reason)
    {
        var good = Payload(20_000);
        using var server = new FaultyServer(good, Payload(20_001)) { TrickleDelayMs = 300 };
        using var folder = new TempFolder();
        using var host = new HeadlessHost();
        using var client = new FileDownloadClient
        {
            AddressRule = LoopbackOrHttps,
            MaxBytes = 64 * 1024,
            StallTimeout = TimeSpan.FromSeconds(1),
        };
        var path = folder.File("dlc/map2bundle");
        var run = Start(client, server.Address(fault), path, part => File.ReadAllBytes(part).AsSpan().SequenceEqual(good) ? null : "not the file");
        Assert.True(host.PumpUntil(() => run.Done is not null, 20_000));
        Assert.NotNull(run.Finished.Error);
        Assert.Contains(reason, run.Finished.Error.Message);
        Assert.False(File.Exists(path));
        Assert.False(File.Exists(path + ".part"));
    }

    [Fact]
    public void The_verifier_sees_the_complete_part_file_before_anything_is_at_the_final_path()
    {
        var good = Payload(20_000);
        using var server = new FaultyServer(good, []);
        using var folder = new TempFolder();
        using var host = new HeadlessHost();
        using var client = new FileDownloadClient { AddressRule = LoopbackOrHttps };
        var path = folder.File("dlc/map2bundle");
        var seen = new List<string>();
        var run = Start(client, server.Address(ServerFault.None), path, part =>
        {
            seen.Add($"{File.Exists(path)} {new FileInfo(part).Length}");
            return null;
        });
        Assert.True(host.PumpUntil(() => run.Done is not null));
        Assert.Null(run.Finished.Error);
        Assert.Equal(["False 20000"], seen);
        Assert.Equal(good, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_password_in_the_address_never_reaches_the_error_text()
    {
        using var server = new FaultyServer([], []);
        using var folder = new TempFolder();
        using var host = new HeadlessHost();
        using var client = new FileDownloadClient();
        var address = new Uri($"http://maps:hunter2@127.0.0.1:{server.Port}/{ServerFault.NotFound}/map2bundle_Android?token=s3cret");
        var run = Start(client, address, folder.File("dlc/map2bundle"));
        Assert.True(host.PumpUntil(() => run.Done is not null));
        var text = run.Finished.Error.Present("the download's error").ToString();
        Assert.DoesNotContain("hunter2", text);
        Assert.DoesNotContain("s3cret", text);
        Assert.Contains($"http://127.0.0.1:{server.Port}/NotFound/map2bundle_Android?token=***", text);
    }

    [Theory]
    [InlineData("https://user:pw@maps.example.org/a/b?key=k1&sig=k2#frag", "https://maps.example.org/a/b?key=***&sig=***")]
    [InlineData("http://127.0.0.1:8000/fernhaul/map2bundle_Android", "http://127.0.0.1:8000/fernhaul/map2bundle_Android")]
    [InlineData("not an address //user:pw@host", "not an address //host")]
    [InlineData("", "")]
    public void Logged_addresses_lose_user_information_and_query_values(string address, string logged)
    {
        Assert.Equal(logged, SafeAddress.Redact(address));
        if (address.Contains("://"))
            Assert.Equal($"failed for {logged} (refused)", SafeAddress.RedactIn($"failed for {address} (refused)"));
    }
}
