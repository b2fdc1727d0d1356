namespace Wraithwatch.Player;

using Architect;
using Injection;
using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.UI;
using Wraithwatch.Ghost;
using Wraithwatch.Location;
using Wraithwatch.Menus;
using Wraithwatch.Multiplayer;

/// <summary>
/// The mission overlay: the centre cursor and the focused object's name, the action button (or a lock for what
/// cannot be operated), the tool buttons, the flashlight, the settings, the journal and push-to-talk. It follows
/// the local player's focus every frame and the inventory's pick-ups and drops.
/// </summary>
[ParentModule("UI")]
public sealed class PlayerUIView : Behaviour, IAutoBaseObject, IAutoInjectObject
{
    public const string VoiceTooltipText = MicroSwitcher.NoRoomReason;
    /// <summary>How long the push-to-talk hint stays after its key.</summary>
    public const float TooltipSeconds = MicroSwitcher.HintSeconds;

    [Inject] public WindowsManager? windowsManager;
    /// <summary>The overlay gives way to the ghost's kill scene.</summary>
    [Inject] public Ghost? ghost;
    /// <summary>Tells the player in a closet whether it hides them.</summary>
    [Inject] public HidersController? hidersController;

    public PlayerController? playerController;
    /// <summary>Push-to-talk; where it cannot work it is disabled and its hint says why.</summary>
    public UIButton? microSwitcher;
    public UIButton? dropTool;
    public UIButton? useTool;
    public UIButton? flashLightButton;
    public UIButton? actionButton;
    public UIButton? settingsButton;
    public UIText? focusObjectName;
    public GameObject? cursor;
    public GameObject? lockIcon;

    /// <summary>What shows and hides with the name (its backing plate); the text itself when unset.</summary>
    public GameObject? focusNamePlate;
    public GameObject? microTooltip;
    /// <summary>The label lit while the flashlight is on.</summary>
    public UIText? flashLightLabel;
    public Color flashLightOnColor = new(1f, 0.86f, 0.52f, 1f);
    public Color flashLightOffColor = new(0.6f, 0.58f, 0.54f, 1f);
    /// <summary>The journal button (the window manager owns its click).</summary>
    public UIButton? journalButton;
    /// <summary>The walking stick (the controller reads it).</summary>
    public UIJoystick? joystick;
    /// <summary>The whole overlay; it takes no input while a window is open (keys included).</summary>
    public UIGroup? group;
    /// <summary>The small aiming mark, on whenever the player has the view (the cursor adds to it on a focus).</summary>
    public GameObject? crosshair;
    /// <summary>The closet line: shown while the player's body is in a hiding place, saying whether it hides them.</summary>
    public GameObject? hidingPlate;
    public UIText? hidingText;
    public Color hiddenColor = new(0.62f, 0.85f, 0.58f, 1f);
    public Color exposedColor = new(0.95f, 0.55f, 0.42f, 1f);

    /// <summary>The desktop face: the focused thing's name with its key under the crosshair, and the key column.</summary>
    public GameObject? focusPrompt;
    public UIText? focusPromptText;
    public GameObject? keyHints;
    public UIText? keyHintsText;
    private (int version, bool tool) hintsShown = (-1, false);

    public const string LockedSuffix = " (locked)";

    public const string HiddenText = "HIDDEN: the ghost cannot find you";
    public const string PartlyInsideText = "NOT HIDDEN: step all the way in";
    public const string DoorOpenText = "NOT HIDDEN: shut the doors";

    private bool bound;
    private CameraBehaviour? look;
    private float tooltipUntil = float.NegativeInfinity;
    private Inventory? boundInventory;

    private Inventory? inventory => playerController != null ? playerController.inventory : null;

    public void OnInjected()
    {
        if (bound) return;
        bound = true;
        SetUpMicroSwitcher();
        dropTool?.onClick.AddListener(() => inventory?.TryDropTool());
        useTool?.onClick.AddListener(() => inventory?.UseTool());
        actionButton?.onClick.AddListener(() => playerController?.Interact());
        settingsButton?.onClick.AddListener(OpenSettings);
        flashLightButton?.onClick.AddListener(() => inventory?.TogleFlashLight());
        boundInventory = inventory;
        if (boundInventory != null)
        {
            boundInventory.OnPickUp += EnableInventoryView;
            boundInventory.OnDropTool += DisableInventoryView;
        }
        useTool?.gameObject.SetActive(false);
        dropTool?.gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (boundInventory == null) return;
        boundInventory.OnPickUp -= EnableInventoryView;
        boundInventory.OnDropTool -= DisableInventoryView;
        boundInventory = null;
    }

    private void OpenSettings()
    {
        if (windowsManager == null || !windowsManager.alive)
        {
            Log.Warning("PlayerUIView: no window manager to open the settings");
            return;
        }
        windowsManager.Open(WindowType.Settings, null);
    }

    /// <summary>The push-to-talk button sets itself up from the room (it may hide or remove itself).</summary>
    private void SetUpMicroSwitcher()
    {
        if (microSwitcher == null) return;
        microTooltip?.SetActive(false);
        var voice = microSwitcher.GetComponent<MicroSwitcher>();
        if (voice != null) voice.TryInitAutomaticly();
        else microSwitcher.interactable = false;
    }

    /// <summary>A tool was taken: the drop button, and the use button if the tool has a use.</summary>
    public void EnableInventoryView(ToolItem tool)
    {
        useTool?.gameObject.SetActive(tool.isInteractable);
        dropTool?.gameObject.SetActive(true);
    }

