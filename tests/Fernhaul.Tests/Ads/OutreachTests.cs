/*
 * Checks the outgoing links (store, share, privacy) and the cross-promotion banner against a
 * headless game, with local HTTP servers standing in for the network. A typical test registers
 * `LinkSettings` or builds a banner through `MakeBanner`, steps frames by hand or through `Pump`,
 * then reads the component's fields, the log and the list that `CaptureOpened` fills. Settings are
 * registered before the scene is loaded, and the fake launcher is installed before anything is
 * pressed, so no real browser starts. The list parser is also called directly, with fixed, random
 * and mutated text.
 */
using System.Diagnostics;
using System.Text;
using CsCheck;
using Fernhaul.Ads;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.TestSupport;
using Fernhaul.Tests.Data;
using Tal.Utilites;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Ads;

/// <summary>Decodes "IMG w h" as a picture of that size, so headless runs can show banners.</summary>
internal sealed class FakePictures : IImageDecoder
{
    /// <summary>
    /// "IMG 320 100" splits into three parts and gives a 320 by 100 texture. "not a picture" also
    /// splits into three, but its first part is not IMG, so the result is null, which is how the
    /// bad picture case gets its failure. A size that is not a number throws from `int.Parse`.
    /// </summary>
    public Texture? Decode(ReadOnlySpan<byte> encoded)
    {
        var parts = Encoding.ASCII.GetString(encoded).Split(' ');
        return parts is ["IMG", var w, var h] ? new Texture(int.Parse(w), int.Parse(h)) : null;
    }
}

public class OutreachTests
{
    /// <summary>
    /// Replaces the host's launcher with one that records the last process argument, which is the
    /// address to open. The returned list is live: links opened later in the test are added to it
    /// in the order they were pressed.
    /// </summary>
    private static List<string> CaptureOpened(HeadlessHost host)
    {
        var opened = new List<string>();
        host.Services.Launcher = psi => opened.Add(psi.ArgumentList.Last());
        return opened;
    }

    [Fact]
    public void Store_and_share_links()
    {
        using var host = new HeadlessHost();
        host.Services.Identifier = "com.example.game";
        var opened = CaptureOpened(host);
        // Default settings name no publisher and no pages, so the store search expected below ends
        // at "pub:" with nothing after it.
        Resources.Register(new LinkSettings(), LinkSettings.ResourceName);
        TalSocialButtons social = null!;
        URLButton url = null!;
        host.LoadScene(_ =>
        {
            url = new GameObject("links").AddComponent<URLButton>();
            social = new GameObject("social").AddComponent<TalSocialButtons>();
            social.title = "Logs & trucks";
            social.privacyButton = new GameObject("privacy").AddComponent<Button>();
        });
        host.Step();

        url.FreeGamesBtn();
        Assert.Equal("market://search?q=pub:", url.LastOpened);
        url.RateUs();
        Assert.Equal("market://details?id=com.example.game", url.LastOpened);
        Assert.Equal(["https://play.google.com/store/search?q=pub:", "https://play.google.com/store/apps/details?id=com.example.game"], opened);

        // Percent-encoded values: the store page's own query and the title's '&' stay inside their parameters.
        Assert.Equal("https://vk.com/share.php?url=https%3A%2F%2Fplay.google.com%2Fstore%2Fapps%2Fdetails%3Fid%3Dcom.example.game&title=Logs%20%26%20trucks", social.VkUrl);
        Assert.DoesNotContain("&description=", social.VkUrl);
        Assert.StartsWith("https://www.facebook.com/sharer.php?u=https%3A%2F%2F", social.FacebookUrl);
        // No account table and no fallback page: no warning (nothing is set), and the privacy button
        // shows the game's own notice, opening nothing.
        Assert.DoesNotContain(host.Runtime.LogLines, l => l.Level >= LogLevel.Warning);
        Assert.True(social.privacyButton.Wired().GameObject.ActiveSelf);
        social.privacyButton.Wired().OnClick.Invoke();
        // Still two: the links opened by the two `URLButton` calls above. The privacy press must
        // add none, and the notice has to be the current one instead.
        Assert.Equal(2, opened.Count);
        Assert.Equal(LinkNotice.PrivacyTitle, LinkNotice.Current.Title);
    }

