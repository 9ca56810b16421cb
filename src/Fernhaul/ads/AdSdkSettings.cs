using Fernhaul.Engine;

namespace Fernhaul.Ads;

/// <summary>
/// Where the build keeps the ad SDK key: the environment variable <see cref="KeyVariable"/>, else the
/// file <see cref="KeyFileName"/> next to the executable (placed there by the release build; it is
/// never part of the sources). The key is never written to the log.
/// </summary>
internal static class AdSdkSettings
{
    public const string KeyVariable = "FERNHAUL_AD_SDK_KEY";
    public const string KeyFileName = "ad-sdk.key";

    /// <summary>The configured key (trimmed), or null when none is configured.</summary>
    public static string? ReadSdkKey() =>
        ReadSdkKey(Environment.GetEnvironmentVariable, AppContext.BaseDirectory);

    internal static string? ReadSdkKey(Func<string, string?> environment, string folder)
    {
        var fromEnvironment = environment(KeyVariable)?.Trim();
        if (!string.IsNullOrEmpty(fromEnvironment)) return fromEnvironment;

        var path = Path.Combine(folder, KeyFileName);
        if (!File.Exists(path)) return null;
        try
        {
            var text = File.ReadAllText(path).Trim();
            return text.Length == 0 ? null : text;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Ads: could not read {KeyFileName}: {ex.GetType().Name}");
            return null;
        }
    }
}
