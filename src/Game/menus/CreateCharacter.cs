namespace Wraithwatch.Menus;

using System.Numerics;
using Architect;
using Injection;
using WraithEngine.Assets;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.UI;
using Wraithwatch.Frame;

/// <summary>
/// The character window: the skins two to a page on a small lit stage, the selected one under its light,
/// arrows to page through them, the nickname field and the button that saves the character and starts play.
/// </summary>
[ParentModule("WindowsManagement")]
public sealed class CreateCharacter : Window
{
    public static readonly Vector3 leftPosition = new(2.5f, 0, 0);
    public static readonly Vector3 leftRotation = new(0, -40.63f, 0);
    public static readonly Vector3 rightPosition = Vector3.Zero;
    public static readonly Vector3 rightRotation = new(0, 23.247f, 0);

    [Inject] public SaveManager? saveManager;
    [Inject] public SkinDataBase? skinDataBase;

    public List<Template> playerSkins = new();
    /// <summary>The selected position in the list (0-based).</summary>
    public int playerSkinID;
    public string playerName = "";

    public GameObject? leftSideSkin;
    public GameObject? rightSideSkin;

    public Light? leftLight;
    public Light? rightLight;
    public UIButton? playButton;
    public UIButton? leftChooseButton;
    public UIButton? rightChooseButton;
    /// <summary>Back to the home screen (not every player comes here to start playing).</summary>
    public UIButton? backButton;
    public UIInputField? inputField;
    public Transform? skinLocation;
    /// <summary>Which character of how many is selected, so a player knows the arrows lead somewhere.</summary>
    public UIText? selectionText;

    public int page => playerSkinID / 2;

    public override void Show(object? data)
    {
        playerSkins = skinDataBase?.LoadSkins() ?? new List<Template>();
        leftChooseButton?.gameObject.SetActive(false);
        rightChooseButton?.gameObject.SetActive(playerSkins.Count > 1);
        SetLights();
        ShowSelection();
        playButton?.onClick.AddListener(StartPlay);
        SpawnSkins(0);
        rightChooseButton?.onClick.AddListener(() => ChangeSkinChoice(true));
        leftChooseButton?.onClick.AddListener(() => ChangeSkinChoice(false));
        // A returning player finds the saved name in the field, ready to keep or change.
        if (saveManager != null && saveManager.HasPlayerConfig())
        {
            playerName = saveManager.GetPlayerConfig().nickName ?? "";
            inputField?.SetTextWithoutNotify(playerName);
        }
        inputField?.onEndEdit.AddListener(text => playerName = text);
        backButton?.onClick.AddListener(Back);
    }

    /// <summary>Shows page <paramref name="p"/>: skin 2p on the left and, when there is one, skin 2p + 1 on the right.</summary>
    public void SpawnSkins(int p)
    {
        if (skinLocation == null) return;
        int left = 2 * p, right = 2 * p + 1;
        if (left < playerSkins.Count) leftSideSkin = Place(playerSkins[left], leftPosition, leftRotation);
        rightSideSkin = right < playerSkins.Count ? Place(playerSkins[right], rightPosition, rightRotation) : null;
    }

    private GameObject Place(Template skin, Vector3 localPosition, Vector3 worldEuler)
    {
        var model = skin.Instantiate(skinLocation);
        model.transform.localPosition = localPosition;
        model.transform.rotation = Rotation.Euler(worldEuler.X, worldEuler.Y, worldEuler.Z);
        return model;
    }

    public void ChangeSkinChoice(bool isRightClick)
    {
        int before = page;
        int next = playerSkinID + (isRightClick ? 1 : -1);
        if (next < 0 || next >= playerSkins.Count) return;
        playerSkinID = next;
        leftChooseButton?.gameObject.SetActive(playerSkinID > 0);
        rightChooseButton?.gameObject.SetActive(playerSkinID + 1 < playerSkins.Count);
        SetLights();
        ShowSelection();
        if (page != before)
        {
            DestroySkins();
            SpawnSkins(page);
        }
    }

    private void SetLights()
    {
        bool right = playerSkinID % 2 == 1;
        if (leftLight != null) leftLight.enabled = !right;
        if (rightLight != null) rightLight.enabled = right;
    }

    private void ShowSelection()
    {
        if (selectionText == null) return;
        selectionText.text = playerSkins.Count > 1 ? $"CHARACTER {playerSkinID + 1} OF {playerSkins.Count}" : "";
    }

    public void DestroySkins()
    {
        if (leftSideSkin != null) GameObject.Destroy(leftSideSkin);
        if (rightSideSkin != null) GameObject.Destroy(rightSideSkin);
        leftSideSkin = null;
        rightSideSkin = null;
    }

    /// <summary>Saves the character (1-based skin id) and starts offline play; without a name, asks for one.</summary>
    public void StartPlay()
    {
        // A name of spaces only is no name.
        var name = (playerName ?? "").Trim();
        if (name.Length == 0)
        {
            windowsManager?.Open(WindowType.EnterCharacterName, null);
            return;
        }
        saveManager?.SetPlayerConfig(new PlayerConfig(name, playerSkinID + 1));
        Close();
        GameObject.FindObjectOfType<StartScreenManager>()?.StartOfflinePlay();
    }

    private void Back()
    {
        Close();
        GameObject.FindObjectOfType<StartScreenManager>()?.ActivateHomePanels();
    }
}
