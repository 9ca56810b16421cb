using Fernhaul.Ads;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;

namespace Tal.Utilites;

/// <summary>The privacy-policy button and the two share buttons, set up when first activated.</summary>
public sealed class TalSocialButtons : Behaviour
{
    /// <summary>The current game's buttons: the ones stored last while they live, else the first active ones.</summary>
    public static TalSocialButtons? instance
    {
        get => Instances.Get<TalSocialButtons>();
        set { if (value is not null) Instances.Set(value); }
    }

    public string ios_identifier = "";
    public string title = "";
    public string description = "";
    public Button? facebookButton;
    public Button? vkButton;
    public Button? privacyButton;
    public string bundle = "";

    /// <summary>
    /// Opened by the privacy button when the account table has no page for this game; when empty
    /// too, the button shows the game's own privacy notice.
    /// </summary>
    public string privacyButtonURL = "";

    /// <summary>The addresses bound to the three buttons.</summary>
    public string PrivacyUrl { get; private set; } = "";
    public string FacebookUrl { get; private set; } = "";
    public string VkUrl { get; private set; } = "";

    protected override void OnFirstActivated()
    {
        bundle = Application.Identifier;
        PrivacyUrl = GetPrivacyURL();
        FacebookUrl = GetFacebookURL();
        VkUrl = GetVkURL();
        // Without a privacy page of the account, the button shows the notice the game ships.
        if (PrivacyUrl.Length == 0 && privacyButton) privacyButton.OnClick.AddListener(() => LinkNotice.ShowPrivacy(LinkSettings.Current.privacyNotice));
        else SetUpButton(privacyButton, PrivacyUrl);
        SetUpButton(facebookButton, FacebookUrl);
        SetUpButton(vkButton, VkUrl);
    }

    private string StorePage() => StoreLinks.ToWeb(StoreLinks.DetailsPrefix + bundle);

    private string GetPrivacyURL()
    {
        var pages = LinkSettings.Current.privacyPages;
        var row = StoreLinks.Lookup(pages, bundle, 10);
        if (row is not null) return row.value;
        // A table that names other accounts but not this one is a mistake; no table at all is none.
        if (pages.Count > 0) Log.Warning("Talwright.Utilites.TalSocialButtons: Unknown account");
        return privacyButtonURL;
    }

    // Every query value is percent-encoded, so a title with '&' or the store page's own "?id="
    // cannot break the share link.
    private string GetFacebookURL() =>
        LinkSettings.Current.facebookShareBase.TrimEnd('/') + "/sharer.php?u=" + Uri.EscapeDataString(StorePage());

    private string GetVkURL()
    {
        var url = LinkSettings.Current.vkShareBase.TrimEnd('/') + "/share.php?url=" + Uri.EscapeDataString(StorePage());
        if (!string.IsNullOrEmpty(title)) url += "&title=" + Uri.EscapeDataString(title);
        if (!string.IsNullOrEmpty(description)) url += "&description=" + Uri.EscapeDataString(description);
        return url;
    }

    private static void SetUpButton(Button? button, string url)
    {
        if (!button) return;
        if (string.IsNullOrEmpty(url))
        {
            // No page to open: the button would do nothing.
            button.GameObject.SetActive(false);
            return;
        }
        button.OnClick.AddListener(() => StoreLinks.Open(url));
    }
}
