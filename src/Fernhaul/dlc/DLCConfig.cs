using System.Diagnostics.CodeAnalysis;
using Fernhaul.Engine;

namespace DLCSystem;

/// <summary>When a component runs its set-up: when it is enabled, or when it is first activated.</summary>
public enum InitMode
{
    ON_Enable = 0,
    On_Start = 1,
}

/// <summary>
/// One downloadable bundle: its name, which is also its file name, and optionally the SHA-256 of
/// its file (64 hexadecimal digits); a downloaded file with another hash is refused.
/// </summary>
[Serializable]
public sealed class DLCData
{
    public string name = "";
    public string sha256 = "";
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

    private readonly string? sha256;

    public DLCContent(string name, string path, string? sha256 = null)
    {
        this.name = name;
        this.path = path;
        this.sha256 = string.IsNullOrEmpty(sha256) ? null : sha256.ToLowerInvariant();
    }

    public string Name => name;

    public string Path => path;

    /// <summary>The SHA-256 a downloaded file must have (lower-case hexadecimal), or null when none is configured.</summary>
    public string? ExpectedSha256 => sha256;

    public ContentBundle? bundle;

    /// <summary>A complete file exists at <see cref="Path"/> (downloads only ever leave complete files there).</summary>
    public bool IsDownloaded => File.Exists(path);

    [MemberNotNullWhen(true, nameof(bundle))]
    public bool IsLoaded => bundle;
}
