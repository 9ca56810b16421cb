using Fernhaul.Ads;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;

namespace Fernhaul.Content.Tests.Rewards;

/// <summary>The menu's outside links on a machine where no web browser can be started.</summary>
public class LinkTests
{
    public static TheoryData<string> Links => ["MoreGamesButton", "RateUsButton", "ShareButton", "ShareVkButton"];

    /// <summary>The menu, its first-start message read.</summary>
    internal static HeadlessHost Menu(Action<AppServices> services)
    {
        var host = BakedContent.Host();
        services(host.Services);
        host.Runtime.Scenes.LoadNow(0);
        host.Step(2);
        var message = GameObject.Find("InfoPopup");
        if (message is { ActiveInHierarchy: true }) host.Tap(message.Transform.FindDeep("OkButton")!.GameObject.GetComponent<Button>()!);
        host.Step();
        return host;
    }

    private static Button Link(string name) =>
        GameObject.Find(MenuSceneBuilder.LinksRowName)!.Transform.Find(name)!.GameObject.GetComponent<Button>()!;

    [Theory]
    [MemberData(nameof(Links))]
    public void A_link_that_cannot_be_opened_tells_the_player_on_screen_with_its_address(string button)
    {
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
        using var host = Menu(s => s.Launcher = psi => opened.Add(psi.ArgumentList.Last()));
        host.Tap(Link("PrivacyButton"));
        host.Step();
        Assert.Empty(opened);
        Assert.True(LinkNotice.Current.IsOpen);
        Assert.Equal(LinkNotice.PrivacyTitle, LinkNotice.Current.Title);
        Assert.Contains("collects no personal data", LinkNotice.Current.Message, StringComparison.Ordinal);
    }
}
