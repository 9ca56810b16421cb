/*
 * Starts a map download from the map screen, cancels it and checks the buttons before, during and
 * after. A local server sends the body slowly enough for the cancel to arrive mid-download, and
 * Pump steps the host while the transfer winds down.
 */
using DLCSystem;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Menu;
using Fernhaul.Missions;
using Fernhaul.TestSupport;
using Fernhaul.Testing;
using Fernhaul.Scenarios;

namespace Fernhaul.Content.Tests.Rewards;

/// <summary>A map download from the menu's map screen, from a slow server.</summary>
public class DownloadPanelTests
{
    /// <summary>
    /// Steps the host until the condition holds, failing after 20 seconds of real time. The short
    /// sleep yields to the threads that carry the transfer.
    /// </summary>
    private static void Pump(HeadlessHost host, Func<bool> done)
    {
        var deadline = Environment.TickCount64 + 20_000;
        while (!done())
        {
            Assert.True(Environment.TickCount64 < deadline, "timed out");
            host.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void A_running_download_offers_cancel_and_locks_the_map_buttons_until_it_is_cancelled()
    {
        // 2,000,000 bytes in chunks of 2,000 make 1,000 chunks, which at 20 ms each take about 20
        // seconds, far longer than the steps before the cancel.
        using var server = new TricklingServer { Body = new byte[2_000_000], ChunkBytes = 2000, ChunkDelayMs = 20 };
        using var host = LinkTests.Menu(_ => { });
        var manager = DLCManager.Instance;
        manager.isDebug = false;
        manager.dlcUrl = server.Address.GetLeftPart(UriPartial.Authority);
        // The second map is unlocked first, so that its lock does not get in the way of the
        // download button.
        Running.Maps.maps[1].Unlock = true;
        var menu = Running.Menu;
        menu.OpenScreen(menu.chooseMapScreen);
        host.Step(2);
        var screen = (ChooseMapScreen)menu.chooseMapScreen.Present("the map screen");
        var panel = screen.mapButtons[1].Present("the second map's button")._dlcObj.Present("the second map's download panel");
        var downloader = panel.Require<DLCDownloader>();
        Button Find(string name) => panel.Transform.Child(name).GameObject.Require<Button>();
        var download = Find("DownloadButton");
        var cancel = Find("CancelButton");
        Assert.False(cancel.GameObject.ActiveSelf);
        // The query runs afresh at each call and leaves out empty slots in either button list.
        IEnumerable<Button> Locked() => screen._mapButtons.Concat(screen._downloadButtons).Where(b => b is not null)!;

        host.Tap(download);
        host.Step(2);
        Assert.True(downloader.IsDownloading);
        Assert.True(cancel.GameObject.ActiveInHierarchy);
        Assert.All(Locked(), b => Assert.False(b.Interactable, b.Name));

        host.Tap(cancel);
        Pump(host, () => !downloader.IsDownloading);
        host.Step(2);
        Assert.Equal("Canceled", downloader.bytesText.Wired().Text);
        Assert.True(download.GameObject.ActiveInHierarchy);
        Assert.False(cancel.GameObject.ActiveSelf);
        Assert.All(Locked(), b => Assert.True(b.Interactable, b.Name));
        // A cancelled download must not leave the map counted as downloaded.
        Assert.False(manager.IsDLCDownloaded(MissionScenes.BundleName(MapType.Map2)));
    }
}
