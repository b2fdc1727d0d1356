namespace Wraithwatch.Journal;

using System.Diagnostics.CodeAnalysis;
using Architect;
using Injection;
using WraithEngine.UI;
using Wraithwatch.Frame;
using Wraithwatch.Menus;

/// <summary>
/// The mission's photos at its end. Closing it saves the first photo that shows the ghost as that ghost type's
/// photo, but only when the player named the right type, then opens the results.
/// </summary>
[ParentModule("Journal")]
public sealed class GalleryWindow : Window
{
    public const int Slots = 4;

    [Inject] public SaveManager? saveManager;

    /// <summary>Raised with the results after the gallery opened them (the tutorial listens).</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The game's documented name for this member")]
    public event Action<MissionResults>? onResultsOpened;

    public UIButton? closeWindow;
    public readonly List<UIImage> photos = new();
    public readonly List<UIButton> buttons = new();
    public UIText? photoCounter;

    public override void Show(object? data)
    {
        GeneratePhotos();
        closeWindow?.onClick.AddListener(() => AddPhoto(GeneratePhotos()));
    }

    /// <summary>Fills the slots with the photos taken; returns the slot to save, or null.</summary>
    public UIImage? GeneratePhotos()
    {
        var taken = MissionPhotos.taken;
        int shown = Math.Min(taken.Count, Slots);
        for (int i = 0; i < shown; i++)
        {
            if (i < photos.Count)
            {
                photos[i].texture = taken[i].texture;
                photos[i].gameObject.SetActive(taken[i].texture != null);
            }
            if (i < buttons.Count) buttons[i].interactable = false;
        }
        if (photoCounter != null) photoCounter.text = $"{taken.Count}/{Slots}";
        var profile = LevelGhost.profile;
        if (profile == null || windowsManager?.chosenGhostProfile != profile) return null;
        for (int i = 0; i < shown; i++)
            if (taken[i].ghosted && i < photos.Count) return photos[i];
        return null;
    }

    public void AddPhoto(UIImage? photo)
    {
        var profile = LevelGhost.profile;
        if (photo != null && profile != null) saveManager?.SetGhostPhoto(profile.name, photo.texture);
        Close();
        if (windowsManager?.Open(WindowType.MissionResults, null) is MissionResults results) onResultsOpened?.Invoke(results);
    }
}
