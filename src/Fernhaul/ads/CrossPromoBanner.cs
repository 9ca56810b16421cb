using System.Collections;
using System.Text.RegularExpressions;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;

namespace Fernhaul.Ads;

/// <summary>One promoted game of the list: its banner picture, application identifier and other-platform id.</summary>
[Serializable]
public struct CrossGame
{
    public string img;
    public string bundle;
    public string iosId;

    public readonly string GetUrl() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "market://details?id={0}", bundle);
}

/// <summary>
/// Once a run, downloads the publisher's list of promoted games, picks one at random, shows its
/// banner picture and opens its store page when pressed.
/// </summary>
/// <remarks>
/// The list and the pictures come from outside, so they are checked: addresses must be https
/// (plain http only to this machine), the list is at most 64 KiB and 64 lines, an entry's
/// identifier must look like an application identifier, and a picture is shown only when it
/// downloaded and decoded and is at most 2 MiB and 2048 pixels a side.
/// </remarks>
public sealed partial class CrossPromoBanner : Behaviour
{
    public const int MaxListBytes = 64 * 1024;
    public const int MaxListLines = 64;
    public const int MaxPictureBytes = 2 * 1024 * 1024;
    public const int MaxPictureSide = 2048;
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    public bool showOnStart;
    public float delay;
    public bool removeThisApp;
    public string bannerServerURL = "";
    public string bannerAppURL = "";
    public Image? uiBannerImg;
    public List<CrossGame> tempBase = new();

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$")]
    private static partial Regex AppIdentifier();

    /// <summary>The canvas the banner is shown on: the first on this object or its parents.</summary>
    public Canvas? CanvasBanner => GetComponentInParent<Canvas>();

    protected override void OnFirstActivated()
    {
        if (StaticData.CrossPromoShowed) return;
        if (showOnStart) Show();
        else delay = -1;
    }

    public void Show() => StartRoutine(BannerRoutine());

    /// <summary>The publisher word: the second '.'-separated part of the application identifier, or empty.</summary>
    public string GetCompanyName()
    {
        var parts = Application.Identifier.Split('.');
        return parts.Length >= 2 ? parts[1] : "";
    }

    public static bool IsAllowedAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) &&
        (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));

    private IEnumerator BannerRoutine()
    {
        const string platform = "android";
        yield return new WaitSeconds(delay > 0 ? delay : 0.15f);
        var company = GetCompanyName();
        if (company.Length == 0)
        {
            Log.Warning("Cross-promotion: the application identifier names no publisher");
            yield break;
        }
        var listUrl = string.Format(System.Globalization.CultureInfo.InvariantCulture, bannerServerURL, company, platform);
        if (!IsAllowedAddress(listUrl))
        {
            Log.Warning("Cross-promotion: the list address is not https: " + SafeAddress.Redact(listUrl));
            yield break;
        }
        var list = WebRequest.Get(listUrl, RequestTimeout);
        yield return list;
        if (!list.Succeeded || list.Bytes.Length == 0) yield break;
        if (list.Bytes.Length > MaxListBytes)
        {
            Log.Warning($"Cross-promotion: the list is larger than {MaxListBytes} bytes");
            yield break;
        }
        Init(list.Text);
        if (tempBase.Count == 0) yield break;

        var game = tempBase[Rng.Range(0, tempBase.Count)];
        var picture = WebRequest.Get(game.img, RequestTimeout);
        yield return picture;
        var texture = picture.Succeeded && picture.Bytes.Length <= MaxPictureBytes ? ImageDecoding.Decode(picture.Bytes, game.img) : null;
        if (texture is null || texture.Width > MaxPictureSide || texture.Height > MaxPictureSide)
        {
            Log.Warning("Cross-promotion: the banner picture could not be used: " + game.img);
            yield break;
        }
        if (uiBannerImg) uiBannerImg!.Sprite = new Sprite(texture);
        var canvas = CanvasBanner;
        if (canvas) canvas!.Enabled = true;
        bannerAppURL = game.GetUrl();
        StaticData.CrossPromoShowed = true;
    }

    /// <summary>Parses the list into <see cref="tempBase"/>, then removes this game when asked to.</summary>
    private void Init(string _txtFile)
    {
        tempBase = new List<CrossGame>();
        var lines = _txtFile.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries);
        foreach (var line in lines.Take(MaxListLines))
        {
            var fields = line.Split([';', ',']);
            if (fields.Length < 2) continue;
            var game = new CrossGame { img = fields[0].Trim(), bundle = fields[1].Trim(), iosId = fields.Length > 2 ? fields[2].Trim() : "" };
            if (!AppIdentifier().IsMatch(game.bundle) || !IsAllowedAddress(game.img)) continue;
            tempBase.Add(game);
        }
        RemoveThis();
    }

    private void RemoveThis()
    {
        if (!removeThisApp) return;
        var self = Application.Identifier.ToLowerInvariant();
        var i = tempBase.FindIndex(g => string.Equals(g.bundle, self, StringComparison.Ordinal));
        if (i >= 0) tempBase.RemoveAt(i);
    }

    /// <summary>Parses a list the way the banner does; for tests and tools.</summary>
    internal List<CrossGame> Parse(string text)
    {
        Init(text);
        return tempBase;
    }

    public void BtnBanner()
    {
        Log.Info("OPEN " + bannerAppURL);
        StoreLinks.Open(bannerAppURL);
        var canvas = CanvasBanner;
        if (canvas) canvas!.Enabled = false;
    }
}
