/*
 * Fills one entry of the ghost collection: GhostPhotosGenerator instantiates the cell and calls
 * the setters, which skip a view that is missing and send name and difficulty through Localize as
 * text keys too.
 */
namespace Wraithwatch.Journal;

using Architect;
using WraithEngine.Imaging;
using WraithEngine.Objects;
using WraithEngine.UI;
using Wraithwatch.Ghost;
using Wraithwatch.Services;

/// <summary>One ghost type in the collection: its picture, its name and its difficulty.</summary>
[ParentModule("Journal")]
public sealed class GhostCell : Behaviour
{
    public UIImage? photoView;
    public UIText? nameView;
    public UIText? difficultyView;
    public LocalizedText? nameLocalized;
    public LocalizedText? difficultyLocalized;

    public void SetName(string name)
    {
        if (nameView != null) nameView.text = name;
        Localize(nameLocalized, name);
    }

    public void SetDifficulty(Difficulty difficulty)
    {
        // The enum member's name is both the caption and the text key: Difficulty.Hard gives
        // "Hard" for each, so renaming a member changes both.
        var key = difficulty.ToString();
        if (difficultyView != null) difficultyView.text = key;
        Localize(difficultyLocalized, key);
    }

    /// <summary>
    /// GhostPhotosGenerator doesn't call this for a locked type, which leaves the template's own
    /// picture in place.
    /// </summary>
    public void SetPhoto(Texture? picture)
    {
        if (photoView != null) photoView.texture = picture;
    }

    private static void Localize(LocalizedText? localized, string key)
    {
        if (localized == null) return;
        localized.key = key;
        localized.SetKey(key);
        localized.UpdateText();
    }
}