    [Fact]
    public void Pages_named_in_the_link_settings_are_what_more_games_and_rate_us_open()
    {
        using var host = new HeadlessHost();
        var opened = CaptureOpened(host);
        // With both pages set, the addresses reach the launcher exactly as written, query
        // included, in place of the store links that the previous test gets from empty settings.
        Resources.Register(new LinkSettings { moreGamesPage = "https://games.example.org/", rateUsPage = "https://games.example.org/rate?game=fernhaul" },
            LinkSettings.ResourceName);
        URLButton url = null!;
        host.LoadScene(_ => url = new GameObject("links").AddComponent<URLButton>());
        host.Step();
        url.FreeGamesBtn();
        url.RateUs();
        Assert.Equal(["https://games.example.org/", "https://games.example.org/rate?game=fernhaul"], opened);
    }

    [Fact]
    public void A_privacy_table_without_this_game_warns_of_an_unknown_account()
    {
        using var host = new HeadlessHost();
        host.Services.Identifier = "com.example.game";
        // The table has one row, for com.other.app, while the running game is com.example.game. A
        // table that is filled but lacks this game must warn, unlike the empty table in the first
        // test, which stays quiet.
        Resources.Register(new LinkSettings { privacyPages = [new AccountRow { key = "com.other.app", value = "https://other.example/privacy" }] },
            LinkSettings.ResourceName);
        host.LoadScene(_ => new GameObject("social").AddComponent<TalSocialButtons>());
        host.Step();
        Assert.Contains(host.Runtime.LogLines, l => l.Level == LogLevel.Warning && l.Message == "Talwright.Utilites.TalSocialButtons: Unknown account");
    }

    [Fact]
    public void The_publisher_table_names_the_store_search()
    {
        using var host = new HeadlessHost();
        host.Services.Identifier = "com.woodworks.pinevalley";
        CaptureOpened(host);
        // The key is only the beginning of the identifier com.woodworks.pinevalley, yet its row
        // has to be chosen. The value goes into the search as it stands: its plus sign is expected
        // unencoded.
        Resources.Register(new LinkSettings { publishers = [new AccountRow { key = "com.woodworks.p", value = "Wood+Works" }] }, LinkSettings.ResourceName);
        URLButton url = null!;
        host.LoadScene(_ => url = new GameObject("links").AddComponent<URLButton>());
        url.FreeGamesBtn();
        Assert.Equal("market://search?q=pub:Wood+Works", url.LastOpened);
    }

    /// <summary>
    /// Keeps together what a banner test needs to inspect. It owns the host, so disposing the
    /// banner ends the whole headless game.
    /// </summary>
    private sealed class Banner : IDisposable
    {
        public required HeadlessHost Host;
        public required CrossPromoBanner Component;
        public required Canvas Canvas;
        public required List<string> Opened;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Builds a disabled canvas with the banner component on a child object and returns without
    /// stepping a frame, so a test can still set things up first. The game's identifier is
    /// com.two.game, so list entries for that bundle count as this game and are dropped unless
    /// `removeThisApp` is false. Frames last 0.05 s, which the tests use to work out how far the
    /// delay has run.
    /// </summary>
    private static Banner MakeBanner(string listUrl, bool showOnStart = true, float delay = 0, bool removeThisApp = true, string? localList = null)
    {
        var host = new HeadlessHost { FrameTime = 0.05f };
        ImageDecoding.Decoder = new FakePictures();
        host.Services.Identifier = "com.two.game";
        var opened = CaptureOpened(host);
        CrossPromoBanner banner = null!;
        Canvas canvas = null!;
        host.LoadScene(_ =>
        {
            var go = new GameObject("BannerCanvas");
            canvas = go.AddComponent<Canvas>();
            // Starts hidden, so an enabled canvas later on is proof that the banner showed itself.
            canvas.Enabled = false;
            var child = new GameObject("Banner");
            child.Transform.SetParent(go.Transform);
            banner = child.AddComponent<CrossPromoBanner>();
            banner.showOnStart = showOnStart;
            banner.delay = delay;
            banner.removeThisApp = removeThisApp;
            banner.bannerServerURL = listUrl;
            banner.uiBannerImg = child.AddComponent<Image>();
            // Without a `localList` the path is a fresh random name where no file exists, so a
            // list that fails to download has nothing to fall back on.
            banner.localListFile = localList ?? Path.Combine(Path.GetTempPath(), "fernhaul-no-list-" + Guid.NewGuid().ToString("N"));
        });
        return new Banner { Host = host, Component = banner, Canvas = canvas, Opened = opened };
    }

