using System.Collections;
using System.Globalization;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;

namespace DLCSystem;

/// <summary>
/// The on-screen download panel of one bundle: downloads the bundle file, shows progress, lets the
/// player cancel, and can load the downloaded bundle at once to check that it is usable.
/// </summary>
/// <remarks>
/// The download client writes a part file and moves it into place only when it is complete and
/// its SHA-256 is the configured one, so a cancelled, failed or wrong download never leaves a file
/// that would count as downloaded, even if the game is killed half-way. A file that does not load
/// as this bundle is deleted and the download button shown again.
/// </remarks>
public sealed class DLCDownloader : Behaviour
{
    public string bundleName = "";
    public bool showBytes = true;
    public bool onStart;
    public bool loadBundle;
    public Slider? progressBar;
    public Label? progressText;
    public Label? bytesText;
    public GameObject? finishedButton;
    public GameObject? downloadButton;
    public GameObject? downloadFrame;

    /// <summary>Shown while a download runs; bound to <see cref="CancelDownload"/>.</summary>
    public GameObject? cancelButton;
    public UiEvent onBundleLoaded = new();
    public UiEvent onError = new();
    public UiEvent onDownloaded = new();

    /// <summary>Shown when a downloaded file is refused or does not load as a bundle.</summary>
    public const string DamagedText = "The download is damaged. Please try again.";

    /// <summary>Shown when a download failed on the way (no connection, an error answer, a refused address).</summary>
    public const string FailedText = "The download failed. Please try again.";

    private string uri = "";
    private string savePath = "";
    private string fileName = "";
    private DLCContent? currentDLC;
    private float progress;
    private string bytes = "";
    private bool downloading, finished, loadingBundle, cancelled;
    private BundleLoadOperation? bundleRequest;
    private FileDownloadClient? client;

    public float Progress => progress;
    public string Bytes => bytes;
    public bool IsDownloading => downloading;
    public bool IsLoadingBundle => loadingBundle;

    protected override void OnFirstActivated()
    {
        Log.Debug("DLCDownloader start");
        if (progressBar)
        {
            if (progressBar.MaxValue != 100) progressBar.MaxValue = 100;
            progressBar.Value = 0;
        }
        var manager = DLCManager.Instance;
        currentDLC = manager.FoundDLC(bundleName);
        uri = manager.GetDLCUrl(bundleName);
        var path = manager.GetDLCPath(bundleName);
        fileName = Path.GetFileName(path);
        savePath = Path.GetDirectoryName(path) ?? "";
        try
        {
            if (savePath.Length > 0) Directory.CreateDirectory(savePath);
        }
        catch (Exception ex) { Log.Error($"Could not create the bundle folder {savePath}: {ex.Message}"); }
        if (onStart) DownloadFile();
    }

    private string TargetFile => Path.Combine(savePath, fileName);

    /// <summary>Starts a download (bound to the download button).</summary>
    public void DownloadFile()
    {
        if (downloading) return;
        if (downloadButton) downloadButton.SetActive(false);
        if (downloadFrame) downloadFrame.SetActive(true);
        cancelled = false;
        client?.Dispose();
        client = new FileDownloadClient();
        client.ProgressChanged += client_DownloadProgressChanged;
        client.Completed += DownloadFileCompleted;
        downloading = true;
        progress = 0;
        // Until the first figures arrive the panel shows nothing received of a size not yet known.
        bytes = "0 / ?";
        var manager = DLCManager.Instance;
        if (fileName.Length == 0 || !manager.IsAllowedDownloadAddress(uri))
        {
            var why = fileName.Length == 0
                ? new InvalidOperationException($"The bundle \"{bundleName}\" is not configured")
                : new InvalidOperationException($"Downloads from {SafeAddress.Redact(uri)} are not allowed");
            DownloadFileCompleted(client, new FileDownloadCompletedEventArgs(false, why));
            return;
        }
        // Every redirect is held to the same rule as the address itself.
        client.AddressRule = DLCManager.IsAllowedWebAddress;
        var verify = manager.DownloadVerifier(bundleName);
        refused = null;
        client.DownloadFileAsync(new Uri(uri), TargetFile, part => refused = verify(part));
    }

    // Why the last download's file was refused by the check before it was put in place; written on the download's thread.
    private volatile string? refused;

    /// <summary>Cancels the running download (bound to the cancel button).</summary>
    public void CancelDownload()
    {
        cancelled = true;
        client?.Cancel();
        if (downloadButton) downloadButton.SetActive(true);
    }

    protected override void OnDisabled()
    {
        if (!downloading) return;
        cancelled = true;
        client?.Cancel();
    }

