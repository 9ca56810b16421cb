namespace Fernhaul.Engine;

/// <summary>Outside text (addresses, entry names) made safe to put in a log line.</summary>
internal static class LogText
{
    /// <summary>Control characters become '?', and long text is cut after 200 characters.</summary>
    public static string Clip(string? s)
    {
        if (s is null) return "";
        var t = new string([.. s.Take(200).Select(c => char.IsControl(c) ? '?' : c)]);
        return s.Length > 200 ? t + "…" : t;
    }
}
