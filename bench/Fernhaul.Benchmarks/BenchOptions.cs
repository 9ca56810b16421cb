using System.Globalization;

namespace Fernhaul.Benchmarks;

/// <summary>Option values the benchmarks share.</summary>
internal static class BenchOptions
{
    /// <summary>A window size given as WIDTHxHEIGHT, e.g. 1280x720.</summary>
    public static (int Width, int Height) Size(string value)
    {
        var wh = value.Split('x');
        if (wh.Length != 2 || !int.TryParse(wh[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(wh[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w <= 0 || h <= 0)
            throw new FormatException($"--size wants WIDTHxHEIGHT, such as 1280x720, not '{value}'");
        return (w, h);
    }
}
