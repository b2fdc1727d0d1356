namespace Wraithwatch.Platform;

using WraithEngine.Core;

/// <summary>No browser without a window: the address becomes a log line ("Open URL: ...") a test can read.</summary>
public sealed class HeadlessBrowser : IBrowser
{
    private readonly List<string> openedList = new();

    /// <summary>The addresses that would have been opened, in order.</summary>
    public IReadOnlyList<string> opened => openedList;

    public bool OpenUrl(string url)
    {
        var address = WebAddress.Checked(url);
        if (address == null)
        {
            Log.Warning($"Open URL refused (not an http or https address): {url}");
            return false;
        }
        openedList.Add(address);
        Log.Info($"Open URL: {address}");
        return true;
    }
}
