namespace Wraithwatch.Platform;
/// <summary>
/// The outside services in use. The host picks the set: <see cref="UseHeadless"/> (the default; no window: the
/// browser logs, the clipboard is in memory, interstitials close by themselves) or <see cref="UseDesktop"/> once
/// the window is open. A test may put its own implementation in any slot.
/// </summary>
public static class Platform
{
    public static IAdService ads = new LocalAdService(closesByItself: true);
    public static IAnalyticsService analytics = new LocalAnalyticsService();
    public static IWebClient web = new HttpWebClient();
    public static IBrowser browser = new HeadlessBrowser();
    public static IClipboard clipboard = new MemoryClipboard();

    public static bool desktop { get; private set; }

    /// <summary>Fresh services for a run without a window.</summary>
    public static void UseHeadless()
    {
        desktop = false;
        ads = new LocalAdService(closesByItself: true);
        analytics = new LocalAnalyticsService();
        web = new HttpWebClient();
        browser = new HeadlessBrowser();
        clipboard = new MemoryClipboard();
    }

    /// <summary>Fresh services for the window: ads wait for their close button, the browser and clipboard are the system's.</summary>
    public static void UseDesktop()
    {
        desktop = true;
        ads = new LocalAdService(closesByItself: false);
        analytics = new LocalAnalyticsService();
        web = new HttpWebClient();
        browser = new DesktopBrowser();
        clipboard = new DesktopClipboard();
    }
}