    /// <summary>
    /// Steps the game until `done` holds or `ms` of real time have gone by. Downloads run in real
    /// time rather than game time, hence the wall clock limit and the short sleep between frames.
    /// Running out of time does not fail here, so callers assert the outcome afterwards.
    /// </summary>
    private static void Pump(HeadlessHost host, Func<bool> done, int ms = 10_000)
    {
        var end = Environment.TickCount64 + ms;
        while (!done() && Environment.TickCount64 < end) { host.Step(); Thread.Sleep(1); }
    }

    [Fact]
    public void The_list_is_parsed_as_served_and_this_game_is_never_picked()
    {
        using var b = MakeBanner("https://example.invalid/{0}/{1}", showOnStart: false);
        // Mixes both separators, both line endings, a blank line and a line with a single field.
        // Of the three entries, a.png is relative and no list address is given to resolve it
        // against, and com.two.game is this game, which leaves com.three.game.
        var games = b.Component.Parse("a.png;com.one.game\r\nhttps://x.test/b.png,com.two.game,123\n\n" +
                                       "https://x.test/c.png;com.three.game\njust-one-field\n");
        // com.two.game is this game; a.png is not an https address.
        Assert.Equal(["com.three.game"], games.Select(g => g.bundle));
        // The third field is optional: the two-field line yields an empty `iosId`, and the
        // three-field line yields "123".
        var kept = b.Component.Parse("https://x.test/a.png;com.one.game\nhttps://x.test/b.png,com.four.game,123\n");
        Assert.Equal("", kept[0].iosId);
        Assert.Equal("123", kept[1].iosId);
        Assert.Equal("market://details?id=com.four.game", kept[1].GetUrl());
    }

    [Fact]
    public void A_banner_is_shown_once_a_run_after_the_delay_and_pressing_it_opens_the_store()
    {
        using var pictures = new TricklingServer { Body = "IMG 320 100"u8.ToArray() };
        // The second entry is this game and is dropped, so com.one.game is the one possible pick
        // and the assertions below do not depend on how a pick is made.
        var listBody = Encoding.UTF8.GetBytes($"{pictures.Address};com.one.game\n{pictures.Address},com.two.game\n");
        using var list = new TricklingServer { Body = listBody };
        using var b = MakeBanner(list.Address + "?p={0}&os={1}", delay: 0);
        b.Host.Step(2); // 0.1 s: the 0.15 s wait has not passed
        Assert.False(b.Canvas.Enabled);
        Pump(b.Host, () => b.Canvas.Enabled);
        Assert.True(b.Canvas.Enabled);
        Assert.True(StaticData.CrossPromoShowed);
        Assert.Equal(320, b.Component.uiBannerImg.Wired().Sprite.Present("the banner picture").Texture.Width);
        Assert.Equal("market://details?id=com.one.game", b.Component.bannerAppURL);

        // Pressing hides the canvas as well as opening the store page.
        b.Component.BtnBanner();
        Assert.False(b.Canvas.Enabled);
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.one.game"], b.Opened);
        Assert.Contains(b.Host.Runtime.LogLines, l => l.Message == "OPEN market://details?id=com.one.game");

        // The same run, a new scene with a banner: nothing is downloaded or shown.
        var again = EngineObject.Instantiate(b.Component.GameObject.Transform.Parent.Present("the banner's canvas").GameObject);
        // The canvas is switched off explicitly, so if it is enabled afterwards the new banner
        // must have done it. Thirty frames of 0.05 s make 1.5 s, ten times the 0.15 s wait, which
        // is ample time for a second showing to start.
        again.Require<Canvas>().Enabled = false;
        b.Host.Step(30);
        Assert.False(again.Require<Canvas>().Enabled);
    }

