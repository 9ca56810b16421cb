using Fernhaul.Engine;

namespace Fernhaul.Ads;

/// <summary>One row of a look-up table keyed by the start of the application identifier.</summary>
[Serializable]
public sealed class AccountRow
{
    public string key = "";
    public string value = "";
}

/// <summary>
/// The outreach settings of the build: the store's and share services' web addresses, and the
/// publisher's accounts (store names and privacy pages), keyed by the start of the application
/// identifier. Loaded from the resource "linkSettings" the content bakes; the defaults hold the
/// public store and share addresses and no pages of the project's own.
/// </summary>
public sealed class LinkSettings : Asset
{
    public const string ResourceName = "linkSettings";

    /// <summary>Web address of the app store; "market:" links open below it.</summary>
    public string storeWebBase = "https://play.google.com/store";
    public string facebookShareBase = "https://www.facebook.com";
    public string vkShareBase = "https://vk.com";

    /// <summary>The project's page of its other games, opened by MORE GAMES; empty for the store's publisher search.</summary>
    public string moreGamesPage = "";

    /// <summary>The project's page for rating the game, opened by RATE US; empty for the game's store page.</summary>
    public string rateUsPage = "";

    /// <summary>The privacy notice the game ships, shown by the privacy button when no privacy page is named.</summary>
    public string privacyNotice = LinkNotice.PrivacyText;

    /// <summary>First 15 characters of the identifier → the publisher's store search name.</summary>
    public List<AccountRow> publishers = new();

    /// <summary>First 10 characters of the identifier → the publisher's privacy page.</summary>
    public List<AccountRow> privacyPages = new();

    public static LinkSettings Current => Resources.Load<LinkSettings>(ResourceName) ?? new LinkSettings();
}

/// <summary>Store addresses: the "market:" links the game builds, opened as their web pages.</summary>
public static class StoreLinks
{
    public const string DetailsPrefix = "market://details?id=";
    public const string SearchPrefix = "market://search?q=";

    /// <summary>
    /// The web page of a store address: "market://details?…" becomes the store's details page and
    /// "market://search?…" its search page; any other address is returned as it is.
    /// </summary>
    public static string ToWeb(string url, LinkSettings? settings = null)
    {
        var web = (settings ?? LinkSettings.Current).storeWebBase.TrimEnd('/');
        if (url.StartsWith("market://details?", StringComparison.Ordinal))
            return web + "/apps/details?" + url["market://details?".Length..];
        if (url.StartsWith("market://search?", StringComparison.Ordinal))
            return web + "/search?" + url["market://search?".Length..];
        return url;
    }

    /// <summary>
    /// Opens an address in the browser, store addresses as their web pages; logs and refuses
    /// anything else. When a web address cannot be opened (no browser on the machine), the player
    /// is told so on screen, with the address.
    /// </summary>
    public static bool Open(string url)
    {
        var web = ToWeb(url);
        if (Application.OpenUrl(web)) return true;
        if (Uri.TryCreate(web, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
            LinkNotice.CouldNotOpen(uri.AbsoluteUri);
        return false;
    }

    /// <summary>The row whose key equals the first <paramref name="prefixLength"/> characters of the identifier.</summary>
    public static AccountRow? Lookup(IEnumerable<AccountRow> rows, string identifier, int prefixLength)
    {
        if (identifier is null || identifier.Length < prefixLength) return null;
        var prefix = identifier[..prefixLength];
        return rows.FirstOrDefault(r => string.Equals(r.key, prefix, StringComparison.Ordinal));
    }
}