    /// <summary>The tool was released: both tool buttons go.</summary>
    public void DisableInventoryView(ToolItem tool)
    {
        useTool?.gameObject.SetActive(false);
        dropTool?.gameObject.SetActive(false);
    }

    /// <summary>The kill scene fills the screen: no overlay over it.</summary>
    private bool killSceneShown => ghost != null && ghost.alive && ghost.screamingScene != null && ghost.screamingScene.alive && ghost.screamingScene.isShown;

    private bool windowOpen => windowsManager != null && windowsManager.alive && windowsManager.windows.Count > 0;

    /// <summary>
    /// The player turns the view now: a live controller with its look on, and no window over it. A revived player
    /// who may not use things still looks around, so the mark stays for them.
    /// </summary>
    private bool controlsView
    {
        get
        {
            if (playerController == null || !playerController.alive || !playerController.isActiveAndEnabled) return false;
            if (look == null || !look.alive) look = playerController.GetComponentInChildren<CameraBehaviour>(includeInactive: true);
            return (look == null || look.isActiveAndEnabled) && !windowOpen;
        }
    }

    protected override void Update()
    {
        // The root keeps running this view; only what it draws goes while the kill scene plays.
        group?.gameObject.SetActive(!killSceneShown);
        // A tool that used itself up leaves an empty hand: its buttons would press nothing.
        if (inventory != null && !inventory.hasTool)
        {
            useTool?.gameObject.SetActive(false);
            dropTool?.gameObject.SetActive(false);
        }
        crosshair?.SetActive(controlsView);
        UpdateHidingLine();

        var focus = playerController != null && playerController.alive ? playerController.focusedObject : null;
        if (focus != null && !focus.alive) focus = null;
        bool focused = focus != null;
        cursor?.SetActive(focused);
        bool desktop = !TouchOnly.touchLayout;
        var plate = focusNamePlate ?? focusObjectName?.gameObject;
        plate?.SetActive(focused && !desktop);
        UpdateDesktopFace(desktop, focus);
        lockIcon?.SetActive(focused && focus!.locked);
        actionButton?.gameObject.SetActive(focused && !focus!.locked);
        if (focused && focusObjectName != null) focusObjectName.text = focus!.objectName;

        if (group != null) group.interactable = !windowOpen;
        if (flashLightLabel != null && inventory != null)
            flashLightLabel.color = inventory.isLighting ? flashLightOnColor : flashLightOffColor;
        UpdateMicroTooltip();
    }

    private void UpdateDesktopFace(bool desktop, InteractableObject? focus)
    {
        bool prompt = desktop && focus != null && controlsView;
        focusPrompt?.SetActive(prompt);
        if (prompt && focusPromptText != null)
            focusPromptText.text = focus!.locked ? focus.objectName + LockedSuffix : $"{KeyBindings.KeyName(ControlAction.Use)}   {focus.objectName}";
        keyHints?.SetActive(desktop && controlsView);
        if (keyHintsText == null || !desktop) return;
        bool tool = inventory != null && inventory.hasTool;
        if (hintsShown == (KeyBindings.version, tool)) return;
        hintsShown = (KeyBindings.version, tool);
        keyHintsText.text = KeyHintLines(tool);
        // The plate fits its lines.
        var plate = keyHints?.GetComponent<UIRect>();
        if (plate != null) plate.sizeDelta = new System.Numerics.Vector2(plate.sizeDelta.X, keyHintsText.text.Split('\n').Length * 21f + 18f);
    }

    /// <summary>The key column: one line an action, with the key bound to it.</summary>
    public static string KeyHintLines(bool holdingTool)
    {
        string walk = string.Concat(new[] { ControlAction.WalkForward, ControlAction.WalkLeft, ControlAction.WalkBack, ControlAction.WalkRight }
            .Select(KeyBindings.KeyName).Select(k => k.Length == 1 ? k : k + " "));
        var lines = new List<string> { $"{walk.Trim()}  walk", $"{KeyBindings.KeyName(ControlAction.Use)}  use" };
        if (holdingTool)
        {
            lines.Add($"{KeyBindings.KeyName(ControlAction.UseTool)}  use tool");
            lines.Add($"{KeyBindings.KeyName(ControlAction.Drop)}  drop");
        }
        lines.Add($"{KeyBindings.KeyName(ControlAction.Flashlight)}  flashlight");
        lines.Add($"{KeyBindings.KeyName(ControlAction.Journal)}  journal");
        lines.Add($"{KeyBindings.KeyName(ControlAction.PhraseWheel)}  phrases");
        lines.Add($"{KeyBindings.KeyName(ControlAction.PushToTalk)}  talk");
        lines.Add($"{KeyBindings.KeyName(ControlAction.Menu)}  menu");
        return string.Join("\n", lines);
    }

    private void UpdateHidingLine()
    {
        if (hidingPlate == null) return;
        var state = HidingState.Outside;
        if (hidersController != null && hidersController.alive && playerController != null && playerController.alive)
            state = hidersController.CheckPlayerPlace(playerController.transform, playerController.radius);
        hidingPlate.SetActive(state != HidingState.Outside);
        if (hidingText == null || state == HidingState.Outside) return;
        hidingText.text = state switch
        {
            HidingState.Hidden => HiddenText,
            HidingState.PartlyInside => PartlyInsideText,
            _ => DoorOpenText,
        };
        hidingText.color = state == HidingState.Hidden ? hiddenColor : exposedColor;
    }

    private void UpdateMicroTooltip() => MicroSwitcher.UpdateHint(microSwitcher, microTooltip, ref tooltipUntil);
}
