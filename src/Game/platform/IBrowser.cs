namespace Wraithwatch.Platform;
/// <summary>Opens a web address in the system browser.</summary>
public interface IBrowser
{
    /// <summary>False when the address was refused (only absolute http and https addresses are opened) or could not be opened.</summary>
    bool OpenUrl(string url);

    /// <summary>
    /// As <see cref="OpenUrl(string)"/>; a browser that learns only later that the page did not open calls
    /// <paramref name="failedLater"/> then, on the main thread.
    /// </summary>
    bool OpenUrl(string url, Action? failedLater) => OpenUrl(url);
}

/// <summary>The one rule for addresses handed to the browser.</summary>
public static class WebAddress
{
    /// <summary>The address in its normalised form when it is absolute http(s), else null.</summary>
    public static string? Checked(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        return uri.AbsoluteUri;
    }
}
