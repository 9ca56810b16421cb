using Fernhaul.Engine;

namespace DLCSystem;

/// <summary>When a component runs its set-up: when it is enabled, or when it is first activated.</summary>
public enum InitMode
{
    ON_Enable = 0,
    On_Start = 1,
}

/// <summary>One downloadable bundle: its name, which is also its file name.</summary>
[Serializable]
public sealed class DLCData
{
    public string name = "";
}

/// <summary>The bundles that exist, loaded from the built-in resource "dlcConfig".</summary>
public sealed class DLCConfig : Asset
{
    public const string ResourceName = "dlcConfig";

    public List<DLCData> dlcList = new();
}

/// <summary>A configured bundle: where its file lives and, while loaded, the bundle itself.</summary>
public sealed class DLCContent
{
    private readonly string name;
    private readonly string path;

    public DLCContent(string name, string path)
    {
        this.name = name;
        this.path = path;
    }

    public string Name => name;

    public string Path => path;

    public ContentBundle? bundle;

    /// <summary>A complete file exists at <see cref="Path"/> (downloads only ever leave complete files there).</summary>
    public bool IsDownloaded => File.Exists(path);

    public bool IsLoaded => bundle;
}
