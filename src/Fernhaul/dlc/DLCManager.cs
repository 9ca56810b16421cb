using System.Collections;
using System.Text.RegularExpressions;
using Fernhaul.Engine;
using Fernhaul.Support;

namespace DLCSystem;

/// <summary>
/// Knows the downloadable bundles (maps 2 to 6), builds their download addresses and local paths,
/// and loads the scene a bundle holds. Lives for the whole run.
/// </summary>
public sealed partial class DLCManager : Singleton<DLCManager>
{
    /// <summary>Base address of the download server; "/" and the rest are appended.</summary>
    public string dlcUrl = "";

    /// <summary>The game's folder on the server.</summary>
    public string projectName = "";

    /// <summary>Download from the local bundle folder through file:// instead of the server.</summary>
    public bool isDebug = true;

    public InitMode initMode = InitMode.On_Start;

    public const string EditorBundleFolder = "AssetBundles_Editor";
    public const string PlatformSuffix = "Android";

    /// <summary>
    /// The folder that holds <see cref="EditorBundleFolder"/> for debug downloads; by default the
    /// working folder. The executable points it at the folder the build put the bundles in.
    /// </summary>
    public static string? EditorBundleRoot { get; set; }

    /// <summary>
    /// The build's download setting, read by the executable at start. No server address means
    /// debug downloads from the local bundle folder; an address means downloads from that server
    /// (debug off). When set it replaces the address and debug switch authored in the scenes.
    /// </summary>
    public sealed record DownloadSettings(string? ServerAddress);

    /// <summary>The setting every manager takes when it is made; null (the default) keeps the authored values.</summary>
    public static DownloadSettings? Settings { get; set; }

    private readonly Dictionary<string, DLCContent> dlcContent = new();
    private string dlcDir = "";
    private SceneLoadOperation? asyncLoader;
    private Action<float>? progressAction;

    [GeneratedRegex("^[a-z0-9_]+$")]
    private static partial Regex SafeName();

    /// <summary>Bundle names are file names and address parts: lower-case letters, digits and underscores only.</summary>
    public static bool IsSafeBundleName(string? name) => name is not null && SafeName().IsMatch(name);

    protected override void OnCreated()
    {
        Log.Info("DLCManager start");
        if (Transform.Parent is null) Scenes.KeepAcrossLoads(GameObject);
        ApplySettings();
    }

    private void ApplySettings()
    {
        if (Settings is not { } settings) return;
        isDebug = string.IsNullOrEmpty(settings.ServerAddress);
        if (!isDebug) dlcUrl = settings.ServerAddress!.TrimEnd('/');
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (initMode == InitMode.ON_Enable) Init();
    }

    protected override void OnFirstActivated()
    {
        if (initMode == InitMode.On_Start) Init();
    }

    protected override void OnFrame()
    {
        if (asyncLoader is not null && progressAction is not null) progressAction(asyncLoader.Progress);
    }

    public void CopyParams(string dlcUrl, string projectName, InitMode initMode, bool isDebug)
    {
        this.dlcUrl = dlcUrl;
        this.projectName = projectName;
        this.initMode = initMode;
        this.isDebug = isDebug;
        ApplySettings();
    }

    /// <summary>(Re)reads the configuration of bundles.</summary>
    public void Init()
    {
        Log.Info("DLCManager start");
        dlcDir = Path.Combine(Application.PersistentDataPath, "dlc");
        var config = Resources.Load<DLCConfig>(DLCConfig.ResourceName);
        if (config is null) return;
        dlcContent.Clear();
        foreach (var data in config.dlcList)
        {
            if (!IsSafeBundleName(data?.name))
            {
                Log.Error($"Bundle name \"{data?.name}\" is not allowed: use lower-case letters, digits and underscores");
                continue;
            }
            if (dlcContent.ContainsKey(data!.name))
            {
                Log.Error($"Bundle \"{data.name}\" is configured twice; the later entries were not read");
                break;
            }
            dlcContent.Add(data.name, new DLCContent(data.name, Path.Combine(dlcDir, data.name)));
        }
        RemoveStalePartFiles();
    }

    private void RemoveStalePartFiles()
    {
        try
        {
            if (!Directory.Exists(dlcDir)) return;
            foreach (var part in Directory.EnumerateFiles(dlcDir, "*.part")) File.Delete(part);
        }
        catch (Exception ex) { Log.Warning($"Could not clean the bundle folder: {ex.Message}"); }
    }

