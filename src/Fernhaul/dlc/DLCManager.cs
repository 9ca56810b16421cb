using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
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

    /// <summary>How the bundles of one running game are found: set up by the executable or a test.</summary>
    public sealed class Setup : EngineSystem
    {
        /// <summary>The folder that holds <see cref="EditorBundleFolder"/> for debug downloads; none means the working folder.</summary>
        public string? EditorBundleRoot;

        /// <summary>This game's download setting in place of the process's <see cref="Settings"/>.</summary>
        public DownloadSettings? Settings;

        /// <summary>Whether <see cref="Settings"/> replaces the process's setting (even when it is null).</summary>
        public bool OwnSettings;
    }

    /// <summary>The bundle set-up of <paramref name="runtime"/>.</summary>
    public static Setup SetupOf(Runtime runtime) => runtime.GetOrAddSystem<Setup>();

    /// <summary>
    /// The folder that holds <see cref="EditorBundleFolder"/> for debug downloads, for the game
    /// current on this thread; by default the working folder. The content installer points it at
    /// the folder the build put the bundles in.
    /// </summary>
    public static string? EditorBundleRoot
    {
        get => Runtime.CurrentOrNull?.GetSystem<Setup>()?.EditorBundleRoot;
        set => SetupOf(Runtime.Current).EditorBundleRoot = value;
    }

    /// <summary>
    /// The build's download setting, read by the executable at start. No server address means
    /// debug downloads from the local bundle folder; an address means downloads from that server
    /// (debug off). When set it replaces the address and debug switch authored in the scenes.
    /// </summary>
    public sealed record DownloadSettings(string? ServerAddress);

    /// <summary>
    /// The setting every manager takes when it is made, unless its game has its own
    /// (<see cref="Setup.Settings"/>); null (the default) keeps the authored values. Process-wide on
    /// purpose: it is the executable's command line, read once at start before any game runs, and
    /// every game of that process downloads from the same server.
    /// </summary>
    public static DownloadSettings? Settings { get; set; }

    /// <summary>The download setting of <paramref name="runtime"/>: its own if it has one, else the process's.</summary>
    public static DownloadSettings? SettingsOf(Runtime runtime) =>
        runtime.GetSystem<Setup>() is { OwnSettings: true } setup ? setup.Settings : Settings;

    /// <summary>Gives <paramref name="runtime"/> a download setting of its own.</summary>
    public static void UseSettings(Runtime runtime, DownloadSettings? settings)
    {
        var setup = SetupOf(runtime);
        setup.Settings = settings;
        setup.OwnSettings = true;
    }

    private readonly Dictionary<string, DLCContent> dlcContent = new();
    private bool initialised;
    private string dlcDir = "";
    private SceneLoadOperation? asyncLoader;
    private Action<float>? progressAction;

    [GeneratedRegex(@"^[a-z0-9_]+\z")]
    private static partial Regex SafeName();

    [GeneratedRegex(@"^[0-9a-fA-F]{64}\z")]
    private static partial Regex Sha256Text();

    /// <summary>Bundle names are file names and address parts: lower-case letters, digits and underscores only.</summary>
    public static bool IsSafeBundleName([NotNullWhen(true)] string? name) => name is not null && SafeName().IsMatch(name);

    protected override void OnCreated()
    {
        Log.Debug("DLCManager start");
        if (Transform.Parent is null) Scenes.KeepAcrossLoads(GameObject);
        ApplySettings();
    }

    private void ApplySettings()
    {
        if (SettingsOf(GameObject.Runtime) is not { } settings) return;
        isDebug = string.IsNullOrEmpty(settings.ServerAddress);
        if (settings.ServerAddress is { Length: > 0 } address) dlcUrl = address.TrimEnd('/');
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (initMode == InitMode.ON_Enable) Init();
    }

    protected override void OnFirstActivated()
    {
        if (initMode == InitMode.On_Start && !initialised) Init();
    }

    protected override void OnFrame()
    {
        if (asyncLoader is not null && progressAction is not null) progressAction(asyncLoader.Progress);
    }

    /// <summary>Whether a creator has handed this manager its authored settings.</summary>
    public bool IsConfigured { get; private set; }

    public void CopyParams(string dlcUrl, string projectName, InitMode initMode, bool isDebug)
    {
        IsConfigured = true;
        this.dlcUrl = dlcUrl;
        this.projectName = projectName;
        this.initMode = initMode;
        this.isDebug = isDebug;
        ApplySettings();
    }

    /// <summary>(Re)reads the configuration of bundles.</summary>
    public void Init()
    {
        Log.Debug("DLCManager start");
        initialised = true;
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
            if (dlcContent.ContainsKey(data.name))
            {
                Log.Error($"Bundle \"{data.name}\" is configured twice; the later entries were not read");
                break;
            }
            var hash = data.sha256?.Trim();
            // A malformed hash is kept: no file matches it, so the bundle is never taken unchecked.
            if (!string.IsNullOrEmpty(hash) && !Sha256Text().IsMatch(hash))
                Log.Error($"The SHA-256 of bundle \"{data.name}\" is not 64 hexadecimal digits; its downloads will be refused");
            dlcContent.Add(data.name, new DLCContent(data.name, Path.Combine(dlcDir, data.name), hash));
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

    /// <summary>
    /// The configured bundle of that name, or null. A lookup before the manager's own set-up ran
    /// (a panel of the same scene that started first) reads the configuration then.
    /// </summary>
    public DLCContent? FoundDLC(string bundleName)
    {
        if (!initialised) Init();
        return bundleName is not null && dlcContent.TryGetValue(bundleName, out var c) ? c : null;
    }

    public bool IsDLCDownloaded(string bundleName) => FoundDLC(bundleName)?.IsDownloaded ?? false;

    public bool IsDLCLoaded(string bundleName) => FoundDLC(bundleName)?.IsLoaded ?? false;

    public string GetDLCPath(string bundleName) => FoundDLC(bundleName)?.Path ?? "";

    /// <summary>The download address: a local file in debug mode, else base/project/name_Android.</summary>
    public string GetDLCUrl(string bundleName)
    {
        if (isDebug)
        {
            var root = GameObject.Runtime.GetSystem<Setup>()?.EditorBundleRoot ?? Directory.GetCurrentDirectory();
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
        return IsAllowedWebAddress(uri);
    }

    /// <summary>An address a download or any of its redirects may reach: https, or plain http to this machine only.</summary>
    public static bool IsAllowedWebAddress(Uri uri) =>
        uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;

    /// <summary>
    /// The check a download's complete file must pass before it is put in place (run off the main
    /// thread): null when it is the configured file, else the reason.
    /// </summary>
    public Func<string, string?> DownloadVerifier(string bundleName)
    {
        // Read the configuration now, on the main thread; the check itself only reads the file.
        FoundDLC(bundleName);
        return part => IsExpectedFile(bundleName, part, out var problem) ? null : problem;
    }

    /// <summary>
    /// Whether a loaded bundle is the one configured under <paramref name="content"/>'s name: a file
    /// that holds another map is unloaded and refused (with a log line).
    /// </summary>
    public static ContentBundle? AcceptLoaded(DLCContent content, ContentBundle? loaded)
    {
        if (!loaded) return null;
        if (loaded.Name == content.Name) return loaded;
        Log.Error($"The file of bundle {content.Name} holds the bundle {ClipName(loaded.Name)}; it is not loaded");
        loaded.Unload(true);
        return null;
    }

    private static string ClipName(string s) => new([.. s.Take(64).Select(c => char.IsControl(c) ? '?' : c)]);

    /// <summary>
    /// Whether <paramref name="filePath"/> is the file configured for the bundle: its SHA-256 matches
    /// the configured one; otherwise false with the reason. A bundle configured without a hash is
    /// taken unchecked only by debug downloads (the bake always writes one).
    /// </summary>
    public bool IsExpectedFile(string bundleName, string filePath, [NotNullWhen(false)] out string? problem)
    {
        problem = null;
        var content = FoundDLC(bundleName);
        if (content is null)
        {
            problem = $"The bundle {bundleName} is not configured";
            return false;
        }
        var expected = content.ExpectedSha256;
        if (expected is null)
        {
            if (isDebug) return true;
            problem = $"The bundle {bundleName} has no configured SHA-256, so no file of it is taken";
            return false;
        }
        string actual;
        try
        {
            using var stream = File.OpenRead(filePath);
            actual = Convert.ToHexStringLower(SHA256.HashData(stream));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"The file of bundle {bundleName} could not be read to check it: {ex.Message}";
            return false;
        }
        if (actual == expected) return true;
        problem = $"The file of bundle {bundleName} has the SHA-256 {actual}, not the configured {expected}";
        return false;
    }

    /// <summary>How <see cref="EnsureDownloaded"/> ended.</summary>
    public enum LocalCopy
    {
        /// <summary>A checked file of the bundle is in place.</summary>
        Ready,

        /// <summary>Downloads come from a server and the bundle was not downloaded from it yet.</summary>
        NotDownloaded,

        /// <summary>Debug downloads, and the bake folder holds no file of the bundle.</summary>
        NotBaked,

        /// <summary>The bake folder's file is not the configured one.</summary>
        Refused,

        /// <summary>The bake folder's file could not be copied.</summary>
        CopyFailed,
    }

    /// <summary>
    /// Makes sure the bundle is downloaded, taking it from the local bake folder when downloads come
    /// from there (as its download panel would). In that case a copy left by an earlier bake is
    /// replaced, so the map opens as it was baked last; the file is checked before it is put in
    /// place. <paramref name="detail"/> says what went wrong, or where the file came from.
    /// </summary>
    public LocalCopy EnsureDownloaded(string bundleName, out string? detail)
    {
        detail = null;
        if (!isDebug) return IsDLCDownloaded(bundleName) ? LocalCopy.Ready : LocalCopy.NotDownloaded;
        var target = GetDLCPath(bundleName);
        if (IsDLCDownloaded(bundleName) && IsExpectedFile(bundleName, target, out _)) return LocalCopy.Ready;
        var source = new Uri(GetDLCUrl(bundleName)).LocalPath;
        detail = source;
        if (!File.Exists(source)) return IsDLCDownloaded(bundleName) ? LocalCopy.Ready : LocalCopy.NotBaked; // nothing newer to take
        var part = target + ".part";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
            File.Copy(source, part, overwrite: true);
            if (!IsExpectedFile(bundleName, part, out var problem))
            {
                File.Delete(part);
                detail = problem;
                return LocalCopy.Refused;
            }
            File.Move(part, target, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(part); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            detail = $"{source}: {ex.Message}";
            return LocalCopy.CopyFailed;
        }
        Log.Info($"Took the bundle {bundleName} from the bake folder");
        return LocalCopy.Ready;
    }

    /// <summary>
    /// Starts loading the bundle's scene; false if nothing was started. <paramref name="onFinished"/>
    /// hears whether the scene was loaded once a started load ends. A downloaded file that does not
    /// load as a bundle is deleted (with a log line), so the map counts as not downloaded and can
    /// be downloaded again.
    /// </summary>
    public bool LoadSceneFromDLC(string dlcName, Action<float>? progressAction, Action<bool>? onFinished = null)
    {
        var content = FoundDLC(dlcName);
        if (content is null) return false;
        this.progressAction = progressAction;
        if (content.IsLoaded)
        {
            var scenes = content.bundle.GetAllScenePaths();
            if (scenes.Length == 0) return false;
            StartRoutine(asyncLoadDLCScene(scenes[0], content, content.bundle, onFinished));
            return true;
        }
        StartRoutine(asyncLoadDLCBundle(content, ok =>
        {
            if (!ok) RemoveUnusable(content);
            if (!ok || !LoadSceneFromDLC(dlcName, progressAction, onFinished)) onFinished?.Invoke(false);
        }));
        return true;
    }

    private static void RemoveUnusable(DLCContent content)
    {
        if (!content.IsDownloaded)
        {
            Log.Error($"The bundle {content.Name} could not be loaded: it is not downloaded.");
            return;
        }
        Log.Error($"The bundle {content.Name} could not be loaded and was removed; it can be downloaded again.");
        try { File.Delete(content.Path); }
        catch (Exception ex) { Log.Warning($"Could not delete the unusable bundle {content.Path}: {ex.Message}"); }
    }

    private IEnumerator asyncLoadDLCBundle(DLCContent content, Action<bool> onFinish)
    {
        // The file is checked again at every load: only the configured file of this very bundle counts.
        if (content.IsDownloaded && !IsExpectedFile(content.Name, content.Path, out var problem))
        {
            Log.Error(problem);
            onFinish(false);
            yield break;
        }
        var request = ContentBundle.LoadFromFileAsync(content.Path);
        yield return request;
        content.bundle = AcceptLoaded(content, request.Bundle);
        onFinish(content.bundle);
    }

    private IEnumerator asyncLoadDLCScene(string scenePath, DLCContent content, ContentBundle bundle, Action<bool>? onFinished)
    {
        var op = bundle.LoadSceneAsync(scenePath);
        if (op is null)
        {
            bundle.Unload(true);
            content.bundle = null;
            onFinished?.Invoke(false);
            yield break;
        }
        asyncLoader = op;
        yield return op;
        asyncLoader = null;
        content.bundle?.Unload(true);
        content.bundle = null;
        if (!op.Failed) Log.Info("Scene from bundle is loaded!");
        onFinished?.Invoke(!op.Failed);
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
        if (DLCManager.IsAwake)
        {
            // A manager made on demand before this creator ran (a panel of the same scene asked
            // first) still takes the authored settings; one configured earlier keeps its own.
            if (!DLCManager.Instance.IsConfigured) DLCManager.Instance.CopyParams(dlcUrl, projectName, initMode, isDebug);
            return;
        }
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
        if (downloadFrame) downloadFrame.SetActive(missing);
        if (downloadButton) downloadButton.SetActive(missing);
    }
}

/// <summary>Loads a bundle's scene from a button.</summary>
public sealed class SampleLoadScene : Behaviour
{
    public string bundleName = "";

    public void StartLoadScene() => DLCManager.Instance.LoadSceneFromDLC(bundleName, null);
}