    /// <summary>
    /// The number in each row is how many requests the servers should see before the routine gives
    /// up: none when the address is refused outright, one when the list itself fails, and two when
    /// the list is good and the picture is not.
    /// </summary>
    [Theory]
    [InlineData("missing list", 1, "Cross-promotion: the list could not be used")]
    [InlineData("empty list", 1, "Cross-promotion: the list could not be used")]
    [InlineData("bad picture", 2, "Cross-promotion: the banner picture could not be used")]
    [InlineData("plain http list", 0, "Cross-promotion: the list address is not https")]
    public void Failures_show_no_banner(string kind, int requests, string? warning)
    {
        var served = 0;
        // Both servers share this counter and may call it from their own threads, so it is
        // incremented with `Interlocked` and read back with `Volatile`.
        bool Count(string _) { Interlocked.Increment(ref served); return true; }
        using var pictures = new TricklingServer { Body = kind == "bad picture" ? "not a picture"u8.ToArray() : "IMG 10 10"u8.ToArray(), PathCheck = Count };
        using var list = new TricklingServer
        {
            Status = kind == "missing list" ? 404 : 200,
            Body = kind == "empty list" ? [] : Encoding.UTF8.GetBytes($"{pictures.Address};com.one.game\n"),
            PathCheck = Count,
        };
        var address = kind == "plain http list" ? "http://example.org/{0}/{1}" : list.Address.ToString();
        using var b = MakeBanner(address);
        b.Host.Step();
        // After one frame the routine must be running, even for the refused http address. Without
        // this check, the wait for zero routines below could pass because none had ever started.
        Assert.Equal(1, b.Host.Runtime.CallbackCounts.Routines);
        // The banner's routine gives up at the failure: it ends, having asked for what comes before it.
        Pump(b.Host, () => b.Host.Runtime.CallbackCounts.Routines == 0);
        Assert.Equal(0, b.Host.Runtime.CallbackCounts.Routines);
        Assert.Equal(requests, Volatile.Read(ref served));
        var warnings = b.Host.Runtime.LogLines.Where(l => l.Level == LogLevel.Warning && l.Message.StartsWith("Cross-promotion")).Select(l => l.Message);
        if (warning is null) Assert.Empty(warnings);
        else Assert.Contains(warnings, m => m.StartsWith(warning, StringComparison.Ordinal));
        Assert.False(b.Canvas.Enabled);
        Assert.False(StaticData.CrossPromoShowed);
    }

    [Fact]
    public void Any_list_text_parses_without_throwing_and_keeps_only_well_formed_entries()
    {
        using var b = MakeBanner("https://example.invalid/{0}/{1}", showOnStart: false);
        // Repeats one random string, each time followed by a line break, from 0 to 70 times. This
        // covers empty text as well as long lists, and the result must stay within `MaxListLines`
        // however many lines come in.
        Gen.String.Select(Gen.Int[0, 70]).Select((s, n) => string.Concat(Enumerable.Repeat(s + "\n", n)))
            .Sample(text =>
            {
                var games = b.Component.Parse(text);
                Assert.True(games.Count <= CrossPromoBanner.MaxListLines);
                Assert.All(games, g => Assert.True(CrossPromoBanner.IsAllowedAddress(g.img)));
            }, iter: 300);
    }

    /// <summary>A list baked with the game in a folder of its own, its picture beside it.</summary>
    private sealed class LocalList : IDisposable
    {
        /// <summary>
        /// A random folder name keeps lists from different tests apart, so that each can be deleted
        /// without touching another.
        /// </summary>
        public readonly string Folder = Path.Combine(Path.GetTempPath(), "fernhaul-promo-" + Guid.NewGuid().ToString("N"));
        /// <summary>
        /// This property hides the `File` class inside the type, which is why the constructor
        /// spells out `System.IO.File`.
        /// </summary>
        public string File => Path.Combine(Folder, CrossPromoBanner.ListName);

        public LocalList(string text)
        {
            Directory.CreateDirectory(Folder);
            System.IO.File.WriteAllText(File, text);
            // The baked picture is 200 wide and the served one 320, so the width of the shown
            // sprite tells which list was used.
            System.IO.File.WriteAllText(Path.Combine(Folder, "local.png"), "IMG 200 50");
        }

