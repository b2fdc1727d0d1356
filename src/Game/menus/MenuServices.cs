namespace Wraithwatch.Menus;

using WraithEngine.Objects;
using WraithEngine.UI;
using Wraithwatch.Services;

/// <summary>What every menu scene carries: the window manager with its canvas, and the ad, analytics and localisation services.</summary>
public static class MenuServices
{
    public static WindowsManager Add()
    {
        var windowCanvas = UIFactory.Canvas("[Windows]", WindowsManager.WindowCanvasOrder);
        var windows = new GameObject("[Windows Manager]").AddComponent<WindowsManager>();
        windows.canvasTransform = windowCanvas.transform;
        new GameObject("[ADs Manager]").AddComponent<ADsManager>();
        var services = new GameObject("[Services]");
        services.AddComponent<AnalyticsManager>();
        services.AddComponent<LocalizationManager>();
        return windows;
    }
}
