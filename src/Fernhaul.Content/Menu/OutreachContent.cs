using System.Text;
using DLCSystem;
using Fernhaul.Ads;
using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>
/// The game's outreach settings as content: the link settings (the project's own pages behind
/// MORE GAMES and RATE US, the privacy notice the game ships), the rate-us data (the prompt's texts
/// and the rating from which it leads to the rating page) and the cross-promotion list, baked beside
/// the map bundles and published with them.
/// </summary>
public static class OutreachContent
{
    /// <summary>The project's site; its pages are what MORE GAMES and RATE US open.</summary>
    public const string ProjectSite = "https://fernhaul.example.org";

    public const string RateUsDataName = RateUsData.ResourceName;

    /// <summary>The promoted games, one line each: banner picture; application identifier; other-platform id.</summary>
    public static readonly string[] PromotedGames =
    [
        // The project's one game so far: never shown by itself (the banner leaves out the running game).
        "fernhaul.png;" + AppServices.DefaultIdentifier,
    ];

    public static LinkSettings Links() => new()
    {
        Name = LinkSettings.ResourceName,
        moreGamesPage = ProjectSite + "/games",
        rateUsPage = ProjectSite + "/rate",
        privacyNotice = LinkNotice.PrivacyText,
    };

    public static RateUsData RateUs() => new()
    {
        Name = RateUsData.ResourceName,
        Bundle_ID_Android = AppServices.DefaultIdentifier,
        title = "Enjoying Fernhaul?",
        message = "Tap a star to rate it",
        storeStars = 4,
        thanksTitle = "THANK YOU",
        thanksText = "Thank you for rating Fernhaul. We read every rating and keep making the game better.",
    };

    /// <summary>The cross-promotion list as the banner reads it.</summary>
    public static byte[] CrossPromoList() => Encoding.UTF8.GetBytes(string.Join("\n", PromotedGames) + "\n");

    /// <summary>
    /// Part of the bake: hands <paramref name="write"/> the link settings and rate-us data (as
    /// resources) and the cross-promotion list (beside the map bundles).
    /// </summary>
    public static void Bake(AssetRegistry registry, SceneWriteOptions options, Action<string, byte[]> write)
    {
        foreach (var asset in new Asset[] { Links(), RateUs() })
        {
            registry.Register(asset, asset.Name);
            write(Path.Combine(ContentBaker.ResourcesFolder, asset.Name + ".json"), SceneFile.WriteAsset(asset, asset.Name, options));
        }
        write(Path.Combine(DLCManager.EditorBundleFolder, CrossPromoBanner.ListName), CrossPromoList());
    }
}
