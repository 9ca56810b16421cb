using Fernhaul.Engine;

namespace Fernhaul.Ads;

/// <summary>Buttons to the publisher's other games and to this game's store page.</summary>
public sealed class URLButton : Behaviour
{
    public string bundle = "";

    /// <summary>The publisher's store name, '+' for spaces; replaced from the publisher table when it matches.</summary>
    public string companyName = "";

    /// <summary>The address the last button press opened.</summary>
    public string LastOpened { get; private set; } = "";

    protected override void OnCreated() => bundle = Application.Identifier;

    private void SetCompanyName()
    {
        var row = StoreLinks.Lookup(LinkSettings.Current.publishers, bundle, 15);
        if (row is not null) companyName = row.value;
    }

    /// <summary>The project's more-games page when the link settings name one, else the store's search for the publisher.</summary>
    public void FreeGamesBtn()
    {
        var page = LinkSettings.Current.moreGamesPage;
        if (page.Length > 0)
        {
            Open(page);
            return;
        }
        SetCompanyName();
        if (Application.IsDebugBuild) Log.Info(companyName);
        Open(StoreLinks.SearchPrefix + "pub:" + Uri.EscapeDataString(companyName).Replace("%2B", "+", StringComparison.Ordinal));
    }

    public void RateUs()
    {
        if (Application.IsDebugBuild) Log.Info(bundle);
        Open(RatePage(bundle));
    }

    /// <summary>Where rating the game leads: the project's rating page when the link settings name one, else the game's store page.</summary>
    public static string RatePage(string bundle)
    {
        var page = LinkSettings.Current.rateUsPage;
        return page.Length > 0 ? page : StoreLinks.DetailsPrefix + Uri.EscapeDataString(bundle);
    }

    private void Open(string url)
    {
        LastOpened = url;
        StoreLinks.Open(url);
    }
}
