using System.Text.RegularExpressions;

namespace GloopWorks.Desktop.Host;

/// <summary>
/// What the desktop opens for an address the game asks for. The store link "market://details?id=PACKAGE" has no
/// opener on a desktop, so the store's own web page for the same package opens instead; web addresses open as
/// they are; anything else (other schemes, files, options in disguise, odd characters) is refused.
/// </summary>
internal static partial class DesktopAddress
{
    public const string StoreLink = "market://details?id=";
    public const string StoreWebPage = "https://play.google.com/store/apps/details?id=";

    /// <summary>The address to hand to the opener, or null with the reason it is refused.</summary>
    public static (string? Open, string? Refused) Resolve(string? address)
    {
        if (string.IsNullOrEmpty(address)) return (null, "empty");
        foreach (var ch in address)
            if (char.IsControl(ch) || char.IsWhiteSpace(ch)) return (null, "it holds spaces or control characters");
        if (address.Length > 2000) return (null, "too long");

        if (address.StartsWith(StoreLink, StringComparison.Ordinal))
        {
            var id = address[StoreLink.Length..];
            return PackageId().IsMatch(id) ? (StoreWebPage + id, null) : (null, "not a plain package identifier after ?id=");
        }

        if (Uri.TryCreate(address, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
            && address.StartsWith(uri.Scheme + "://", StringComparison.OrdinalIgnoreCase)
            && uri.Host.Length > 0 && string.IsNullOrEmpty(uri.UserInfo))
            return (address, null);

        return (null, "not a web address or a store link");
    }

    /// <summary>The host the opened page is on, for the gate's panel ("play.google.com").</summary>
    public static string HostOf(string webAddress) =>
        Uri.TryCreate(webAddress, UriKind.Absolute, out var uri) ? uri.Host : webAddress;

    // Android's rule: two or more dot-separated parts, each a letter followed by letters, digits or '_'.
    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+\z", RegexOptions.CultureInvariant)]
    private static partial Regex PackageId();
}
