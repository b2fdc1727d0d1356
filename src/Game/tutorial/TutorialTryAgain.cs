namespace Wraithwatch.Tutorial;

using Architect;
using Injection;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.UI;
using Wraithwatch.Menus;
using Wraithwatch.Player;
using Wraithwatch.Tools;

/// <summary>
/// The tutorial's death screen: the ghost got the player during the picture scene. Trying again puts the player
/// back at the scene's start, with no photos, and plays it again.
/// </summary>
[ParentModule("Tutorial")]
public sealed class TutorialTryAgain : Window
{
    [Inject] public PlayerUIView? playerUIView;

    public UIButton? tryAgainButton;
    private PlayerController? player;
    private TakePictureCinematic? cinematic;

    public override void Show(object? data)
    {
        player = GameObject.FindObjectOfType<PlayerController>();
        cinematic = GameObject.FindObjectOfType<TakePictureCinematic>(includeInactive: true);
        Time.timeScale = 0f;
        tryAgainButton?.onClick.AddListener(TryAgain);
    }

    public void TryAgain()
    {
        var inventory = GameObject.FindObjectOfType<Inventory>(includeInactive: true);
        if (inventory != null) inventory.enabled = true;
        if (player != null) player.canInteract = true;
        cinematic?.StopAllRoutines();
        Time.timeScale = 1f;
        playerUIView?.useTool?.gameObject.SetActive(false);
        var spawn = cinematic?.GetSpawnPoint();
        if (player != null && spawn != null)
        {
            player.transform.position = spawn.transform.position;
            player.transform.rotation = spawn.transform.rotation;
        }
        PhotoCamera.photos.Clear();
        cinematic?.Activate(true);
        Close();
    }
}
