namespace Wraithwatch.Journal;

using Architect;
using Injection;
using WraithEngine.Assets;
using WraithEngine.Imaging;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using Wraithwatch.Frame;
using Wraithwatch.Ghost;

/// <summary>
/// The collection in the menus: every ghost type, easiest first, with its saved photo, the placeholder of its
/// difficulty when it can be hunted at the unlocked difficulty, or the locked look; a "coming soon" cell closes it.
/// Built once, when its scene starts.
/// </summary>
[ParentModule("Journal")]
public sealed class GhostPhotosGenerator : Behaviour, IAutoInjectObject
{
    public const string ComingSoon = "coming soon";

    [Inject] public SaveManager? saveManager;

    public GhostProfile[] profiles = [];
    public readonly List<GhostCell> cells = new();

    public Transform? photosField;
    /// <summary>The cell every entry is made from; its own picture is the locked look.</summary>
    public Template? cellTemplate;
    public Action<GameObject, int>? placeCell;
    /// <summary>The colour of each difficulty's caption (a look of the panel).</summary>
    public Func<Difficulty, Color>? tintOf;
    public Texture? easyPhoto;
    public Texture? normalPhoto;
    public Texture? hardPhoto;
    public Texture? professionalPhoto;

    public void OnInjected()
    {
        // Equal difficulties keep the folder's order (a stable sort).
        profiles = GhostProfile.LoadAll().OrderBy(p => p.difficulty).ToArray();
        var unlocked = saveManager?.GetUnlockedDifficulty() ?? Difficulty.Easy;
        if (photosField == null || cellTemplate == null) return;
        foreach (var profile in profiles)
        {
            var cell = CreateCell();
            if (cell == null) return;
            cell.SetName(profile.name);
            cell.SetDifficulty(profile.difficulty);
            if (cell.difficultyView != null && tintOf != null) cell.difficultyView.color = tintOf(profile.difficulty);
            if (saveManager != null && saveManager.TryGetGhostPhoto(profile.name, out var photo))
            {
                // An entry saved without a picture still counts as caught: it shows its difficulty's picture.
                cell.SetPhoto(photo.image != null ? photo : Placeholder(profile.difficulty));
            }
            else if (unlocked >= profile.difficulty)
            {
                cell.SetPhoto(Placeholder(profile.difficulty));
            }
        }
        var last = CreateCell();
        if (last?.nameView != null) last.nameView.text = ComingSoon;
        if (last?.difficultyView != null) last.difficultyView.text = "";
    }

    private GhostCell? CreateCell()
    {
        var go = cellTemplate!.Instantiate(photosField);
        placeCell?.Invoke(go, cells.Count);
        var cell = go.GetComponent<GhostCell>();
        if (cell != null) cells.Add(cell);
        return cell;
    }

    public Texture? Placeholder(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Easy => easyPhoto,
        Difficulty.Normal => normalPhoto,
        Difficulty.Hard => hardPhoto,
        _ => professionalPhoto,
    };
}
