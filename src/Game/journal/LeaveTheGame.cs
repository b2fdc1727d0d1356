namespace Wraithwatch.Journal;

using System.Diagnostics.CodeAnalysis;
using Architect;
using Injection;
using WraithEngine.Core;
using Wraithwatch.Location;
using Wraithwatch.Menus;

/// <summary>
/// The vehicle: "Back home" ends the mission. With a ghost type named the gallery opens; otherwise the ghost
/// choice opens first and leads on to the gallery.
/// </summary>
[ParentModule("Journal")]
public sealed class LeaveTheGame : InteractableObject, IAutoBaseObject, IAutoInjectObject
{
    public const string Label = "Back home";

    [Inject] public WindowsManager? windowsManager;

    /// <summary>Raised with the gallery window after it opened from here (the tutorial's last step listens).</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The game's documented name for this member")]
    public event Action<GalleryWindow>? onGalleryOpened;

    public override string objectName => Label;

    public void OnInjected() { }

    public override void Action(bool ghost) => Results();

    public void Results()
    {
        var gallery = OpenMissionEnd(windowsManager);
        if (gallery != null) onGalleryOpened?.Invoke(gallery);
    }

    /// <summary>The mission-end windows through the given manager; returns the gallery when it opened at once.</summary>
    public static GalleryWindow? OpenMissionEnd(WindowsManager? manager)
    {
        if (manager == null)
        {
            Log.Warning("Mission end: no window manager");
            return null;
        }
        if (manager.chosenGhostProfile != null) return manager.Open(WindowType.Gallery, null) as GalleryWindow;
        FinalGhostChoice.isPhoto = true;
        manager.Open(WindowType.GhostChoice, new FinalGhostChoiceData(null));
        return null;
    }
}
