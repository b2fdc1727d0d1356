namespace Wraithwatch.Player;

using System.Numerics;
using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Physics;
using WraithEngine.Rendering;
using WraithEngine.UI;
using Wraithwatch.Menus;
using Wraithwatch.Services;

/// <summary>
/// Makes the whole local player of a mission scene: the body with its capsule, controller and inventory, the
/// "Main Camera" at eye height with the look, the listener, the hand and the flashlight, the overlay, and the
/// window manager with its canvas (the scene's own manager is reused when it has one). The scene's
/// <c>AutoInjector</c> wires it all when the scene wakes.
/// </summary>
public static class PlayerRig
{
    public const float Radius = 0.3f;
    public const float Height = 1.8f;
    public const float EyeHeight = 1.65f;
    public const float Speed = 2.2f;
    public const float InteractRange = 2.5f;
    public const float FieldOfView = DisplaySettings.DefaultFieldOfView;
    public const float NearClip = 0.05f;
    public const float FarClip = 60f;
    public static readonly Vector3 handPoint = new(0.18f, -0.3f, 0.55f);
    public static readonly Vector3 flashlightPoint = new(0.16f, -0.14f, 0.12f);
    public static readonly Color nightSky = new(0.012f, 0.014f, 0.024f);

    /// <summary>What <see cref="Build"/> made.</summary>
    public sealed record Built(PlayerController player, Inventory inventory, Camera camera, CameraBehaviour look,
        Light flashlight, PlayerUIView hud, WindowsManager windowsManager);

    /// <summary>
    /// The local player standing with its feet at <paramref name="position"/>, facing the world yaw
    /// <paramref name="yaw"/> (degrees; 0 looks along +Z). The flashlight starts on.
    /// </summary>
    public static Built Build(Vector3 position, float yaw)
    {
        var body = new GameObject(LocalPlayer.FallbackNickName);
        body.layer = Layers.Player;
        body.transform.position = position + Vector3.UnitY * (Height / 2f + 0.01f);
        body.transform.rotation = Rotation.Euler(0f, yaw, 0f);
        var mover = body.AddComponent<CharacterMover>();
        mover.radius = Radius;
        mover.height = Height;
        mover.center = Vector3.Zero;
        var inventory = body.AddComponent<Inventory>();
        var player = body.AddComponent<PlayerController>();
        player.speed = Speed;
        player.interactRange = InteractRange;
        player.inventory = inventory;
        player.characterController = mover;

        var eye = new GameObject("Main Camera", body.transform);
        eye.tag = "MainCamera";
        eye.transform.localPosition = new Vector3(0f, EyeHeight - Height / 2f, 0f);
        var camera = eye.AddComponent<Camera>();
        camera.fieldOfView = DisplaySettings.fieldOfView;
        camera.nearClipPlane = NearClip;
        camera.farClipPlane = FarClip;
        // The sky meets the fog at the far end of the view.
        camera.clearColor = RenderSettings.fog ? RenderSettings.fogColor : nightSky;
        eye.AddComponent<AudioListener>();
        var look = eye.AddComponent<CameraBehaviour>();
        look.camera = camera;
        look.player = mover;
        player.mainCamera = camera;

        var hand = new GameObject("Hand", eye.transform);
        hand.transform.localPosition = handPoint;
        inventory.hand = hand.transform;

        var torch = new GameObject("Flashlight", eye.transform);
        torch.transform.localPosition = flashlightPoint;
        // Aimed a little inwards so the cone's centre meets the screen centre a few metres ahead.
        torch.transform.localRotation = Rotation.Euler(1.6f, -1.8f, 0f);
        var light = Light.AddSpot(torch, "Flashlight", new Color(1f, 0.92f, 0.78f), intensity: 1.5f, range: 14f, spotAngle: 48f, innerSpotAngle: 12f);
        inventory.flashLight = torch;

        var hud = PlayerHud.Build(player);

        var manager = GameObject.FindObjectOfType<WindowsManager>(includeInactive: true);
        if (manager == null)
        {
            var canvas = UIFactory.Canvas("[Windows]", WindowsManager.WindowCanvasOrder);
            manager = new GameObject("[Windows Manager]").AddComponent<WindowsManager>();
            manager.canvasTransform = canvas.transform;
        }
        manager.dashBoardButton ??= hud.journalButton;

        return new Built(player, inventory, camera, look, light, hud, manager);
    }
}