    /// <summary>Stores the figures the panel shows; the frame update displays them.</summary>
    public void client_DownloadProgressChanged(object? sender, FileDownloadProgressEventArgs e)
    {
        long received = e.BytesReceived, total = e.TotalBytesToReceive;
        progress = total > 0 ? received * 100 / total : 0;
        bytes = (received / 1000).ToString(CultureInfo.InvariantCulture) + " / " +
                (total > 0 ? (total / 1000).ToString(CultureInfo.InvariantCulture) : "?");
    }

    public void DownloadFileCompleted(object? sender, FileDownloadCompletedEventArgs e)
    {
        if (cancelled)
        {
            Log.Info("Canceled");
            downloading = false;
            finished = true;
            return;
        }
        if (e.Error is not null)
        {
            // The file arrived whole but was not the configured bundle: it was never put in place.
            var damaged = e.Error is DownloadRefusedException && refused is not null;
            Fail(damaged ? refused! : SafeAddress.RedactIn(e.Error.ToString()));
            if (bytesText) bytesText.Text = damaged ? DamagedText : FailedText;
            if (progressText) progressText.Text = "0 %";
            if (progressBar) progressBar.Value = 0;
            return;
        }
        Log.Info("Completed");
        downloading = false;
        finished = true;
        onDownloaded.Invoke();
    }

    private void Fail(string info)
    {
        Log.Info("Download error! Info: " + info);
        downloading = false;
        if (downloadButton) downloadButton.SetActive(true);
        onError.Invoke();
    }

    protected override void OnFrame()
    {
        if (cancelButton && cancelButton.ActiveSelf != downloading) cancelButton.SetActive(downloading);
        if (downloading)
        {
            if (progressBar) progressBar.Value = progress;
            if (progressText) progressText.Text = ((int)progress).ToString(CultureInfo.InvariantCulture) + "% ";
            if (showBytes && bytesText) bytesText.Text = "Received : " + bytes + " kb";
        }
        if (finished)
        {
            if (cancelled)
            {
                if (bytesText) bytesText.Text = "Canceled";
                if (progressText) progressText.Text = "0 %";
                finished = false;
            }
            else
            {
                if (!loadBundle && finishedButton && !finishedButton.ActiveSelf)
                {
                    finishedButton.SetActive(true);
                    if (downloadButton) downloadButton.SetActive(false);
                    if (downloadFrame) downloadFrame.SetActive(false);
                }
                if (bytesText) bytesText.Text = "Received : Completed";
                if (progressText) progressText.Text = "100 %";
                finished = false;
                if (loadBundle && currentDLC is not null && currentDLC.IsDownloaded) StartRoutine(LoadCurrentBundle());
            }
        }
        if (loadingBundle && bundleRequest is not null)
        {
            var value = bundleRequest.Progress * 100;
            if (progressBar) progressBar.Value = value;
            if (progressText) progressText.Text = ((int)value).ToString(CultureInfo.InvariantCulture) + "% ";
            if (showBytes && bytesText) bytesText.Text = "Unpacking...";
        }
    }

    /// <summary>Loads the downloaded bundle to check it; an unusable file is deleted so it can be downloaded again.</summary>
    public IEnumerator LoadCurrentBundle()
    {
        var content = currentDLC!;
        bundleRequest = ContentBundle.LoadFromFileAsync(content.Path);
        loadingBundle = true;
        yield return bundleRequest;
        content.bundle = DLCManager.AcceptLoaded(content, bundleRequest.Bundle);
        loadingBundle = false;
        if (!content.bundle)
        {
            Log.Info("Failed to load bundle " + bundleName);
            content.bundle = null;
            try { File.Delete(content.Path); }
            catch (Exception ex) { Log.Warning($"Could not delete the unusable bundle {content.Path}: {ex.Message}"); }
            if (bytesText) bytesText.Text = DamagedText;
            if (progressText) progressText.Text = "0 %";
            if (progressBar) progressBar.Value = 0;
            // The frame stays up with the message; the button under it offers the download again.
            if (downloadButton) downloadButton.SetActive(true);
            yield break;
        }
        FinishLoading();
    }

    public void FinishLoading()
    {
        if (progressBar) progressBar.Value = progressBar.MaxValue;
        if (progressText) progressText.Text = "100% ";
        if (showBytes && bytesText) bytesText.Text = "Completed!";
        if (finishedButton) finishedButton.SetActive(true);
        if (downloadButton) downloadButton.SetActive(false);
        if (downloadFrame) downloadFrame.SetActive(false);
        onBundleLoaded.Invoke();
    }

    protected override void OnDestroyed() => client?.Dispose();
}
