namespace Wraithwatch.Platform;

using System.ComponentModel;
using System.Diagnostics;
using WraithEngine.Core;

/// <summary>Hands the address to xdg-open as a single argument (no shell), and does not wait for it.</summary>
public sealed class DesktopBrowser : IBrowser
{
    public const string Opener = "xdg-open";

    public bool OpenUrl(string url)
    {
        var address = WebAddress.Checked(url);
        if (address == null)
        {
            Log.Warning($"Open URL refused (not an http or https address): {url}");
            return false;
        }
        Log.Info($"Open URL: {address}");
        try
        {
            var start = new ProcessStartInfo(Opener) { UseShellExecute = false };
            start.ArgumentList.Add(address);
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Could not open the browser ({Opener}): {e.Message}");
            return false;
        }
    }
}
