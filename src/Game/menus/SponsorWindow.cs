namespace Wraithwatch.Menus;

using Architect;
using WraithEngine.Core;
using WraithEngine.UI;
using Wraithwatch.Platform;

/// <summary>
/// A row of choice buttons; a press records the choice as an analytics event, closes the window and leads to
/// the follow window. Its close button leaves without choosing.
/// </summary>
[ParentModule("WindowsManagement")]
public sealed class SponsorWindow : Window
{
    public const string TriggeredLine = "Event Triggered: ";

    public readonly List<UIButton> actionButtons = new();
    /// <summary>The analytics event of each choice button, at the same position.</summary>
    public string[] eventNames = ["", "", "", ""];
    public UIButton? closeButton;

    protected override void Start()
    {
        for (int i = 0; i < actionButtons.Count; i++)
        {
            int index = i;
            actionButtons[i].onClick.AddListener(() => TriggerEventAndProceed(index));
        }
        closeButton?.onClick.AddListener(Close);
    }

    public void TriggerEventAndProceed(int index)
    {
        var name = index >= 0 && index < eventNames.Length ? eventNames[index] : "";
        PromoEvents.Log(name);
        Close();
        (windowsManager ?? opener)?.Open(WindowType.FollowMyInstaWindow, null);
    }
}

/// <summary>The promotional windows' events go straight to the analytics service.</summary>
public static class PromoEvents
{
    /// <summary>
    /// Logs the event with the service itself, then the log line. A refusal is logged and the window goes on:
    /// a lost event must not leave the player in front of a button that does nothing.
    /// </summary>
    public static void Log(string eventName)
    {
        Trace.Emit("event", eventName);
        try
        {
            Platform.analytics.LogEvent(eventName);
        }
        catch (Exception e)
        {
            WraithEngine.Core.Log.Warning($"Analytics: event {eventName} not logged: {e.Message}");
        }
        WraithEngine.Core.Log.Info(SponsorWindow.TriggeredLine + eventName);
    }
}
