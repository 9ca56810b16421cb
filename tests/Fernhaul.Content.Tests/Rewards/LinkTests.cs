/*
 * Checks the menu's outside links and its cross-promotion banner without starting a browser or
 * reaching an outside server. Menu opens the menu scene with the services a test supplies, and the
 * launcher among them either throws or records the address it was asked to open. The banner test
 * runs twice over, first on the baked list and then on a list from a local server. Other reward
 * tests use Menu too, as their way into the menu.
 */
using Fernhaul.Ads;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Data;
using Fernhaul.Testing;

namespace Fernhaul.Content.Tests.Rewards;

/// <summary>The menu's outside links on a machine where no web browser can be started.</summary>
public class LinkTests
{
    /// <summary>
    /// The privacy button is left out, as it shows a notice inside the game and launches nothing.
    /// </summary>
    public static TheoryData<string> Links => ["MoreGamesButton", "RateUsButton", "ShareButton", "ShareVkButton"];

    /// <summary>The menu, its first-start message read.</summary>
    internal static HeadlessHost Menu(Action<AppServices> services)
    {
        // The services are changed before the scene loads, so that the menu starts with them in
        // place.
        var host = BakedContent.Host();
        services(host.Services);
        host.Runtime.Scenes.LoadNow(0);
        host.Step(2);
        var message = GameObject.Find("InfoPopup");
        // The message may be missing or hidden, for instance when it has been read before; the tap
        // is then skipped.
        if (message is { ActiveInHierarchy: true }) host.Tap(message.Transform.Descendant("OkButton").GameObject.Require<Button>());
        host.Step();
        return host;
    }

    private static Button Link(string name) =>
        InScene.Object(MenuSceneBuilder.LinksRowName).Transform.Child(name).GameObject.Require<Button>();

    [Theory]
    [MemberData(nameof(Links))]
    public void A_link_that_cannot_be_opened_tells_the_player_on_screen_with_its_address(string button)
    {
        // Win32Exception is what starting a process throws when the program cannot be started.
        using var host = Menu(s => s.Launcher = _ => throw new System.ComponentModel.Win32Exception("no browser"));
        host.Tap(Link(button));
        host.Step();
        var notice = LinkNotice.Current;
        Assert.True(notice.IsOpen);
        Assert.Equal(LinkNotice.NoBrowserTitle, notice.Title);
        Assert.StartsWith("https://", notice.Address, StringComparison.Ordinal);
        host.Tap(notice.OkButton);
        host.Step();
        Assert.False(notice.IsOpen);
    }

    [Fact]
    public void The_privacy_button_shows_the_games_own_privacy_notice()
    {
        var opened = new List<string>();
        // The address is the last argument of the start information, whatever program and options
        // come before it.
        using var host = Menu(s => s.Launcher = psi => opened.Add(psi.ArgumentList.Last()));
        host.Tap(Link("PrivacyButton"));
        host.Step();
        // The launcher was not called, so the notice is not a fallback for a failed link.
        Assert.Empty(opened);
        Assert.True(LinkNotice.Current.IsOpen);
        Assert.Equal(LinkNotice.PrivacyTitle, LinkNotice.Current.Title);
        Assert.StartsWith("Fernhaul collects nothing.", LinkNotice.Current.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void More_games_and_rate_us_open_the_projects_own_pages_named_in_the_link_settings()
    {
        var opened = new List<string>();
        using var host = Menu(s => s.Launcher = psi => opened.Add(psi.ArgumentList.Last()));
        host.Tap(Link("MoreGamesButton"));
        host.Tap(Link("RateUsButton"));
        host.Step();
        Assert.Equal([OutreachContent.ProjectSite + "/games", OutreachContent.ProjectSite + "/rate"], opened);
    }

    // The desktop host decodes pictures; a headless one is given this stand-in for a 1×1 PNG.
    private sealed class OnePixel : IImageDecoder
    {
        /// <summary>
        /// Only the exact bytes of Picture decode, so a banner that shows also proves that the
        /// served picture arrived whole.
        /// </summary>
        public Texture? Decode(ReadOnlySpan<byte> encoded) => encoded.SequenceEqual(Picture) ? new Texture(1, 1) : null;
    }

    // A 1×1 PNG.
    private static readonly byte[] Picture = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg==");

    [Fact]
    public void The_menus_banner_reads_the_list_baked_beside_the_bundles_and_a_servers_copy_beside_its_bundles()
    {
        // The baked list names this game only: nothing is promoted, nothing asked of any server.
        var baked = File.ReadAllText(Path.Combine(MapBundles.Folder(BakedContent.Folder), CrossPromoBanner.ListName));
        // Each line of the list holds a picture's file name and a game's identifier, parted by a
        // semicolon.
        Assert.Equal($"fernhaul.png;{AppServices.DefaultIdentifier}\n", baked);
        using (var host = Menu(_ => { }))
        {
            // Time for the banner to read its list and, were it to promote anything, to show it.
            host.StepSeconds(3);
            var banner = InScene.First<CrossPromoBanner>();
            Assert.False(banner.CanvasBanner.Wired().Enabled);
            Assert.Empty(banner.tempBase);
            Assert.DoesNotContain(host.Runtime.LogLines, l => l.Level >= LogLevel.Warning && l.Message.StartsWith("Cross-promotion", StringComparison.Ordinal));
        }

        // With a bundle server the list comes from beside its bundles; the banner opens the store page.
        var asked = new List<string>();
        // Serves a list of two games, this one and another, with a picture for the other; any
        // other path gets a 404.
        using var server = new Fernhaul.TestSupport.TricklingServer
        {
            Routes = path =>
            {
                // Requests are answered on other threads than the test's, so the list is locked
                // here and where it is read.
                lock (asked) asked.Add(path);
                return path switch
                {
                    "/fernhaul/crosspromo_Android" => (200, System.Text.Encoding.UTF8.GetBytes($"other.png;com.other.game\nfernhaul.png;{AppServices.DefaultIdentifier}\n"), 0),
                    "/fernhaul/other.png" => (200, Picture, 0),
                    _ => (404, [], 0),
                };
            },
        };
        var opened = new List<string>();
        using var served = Menu(s => s.Launcher = psi => opened.Add(psi.ArgumentList.Last()));
        // The decoder is set before the manager learns of the server, so that it is in place when
        // the picture arrives.
        ImageDecoding.Decoder = new OnePixel();
        DLCSystem.DLCManager.Instance.CopyParams(server.Url(""), "fernhaul", DLCSystem.InitMode.On_Start, isDebug: false);
        var shown = InScene.First<CrossPromoBanner>();
        // The list and the picture come over the loopback on the thread pool, which the parallel test
        // classes can starve for seconds on a loaded machine: the bound only stops a hang.
        var end = Environment.TickCount64 + 60_000;
        var canvas = shown.CanvasBanner.Wired();
        while (!canvas.Enabled && Environment.TickCount64 < end) { served.Step(); Thread.Sleep(1); }
        Assert.True(canvas.Enabled);
        // The game's own entry is passed over: its picture is not asked for, and the list is
        // fetched once, before the other game's picture.
        lock (asked) Assert.Equal(["/fernhaul/crosspromo_Android", "/fernhaul/other.png"], asked);
        served.Tap(shown.uiBannerImg.Wired().Require<Button>());
        served.Step();
        // The identifier from the list, not the picture's name, ends up in the store address.
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.other.game"], opened);
        // The banner hides once it has been tapped.
        Assert.False(canvas.Enabled);
    }
}