        public void Dispose() => Directory.Delete(Folder, recursive: true);
    }

    /// <summary>
    /// `ServerFault.None` is left out and given to the theory as its own row, because there the
    /// served list has to win and no warning may appear.
    /// </summary>
    public static TheoryData<ServerFault> ListFaults =>
    [
        ServerFault.NotFound, ServerFault.ServerError, ServerFault.DroppedConnection, ServerFault.ShortBody,
        ServerFault.WrongFile, ServerFault.NoLength, ServerFault.HugeClaim, ServerFault.RedirectToOtherHost,
        ServerFault.RedirectToFile, ServerFault.RedirectLoop,
    ];

    [Theory]
    [InlineData(ServerFault.None)]
    [MemberData(nameof(ListFaults))]
    public void A_served_list_that_cannot_be_used_gives_way_to_the_list_baked_with_the_game(ServerFault fault)
    {
        using var pictures = new TricklingServer { Body = "IMG 320 100"u8.ToArray() };
        var served = Encoding.UTF8.GetBytes($"{pictures.Address};com.served.game\n");
        // Of the right size but naming nothing in the list's form.
        var garbage = Encoding.UTF8.GetBytes(new string('x', served.Length - 1) + "\n");
        using var server = new FaultyServer(served, garbage);
        using var local = new LocalList("local.png;com.local.game\nhttps://x.test/b.png;com.two.game\n");
        using var b = MakeBanner(server.Address(fault, "crosspromo_Android").ToString(), localList: local.File);
        b.Host.Step();
        // Stops at either outcome, a shown banner or a routine that has ended, so a failing case
        // does not sit out the full 20 seconds. The next assertion then tells the two apart.
        Pump(b.Host, () => b.Canvas.Enabled || b.Host.Runtime.CallbackCounts.Routines == 0, 20_000);
        Assert.True(b.Canvas.Enabled);
        var warnings = b.Host.Runtime.LogLines.Where(l => l.Level == LogLevel.Warning && l.Message.StartsWith("Cross-promotion")).ToList();
        if (fault == ServerFault.None)
        {
            Assert.Equal("market://details?id=com.served.game", b.Component.bannerAppURL);
            Assert.Equal(320, b.Component.uiBannerImg.Wired().Sprite.Present("the banner picture").Texture.Width);
            Assert.Empty(warnings);
            return;
        }
        // The local list's own game (this game, com.two.game, is left out), its picture read beside it.
        Assert.Equal("market://details?id=com.local.game", b.Component.bannerAppURL);
        Assert.Equal(200, b.Component.uiBannerImg.Wired().Sprite.Present("the banner picture").Texture.Width);
        Assert.Contains(warnings, l => l.Message.StartsWith("Cross-promotion: the list could not be used", StringComparison.Ordinal));
        // The predicate accepts any file, so this demands an empty folder: a failed download may
        // leave nothing behind, not even a partial file. The folder itself has to exist, since
        // enumerating a missing one throws.
        Assert.DoesNotContain(Directory.EnumerateFiles(Path.Combine(Application.PersistentDataPath, CrossPromoBanner.ListName)), f => true);
    }

    [Fact]
    public void With_a_bundle_server_the_list_is_asked_for_beside_the_bundles_and_without_one_the_baked_list_is_read()
    {
        using var pictures = new TricklingServer { Body = "IMG 64 16"u8.ToArray() };
        var asked = new List<string>();
        using var server = new TricklingServer
        {
            Body = Encoding.UTF8.GetBytes($"{pictures.Address};com.served.game\n"),
            PathCheck = p => { lock (asked) asked.Add(p); return true; },
        };
        using var local = new LocalList("local.png;com.local.game\n");
        using (var b = MakeBanner("", localList: local.File))
        {
            var manager = DLCSystem.DLCManager.Activate(null);
            // The banner's own list address is empty, so the list is sought on the bundle server.
            // The manager gets its parameters before the first frame is pumped, and the one
            // request expected below is the bundle folder followed by the list name.
            manager.CopyParams(server.Url(""), "fernhaul", DLCSystem.InitMode.On_Start, isDebug: false);
            Pump(b.Host, () => b.Canvas.Enabled);
            Assert.Equal("market://details?id=com.served.game", b.Component.bannerAppURL);
            lock (asked) Assert.Equal(["/fernhaul/crosspromo_Android"], asked);
        }
        // Debug downloads (no server): the list baked with the game, nothing asked of any server.
        using (var b = MakeBanner("", localList: local.File))
        {
            var manager = DLCSystem.DLCManager.Activate(null);
            // The same server address is passed with `isDebug` on, and the baked list must be
            // used. `asked` still holds the single request from the first half, which shows that
            // this half made none.
            manager.CopyParams(server.Url(""), "fernhaul", DLCSystem.InitMode.On_Start, isDebug: true);
            Pump(b.Host, () => b.Canvas.Enabled);
            Assert.Equal("market://details?id=com.local.game", b.Component.bannerAppURL);
            lock (asked) Assert.Single(asked);
        }
    }

