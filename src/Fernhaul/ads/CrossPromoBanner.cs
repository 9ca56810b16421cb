using System.Collections;
using System.Text.RegularExpressions;
using DLCSystem;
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
/// Once a run, reads the list of promoted games, picks one at random, shows its banner picture and
/// opens its store page when pressed.
/// </summary>
/// <remarks>
/// <para>The list is content: the bake writes one beside the map bundles, and it is read from
/// where the bundles come from — with a bundle server set, the server's copy beside the bundles
/// (or <see cref="bannerServerURL"/> when authored), else the one baked with the game. A served
/// list that cannot be used (no answer, too large, not one usable line) gives way to the baked one.</para>
/// <para>What is served comes from outside, so it is held to the map downloads' rules: addresses
/// must be https (plain http only to this machine), each redirect too; a list is at most 64 KiB and
/// 64 lines, a server that stalls or takes too long fails it, an entry's identifier must look like an
/// application identifier, and a picture is shown only when it downloaded and decoded and is at most
/// 2 MiB and 2048 pixels a side. An entry names its picture by an https address or by a plain file
/// name beside the list; a file address is never taken from a list.</para>
/// </remarks>
public sealed partial class CrossPromoBanner : Behaviour
{
    public const int MaxListBytes = 64 * 1024;
    public const int MaxListLines = 64;
    public const int MaxPictureBytes = 2 * 1024 * 1024;
    public const int MaxPictureSide = 2048;
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The list's name beside the map bundles (on a server with the bundles' platform suffix).</summary>
    public const string ListName = "crosspromo";

    public bool showOnStart;
    public float delay;
    public bool removeThisApp;

    /// <summary>
    /// The list's address, a format string with {0} for the publisher word and {1} for the platform
    /// word; empty (the default) reads the list beside the map bundles.
    /// </summary>
    public string bannerServerURL = "";
    public string bannerAppURL = "";
    public Image? uiBannerImg;
    public List<CrossGame> tempBase = new();

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$")]
    private static partial Regex AppIdentifier();

    [GeneratedRegex(@"^[A-Za-z0-9_-]{1,64}\.(png|jpg|jpeg)$")]
    private static partial Regex PictureFileName();

    /// <summary>The canvas the banner is shown on: the first on this object or its parents.</summary>
    public Canvas? CanvasBanner => GetComponentInParent<Canvas>();

    /// <summary>The list baked with the game: beside the map bundles of the bake.</summary>
    public static string LocalListPath =>
        Path.GetFullPath(Path.Combine(DLCManager.EditorBundleRoot ?? Directory.GetCurrentDirectory(), DLCManager.EditorBundleFolder, ListName));

    /// <summary>The file of the list baked with the game this banner reads; <see cref="LocalListPath"/> unless set.</summary>
    [NotSerialized] public string? localListFile;

    private Uri? _listAddress;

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
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && DLCManager.IsAllowedWebAddress(uri);

    /// <summary>
    /// Where a served list is asked for: the authored address, else beside the bundles on the
    /// bundle server; null when the list baked with the game is the one to read.
    /// </summary>
    private string? ServedListAddress()
    {
        const string platform = "android";
        if (bannerServerURL.Length > 0)
        {
            var company = GetCompanyName();
            if (company.Length == 0)
            {
                Log.Warning("Cross-promotion: the application identifier names no publisher");
                return null;
            }
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, bannerServerURL, company, platform);
        }
        if (!DLCManager.IsAwake) return null;
        var bundles = DLCManager.Instance;
        return !bundles.isDebug && bundles.dlcUrl.Length > 0 ? bundles.GetDLCUrl(ListName) : null;
    }

    private IEnumerator BannerRoutine()
    {
        yield return new WaitSeconds(delay > 0 ? delay : 0.15f);
        tempBase = new List<CrossGame>();
        _listAddress = null;
        if (ServedListAddress() is { } served)
        {
            if (!IsAllowedAddress(served))
                Log.Warning("Cross-promotion: the list address is not https: " + SafeAddress.Redact(served));
            else
            {
                var list = new Fetch(new Uri(served), MaxListBytes, part => UsableList(part, new Uri(served)));
                while (!list.Done) yield return null;
                if (list.Error is { } error)
                    Log.Warning($"Cross-promotion: the list could not be used ({error}); the list baked with the game is read");
                else Init(list.Text(), new Uri(served));
            }
        }
        if (tempBase.Count == 0 && _listAddress is null) InitLocal();
        if (tempBase.Count == 0) yield break;

        var game = tempBase[Rng.Range(0, tempBase.Count)];
        var picture = new Fetch(new Uri(game.img), MaxPictureBytes, null);
        while (!picture.Done) yield return null;
        var texture = picture.Error is null ? ImageDecoding.Decode(picture.Bytes(), game.img) : null;
        if (texture is null || texture.Width > MaxPictureSide || texture.Height > MaxPictureSide)
        {
            Log.Warning("Cross-promotion: the banner picture could not be used: " + SafeAddress.Redact(game.img) + (picture.Error is { } e ? $" ({e})" : ""));
            yield break;
        }
        if (uiBannerImg) uiBannerImg.Sprite = new Sprite(texture);
        var canvas = CanvasBanner;
        if (canvas) canvas.Enabled = true;
        bannerAppURL = game.GetUrl();
        StaticData.CrossPromoShowed = true;
    }

    // The check a served list's file must pass before it is taken (run off the main thread).
    private static string? UsableList(string file, Uri address)
    {
        var games = ParseEntries(File.ReadAllText(file), address);
        return games.Count > 0 ? null : "it names no game in the expected form";
    }

    private void InitLocal()
    {
        var path = localListFile ?? LocalListPath;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { Log.Info("Cross-promotion: no list was baked with the game"); return; }
            if (info.Length > MaxListBytes) { Log.Warning($"Cross-promotion: the list baked with the game is larger than {MaxListBytes} bytes"); return; }
            Init(File.ReadAllText(path), new Uri(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cross-promotion: the list baked with the game could not be read: " + ex.Message);
        }
    }

    /// <summary>
    /// One download into the data folder with the map downloads' limits, read back and removed once
    /// done. A file address is only ever the one the game names itself (its own list and pictures).
    /// </summary>
    private sealed class Fetch
    {
        private readonly string _file;
        public bool Done { get; private set; }
        public string? Error { get; private set; }

        public Fetch(Uri address, int maxBytes, Func<string, string?>? verify)
        {
            _file = Path.Combine(Application.PersistentDataPath, ListName, Guid.NewGuid().ToString("N"));
            var client = new FileDownloadClient
            {
                MaxBytes = maxBytes,
                AddressRule = DLCManager.IsAllowedWebAddress,
                StallTimeout = RequestTimeout,
                Deadline = TimeSpan.FromSeconds(30),
            };
            client.Completed += (_, e) =>
            {
                Error = e.Cancelled ? "cancelled" : e.Error is { } err ? SafeAddress.RedactIn(err.Message) : null;
                Done = true;
                client.Dispose();
            };
            try { client.DownloadFileAsync(address, _file, verify); }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
            {
                Error = ex.Message;
                Done = true;
            }
        }

        public byte[] Bytes()
        {
            try { return File.ReadAllBytes(_file); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Error = ex.Message; return []; }
            finally { TryDelete(); }
        }

        public string Text() => System.Text.Encoding.UTF8.GetString(Bytes());

        private void TryDelete()
        {
            try { File.Delete(_file); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning("Cross-promotion: could not remove " + _file + ": " + ex.Message); }
        }
    }

    /// <summary>Parses the list read from <paramref name="address"/> into <see cref="tempBase"/>, then removes this game when asked to.</summary>
    private void Init(string text, Uri? address)
    {
        _listAddress = address;
        tempBase = ParseEntries(text, address);
        RemoveThis();
    }

    /// <summary>
    /// The well-formed entries of a list read from <paramref name="address"/>: pictures named by a
    /// plain file name are found beside it; without an address only https pictures are taken.
    /// </summary>
    private static List<CrossGame> ParseEntries(string text, Uri? address)
    {
        var games = new List<CrossGame>();
        var lines = text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries);
        foreach (var line in lines.Take(MaxListLines))
        {
            var fields = line.Split([';', ',']);
            if (fields.Length < 2) continue;
            var game = new CrossGame { img = Picture(fields[0].Trim(), address) ?? "", bundle = fields[1].Trim(), iosId = fields.Length > 2 ? fields[2].Trim() : "" };
            if (!AppIdentifier().IsMatch(game.bundle) || game.img.Length == 0) continue;
            games.Add(game);
        }
        return games;
    }

    // A picture's address: an https one as it is, a plain file name beside the list; nothing else.
    private static string? Picture(string field, Uri? list)
    {
        if (IsAllowedAddress(field)) return field;
        if (list is null || !PictureFileName().IsMatch(field)) return null;
        return new Uri(list, field).AbsoluteUri;
    }

    private void RemoveThis()
    {
        if (!removeThisApp) return;
        var self = Application.Identifier.ToLowerInvariant();
        var i = tempBase.FindIndex(g => string.Equals(g.bundle, self, StringComparison.Ordinal));
        if (i >= 0) tempBase.RemoveAt(i);
    }

    /// <summary>Parses a list the way the banner does, as if read from <paramref name="address"/>; for tests and tools.</summary>
    internal List<CrossGame> Parse(string text, Uri? address = null)
    {
        Init(text, address);
        return tempBase;
    }

    public void BtnBanner()
    {
        Log.Info("OPEN " + bannerAppURL);
        StoreLinks.Open(bannerAppURL);
        var canvas = CanvasBanner;
        if (canvas) canvas.Enabled = false;
    }
}
