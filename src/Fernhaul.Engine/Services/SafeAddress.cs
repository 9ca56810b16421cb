using System.Text.RegularExpressions;

namespace Fernhaul.Engine;

/// <summary>Addresses as they may appear in a log line or on screen: no user name, password or query secrets.</summary>
public static partial class SafeAddress
{
    [GeneratedRegex(@"//[^/?#]*@")]
    private static partial Regex UserInfo();

    /// <summary>
    /// <paramref name="address"/> without its user information, with every query value replaced by
    /// "***" and without its fragment; text that is not an address has anything that looks like user
    /// information removed. Control characters and excess length are clipped as for any outside text.
    /// </summary>
    public static string Redact(string? address)
    {
        if (string.IsNullOrEmpty(address)) return "";
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.IsFile)
            return LogText.Clip(UserInfo().Replace(address, "//"));
        var text = uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);
        if (uri.Query.Length > 1)
        {
            var names = uri.Query[1..].Split('&').Select(p => p.Split('=', 2)[0] + "=***");
            text += "?" + string.Join('&', names);
        }
        return LogText.Clip(text);
    }

    public static string Redact(Uri? address) => Redact(address?.OriginalString);

    /// <summary>Every address inside a message (an exception's text) redacted.</summary>
    public static string RedactIn(string? message) =>
        message is null ? "" : AddressInText().Replace(message, m => Redact(m.Value));

    [GeneratedRegex(@"\b[a-zA-Z][a-zA-Z0-9+.-]*://[^\s""'<>]+")]
    private static partial Regex AddressInText();
}