    public DLCContent? FoundDLC(string bundleName) =>
        bundleName is not null && dlcContent.TryGetValue(bundleName, out var c) ? c : null;

    public bool IsDLCDownloaded(string bundleName) => FoundDLC(bundleName)?.IsDownloaded ?? false;

    public bool IsDLCLoaded(string bundleName) => FoundDLC(bundleName)?.IsLoaded ?? false;

    public string GetDLCPath(string bundleName) => FoundDLC(bundleName)?.Path ?? "";

    /// <summary>The download address: a local file in debug mode, else base/project/name_Android.</summary>
    public string GetDLCUrl(string bundleName)
    {
        if (isDebug)
        {
            var root = EditorBundleRoot ?? Directory.GetCurrentDirectory();
            return "file://" + Path.GetFullPath(Path.Combine(root, EditorBundleFolder, bundleName));
        }
        return dlcUrl + "/" + projectName + "/" + bundleName + "_" + PlatformSuffix;
    }

    /// <summary>
    /// Whether an address may be downloaded from: any file address in debug mode; otherwise https,
    /// or plain http to this machine only.
    /// </summary>
    public bool IsAllowedDownloadAddress(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeFile) return isDebug;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
    }

    /// <summary>Starts loading the bundle's scene; false if nothing was started.</summary>
    public bool LoadSceneFromDLC(string dlcName, Action<float>? progressAction)
    {
        var content = FoundDLC(dlcName);
        if (content is null) return false;
        this.progressAction = progressAction;
        if (content.IsLoaded)
        {
            var scenes = content.bundle!.GetAllScenePaths();
            if (scenes.Length == 0) return false;
            StartRoutine(asyncLoadDLCScene(scenes[0], content));
            return true;
        }
        StartRoutine(asyncLoadDLCBundle(content, ok =>
        {
            if (ok) LoadSceneFromDLC(dlcName, null);
        }));
        return true;
    }

    private IEnumerator asyncLoadDLCBundle(DLCContent content, Action<bool> onFinish)
    {
        var request = ContentBundle.LoadFromFileAsync(content.Path);
        yield return request;
        content.bundle = request.Bundle;
        onFinish(content.bundle);
    }

    private IEnumerator asyncLoadDLCScene(string scenePath, DLCContent content)
    {
        var op = content.bundle!.LoadSceneAsync(scenePath);
        if (op is null)
        {
            content.bundle.Unload(true);
            content.bundle = null;
            yield break;
        }
        asyncLoader = op;
        yield return op;
        asyncLoader = null;
        content.bundle?.Unload(true);
        content.bundle = null;
        if (!op.Failed) Log.Info("Scene from bundle is loaded!");
    }
}

/// <summary>Creates the bundle manager from a scene and hands it the authored settings.</summary>
public sealed class DLCManagerCreator : Behaviour
{
    public string dlcUrl = "";
    public string projectName = "";
    public bool isDebug = true;
    public InitMode initMode = InitMode.On_Start;

    protected override void OnCreated()
    {
        if (DLCManager.IsAwake) return;
        var manager = DLCManager.Activate(null);
        manager.CopyParams(dlcUrl, projectName, initMode, isDebug);
    }
}

/// <summary>Shows a download prompt while a bundle is missing.</summary>
public sealed class CheckForDownloadDlc : Behaviour
{
    public enum InitMode { ON_Enable = 0, On_Start = 1, Other = 2 }

    public string bundleName = "testgamescene";
    public GameObject? downloadFrame;
    public GameObject? downloadButton;
    public InitMode initMode = InitMode.On_Start;

    public string BundleName => bundleName;

    protected override void OnEnabled()
    {
        if (initMode == InitMode.ON_Enable) Init(null);
    }

    protected override void OnFirstActivated()
    {
        if (initMode == InitMode.On_Start) Init(null);
    }

    public void Init(string? bundleName)
    {
        if (!string.IsNullOrEmpty(bundleName)) this.bundleName = bundleName;
        var missing = !DLCManager.Instance.IsDLCDownloaded(this.bundleName);
        if (downloadFrame) downloadFrame!.SetActive(missing);
        if (downloadButton) downloadButton!.SetActive(missing);
    }
}

/// <summary>Loads a bundle's scene from a button.</summary>
public sealed class SampleLoadScene : Behaviour
{
    public string bundleName = "";

    public void StartLoadScene() => DLCManager.Instance.LoadSceneFromDLC(bundleName, null);
}
