namespace Wraithwatch.Platform;

using System.ComponentModel;
using System.Diagnostics;
using WraithEngine.Core;
using Wraithwatch.Services;

/// <summary>
/// Hands the address to xdg-open as a single argument (no shell), and does not wait for it: its exit is watched
/// aside, and one that says no browser took the page is told to the caller on the main thread.
/// </summary>
public sealed class DesktopBrowser : IBrowser
{
    public const string Opener = "xdg-open";

    /// <summary>The program that opens an address (xdg-open; a test may put another here).</summary>
    public string opener = Opener;

    public bool OpenUrl(string url) => OpenUrl(url, null);

    public bool OpenUrl(string url, Action? failedLater)
    {
        var address = WebAddress.Checked(url);
        if (address == null)
        {
            Log.Warning($"Open URL refused (not an http or https address): {url}");
            return false;
        }
        Log.Info($"Open URL: {address}");
        Process? process;
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(address);
            process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Could not open the browser ({opener}): {e.Message}");
            return false;
        }
        if (process == null) return false;
        _ = Watch(process, address, failedLater);
        return true;
    }

    /// <summary>Waits aside for the opener to end; a failing exit (no browser for the page) comes back to the main thread.</summary>
    private async Task Watch(Process process, string address, Action? failedLater)
    {
        int code;
        try
        {
            await process.WaitForExitAsync().ConfigureAwait(false);
            code = process.ExitCode;
        }
        catch (InvalidOperationException)
        {
            return;
        }
        finally
        {
            process.Dispose();
        }
        if (code == 0) return;
        var name = opener;
        MainThread.Post(() =>
        {
            Log.Warning($"The browser did not open {address} ({name} exited with {code})");
            failedLater?.Invoke();
        });
    }
}
