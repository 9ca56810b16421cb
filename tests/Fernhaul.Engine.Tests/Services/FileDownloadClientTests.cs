/*
 * Tests FileDownloadClient end to end against a local slow server and real temporary files. Start
 * hooks both events, begins the download and returns a Run that the event handlers keep filling
 * in. The test then pumps a HeadlessHost, because the handlers are expected on the test's own
 * thread while frames are stepped. Once Done is set, the test checks the recorded events and then
 * the disk: the final file, and the absence of its ".part" companion.
 */
using Fernhaul.TestSupport;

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
        public int CompletedCount;
        public int WrongThread;
    }

    /// <summary>
    /// Must be called on the thread that will pump the host, since that thread's id is what the
    /// handlers compare against. Both handlers are attached before the download starts, so no early
    /// event can be missed.
    /// </summary>
    private static Run Start(FileDownloadClient client, Uri address, string path)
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
        client.DownloadFileAsync(address, path);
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

        Assert.False(run.Done!.Cancelled);
        Assert.Null(run.Done.Error);
        Assert.Equal(0, run.WrongThread);
        Assert.True(run.Progress.Count >= 3, $"{run.Progress.Count} progress reports");
        // The list must equal its own sorted copy, so the received count may stay level between
        // reports but never fall.
        Assert.Equal(run.Progress.Select(p => p.Received).Order(), run.Progress.Select(p => p.Received));
        Assert.Equal((200_000L, 200_000L), run.Progress[^1]);
        Assert.Equal(body, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ".part"));
        Assert.False(client.IsBusy);
    }

    [Fact]
    public void Cancelling_mid_way_reports_cancelled_and_leaves_no_file()
    {
        // 400,000 bytes in chunks of 8192 make 49 chunks, which leaves plenty of the body
        // outstanding when the first progress report triggers the cancel.
        using var server = new TricklingServer { Body = Payload(400_000), ChunkBytes = 8192, ChunkDelayMs = 20 };
        using var folder = new TempFolder();
        using var host = new HeadlessHost();
        using var client = new FileDownloadClient();
        var path = folder.File("map2bundle");
        var run = Start(client, server.Address, path);
        Assert.True(host.PumpUntil(() => run.Progress.Any(p => p.Received > 0)));
        client.Cancel();
        Assert.True(host.PumpUntil(() => run.Done is not null));
        // Extra frames after completion give a second Completed event the chance to arrive before
        // the count is checked.
        host.Step(3);
        Assert.True(run.Done!.Cancelled);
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
        // The old content is the reference for the failure: if the client wrote straight to the
        // final path, this text would be lost.
        File.WriteAllText(path, "the previous good copy");
        using var server = new TricklingServer
        {
            Body = Payload(100_000),
            Status = kind == "404" ? 404 : 200,
            DropAfter = kind == "dropped" ? 30_000 : -1,
        };
        // The "404" and "dropped" cases use the server's address and differ only in how it
        // answers; "dropped" is set to 30,000 of 100,000 bytes. The other two never contact it:
        // one has a scheme the client refuses, the other points into a folder that was never
        // created.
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
        Assert.False(run.Done!.Cancelled);
        Assert.NotNull(run.Done.Error);
        Assert.Equal("the previous good copy", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".part"));
    }

    [Fact]
    public void File_addresses_are_copied_with_progress()
    {
        using var folder = new TempFolder();
        var source = folder.File("published/map3bundle_Android");
        // WriteAllBytes does not create folders, so the source's folder is made here. The target's
        // "dlc" folder is deliberately not made, which leaves that to the client.
        Directory.CreateDirectory(Path.GetDirectoryName(source)!);
        File.WriteAllBytes(source, Payload(70_000));
        using var host = new HeadlessHost();
        using var client = new FileDownloadClient();
        var target = folder.File("dlc/map3bundle");
        var run = Start(client, new Uri(source), target);
        Assert.True(host.PumpUntil(() => run.Done is not null));
        Assert.Null(run.Done!.Error);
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
        // The refusal is thrown by the call itself, before any frame is stepped. The first
        // download must then still finish without an error, so a refused call may not disturb the
        // running one.
        Assert.Throws<InvalidOperationException>(() => client.DownloadFileAsync(server.Address, folder.File("b")));
        Assert.True(host.PumpUntil(() => run.Done is not null));
        Assert.Null(run.Done!.Error);
    }
}