    // A served list read from this address: relative pictures resolve beside it.
    private static readonly Uri ServedAt = new("https://promo.example.org/fernhaul/crosspromo_Android");

    [Fact]
    public void Mutated_lists_parse_without_throwing_and_keep_only_entries_with_pictures_beside_the_list_or_on_https()
    {
        // `removeThisApp` is off so that com.two.game stays in the results and all three entries
        // of the valid text can be compared at the end.
        using var b = MakeBanner("https://example.invalid/{0}/{1}", showOnStart: false, removeThisApp: false);
        const string valid = "one.png;com.one.game;12\nhttps://cdn.example.org/two.jpg,com.two.game\r\nthree.jpeg;com.three.game\n";
        var bytes = Encoding.UTF8.GetBytes(valid);
        // Each sample makes 1 to 12 edits, each a position, a byte and a kind: 0 overwrites, 1
        // inserts and 2 removes. Positions are drawn for the unedited text, so they are clamped
        // below once removals have shortened it.
        var mutation = Gen.Select(Gen.Int[0, bytes.Length - 1], Gen.Byte, Gen.Int[0, 2]).Array[1, 12];
        mutation.Sample(edits =>
        {
            var text = new List<byte>(bytes);
            foreach (var (at, value, kind) in edits)
            {
                var i = Math.Min(at, text.Count - 1);
                if (i < 0) break;
                switch (kind)
                {
                    case 0: text[i] = value; break;
                    case 1: text.Insert(i, value); break;
                    default: text.RemoveAt(i); break;
                }
            }
            // Each text is parsed twice, with a list address that relative pictures can resolve
            // against and with none.
            foreach (var address in new Uri?[] { ServedAt, null })
            {
                var games = b.Component.Parse(Encoding.UTF8.GetString([.. text]), address);
                // The valid text has three lines, and one edit can add at most one line break. Two
                // edits, for example, can give no more than five entries.
                Assert.True(games.Count <= 3 + edits.Length);
                foreach (var g in games)
                {
                    // `new Uri` throws on a relative address, so this also proves that each kept
                    // picture has an absolute one.
                    var uri = new Uri(g.img);
                    Assert.True(uri.Scheme == Uri.UriSchemeHttps, g.img);
                    // The folder rule concerns pictures on the list's own host. Those on another
                    // https host, such as two.jpg, may have any path.
                    if (address is null || uri.Host != ServedAt.Host) continue;
                    // A picture named beside the list stays beside it: no way up or out of its folder.
                    Assert.StartsWith("https://promo.example.org/fernhaul/", g.img, StringComparison.Ordinal);
                    Assert.DoesNotContain("..", g.img, StringComparison.Ordinal);
                }
            }
        }, iter: 500);
        // Unmutated, every entry is taken, with its picture where the list says.
        Assert.Equal(["https://promo.example.org/fernhaul/one.png", "https://cdn.example.org/two.jpg", "https://promo.example.org/fernhaul/three.jpeg"],
            b.Component.Parse(valid, ServedAt).Select(g => g.img));
        // Without a list address the two relative pictures have nothing to resolve against, so
        // only the absolute one is kept.
        Assert.Equal(["https://cdn.example.org/two.jpg"], b.Component.Parse(valid).Select(g => g.img));
    }
}
