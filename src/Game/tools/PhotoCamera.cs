namespace Wraithwatch.Tools;

using System.Globalization;
using System.Numerics;
using Architect;
using Injection;
using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Imaging;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using Wraithwatch.Frame;
using Wraithwatch.Ghost;
using Wraithwatch.Journal;
using Wraithwatch.Menus;
using Wraithwatch.Platform;
using Wraithwatch.Player;
using Wraithwatch.Services;

/// <summary>One photo of the mission: whether it shows the ghost, and the picture.</summary>
public sealed record GhostPhoto(bool ghosted, Image texture);

/// <summary>
/// The photo camera: four photos a mission, each rendered on every peer and tested for the ghost. A photo of the
/// ghost after the players named the right type banishes it. Picking the camera up in its field asks for that name.
/// </summary>
[ParentModule("Tools")]
public sealed class PhotoCamera : ToolItem, IAutoBaseObject, IAutoInjectObject
{
    public const string PunOnSelect = "PunOnSelect";
    public const string UseAtCall = "UseAt";
    public const int MaxPhotos = 4;
    public const int PhotoWidth = 800;
    public const int PhotoHeight = 600;
    public const float GhostReach = 7f;
    public const string CounterFormat = "{0}/4";
    /// <summary>The data folder's folder where the player's own shots are kept, "photo_1.png" and on.</summary>
    public const string PhotoFolder = "Photos";
    public const string PhotoPrefix = "photo_";

    [Inject] public Ghost? ghost = null;
    [Inject] public WindowsManager? windowsManager = null;

    /// <summary>The mission's photos, shared by every camera, in the order taken.</summary>
    public static readonly List<GhostPhoto> photos = new();

    /// <summary>Where picking up the camera opens the ghost choice (world space).</summary>
    public Bounds cameraField = new(new Vector3(0f, -1000f, 0f), Vector3.Zero);
    /// <summary>The screen on the back that shows the last photo.</summary>
    public Material? resultView;
    public Texture? emptyView;
    public ToolDisplay? counter;
    public AudioSource? audioSource;
    /// <summary>The second camera that takes the photo; inactive between photos.</summary>
    public Camera? camera;
    /// <summary>Where the photo is taken from, looking along its forward.</summary>
    public Transform? targetCamPos;

    private static PhotoCamera? viewOwner;
    /// <summary>Whether the last photo was drawn by the photo camera (false without a window).</summary>
    private bool lastRendered;

    static PhotoCamera()
    {
        Engine.ResetHooks += () =>
        {
            photos.Clear();
            unsavedPhotos.Clear();
            viewOwner = null;
        };
    }

    public override string objectName => "Camera";
    public override bool isInteractable => true;

    protected override void Awake()
    {
        viewOwner = this;
        Network.RegisterView(ViewIds.PhotoCamera, OnRemoteCall);
    }

    protected override void OnDestroy()
    {
        if (viewOwner != this) return;
        viewOwner = null;
        Network.UnregisterView(ViewIds.PhotoCamera);
    }

    public void OnInjected()
    {
        ClearCamera();
        if (camera != null && camera.alive) camera.gameObject.SetActive(false);
    }

    /// <summary>Picks the camera up; inside its field the players are asked to name the ghost.</summary>
    public override void Action(bool isGhost)
    {
        var inventory = PlayerController.local?.inventory;
        if (inventory == null || !inventory.alive) return;
        if (!inventory.TryPickUp(this))
        {
            TellHandFull(inventory);
            return;
        }
        var player = ghost?.playerTransform;
        if (player == null || !player.alive || !cameraField.Contains(player.position)) return;
        if (windowsManager == null || !windowsManager.alive)
        {
            Log.Warning("PhotoCamera: no window manager for the ghost choice");
            return;
        }
        windowsManager.Open(WindowType.GhostChoice, new FinalGhostChoiceData(OnSelect));
    }

    public void OnSelect(GhostProfile chosenGhost)
    {
        if (chosenGhost == null) return;
        Network.RpcAll(ViewIds.PhotoCamera, PunOnSelect, chosenGhost.name);
    }

    /// <summary>Only the peer whose player holds a camera takes the photo; the call carries it to everyone.</summary>
    public override void Use()
    {
        if (PlayerController.local?.inventory?.currentTool is not PhotoCamera) return;
        var from = targetCamPos != null && targetCamPos.alive ? targetCamPos : transform;
        Network.RpcAll(ViewIds.PhotoCamera, UseAtCall, from.position, from.rotation);
    }

    public void ClearCamera()
    {
        photos.Clear();
        if (counter != null && counter.alive) counter.text = string.Format(CounterFormat, 0);
        if (resultView != null) resultView.texture = emptyView;
    }

    private void OnRemoteCall(string method, object?[] args, int senderActor)
    {
        switch (method)
        {
            case PunOnSelect when args.Length == 1 && args[0] is string ghostName:
                ApplySelect(ghostName);
                break;
            case UseAtCall when args.Length == 2 && args[0] is Vector3 position && args[1] is Quaternion rotation:
                int before = photos.Count;
                UseAt(position, rotation);
                // Every peer draws the photo; only the one who took it keeps a copy.
                if (photos.Count > before && lastRendered && senderActor == Network.localActor && Settings.dataFolder != null)
                    KeepPhoto(photos[^1], Path.Combine(Settings.dataFolder, PhotoFolder));
                break;
            default:
                Log.Warning($"PhotoCamera: call {method} from actor {senderActor} with unexpected arguments dropped");
                break;
        }
    }

    private void ApplySelect(string ghostName)
    {
        if (windowsManager == null || !windowsManager.alive) return;
        windowsManager.chosenGhostProfile = Ghost.GetAvailableGhosts().FirstOrDefault(p => p.name == ghostName);
    }

    /// <summary>Takes the photo from a point and facing, on this peer.</summary>
    public void UseAt(Vector3 position, Quaternion rotation)
    {
        if (photos.Count >= MaxPhotos) return;
        var image = Render(position, rotation);
        var from = camera != null && camera.alive ? camera.transform.position : position;
        var facing = camera != null && camera.alive ? camera.transform.forward : Vector3.Transform(Vector3.UnitZ, rotation);
        bool ghosted = IsGhosted(from, facing);

        photos.Add(new GhostPhoto(ghosted, image));
        if (resultView != null) resultView.texture = new Texture(image) { name = $"Photo_{photos.Count}" };
        if (counter != null && counter.alive) counter.text = string.Format(CounterFormat, photos.Count);
        if (audioSource != null && audioSource.alive) SoundManager.PlayOnSource(Sound.Tool_Camera_shot, audioSource);
        Trace.Emit("photo", ghosted ? "ghosted" : "empty");

        if (!ghosted || ghost == null || windowsManager == null) return;
        var chosen = windowsManager.chosenGhostProfile;
        if (chosen == null || ghost.profile == null) return;
        if (!ReferenceEquals(chosen, ghost.profile) && chosen.name != ghost.profile.name) return;
        FinalGhostChoice.isPhoto = true;
        ghost.GoToState<GhostDeathState>();
    }

    /// <summary>
    /// Whether a photo from a point along a facing shows the ghost: nearer than 7 m to a point a metre above its
    /// feet, drawn, and within 60 degrees of the view. Walls are not considered.
    /// </summary>
    public bool IsGhosted(Vector3 from, Vector3 facing)
    {
        if (ghost == null || !ghost.alive) return false;
        var target = ghost.transform.position + Vector3.UnitY;
        var toGhost = target - from;
        float distance = toGhost.Length();
        if (!(distance < GhostReach)) return false;
        if (!ghost.visibility) return false;
        var direction = distance < 0.00001f ? Vector3.Zero : toGhost / distance;
        // Unit vectors closer than 1 apart lie within 60 degrees of each other.
        return (Vector3.Normalize(facing) - direction).Length() < 1f;
    }

    /// <summary>Shots whose file could not be written yet, oldest first; each later shot and scene change tries again.</summary>
    private static readonly List<(GhostPhoto photo, string folder)> unsavedPhotos = new();

    /// <summary>How many of the player's shots are still waiting to be written.</summary>
    public static int unsavedPhotoCount => unsavedPhotos.Count;

    /// <summary>
    /// Writes a photo as a PNG into a folder, numbered after the photos already there, so shots of earlier missions
    /// stay. Returns the file's path, or null when it could not be written: the photo then stays in memory, the
    /// player is told, and the next shot or scene change writes it.
    /// </summary>
    public static string? KeepPhoto(GhostPhoto photo, string folder)
    {
        ArgumentNullException.ThrowIfNull(photo);
        RetryUnsavedPhotos();
        if (unsavedPhotos.Count == 0)
        {
            var path = TryWritePhoto(photo, folder, out var problem);
            if (path != null) return path;
            Settings.ReportProblem($"Your photo could not be saved: {problem}. It is kept and will be saved at the next chance.");
        }
        // Behind the ones still waiting, so the numbers keep the order the shots were taken in.
        unsavedPhotos.Add((photo, folder));
        return null;
    }

    /// <summary>Writes the shots still waiting, in order, until one fails. Returns how many still wait.</summary>
    public static int RetryUnsavedPhotos()
    {
        while (unsavedPhotos.Count > 0)
        {
            var (photo, folder) = unsavedPhotos[0];
            if (TryWritePhoto(photo, folder, out _) == null) break;
            unsavedPhotos.RemoveAt(0);
            if (unsavedPhotos.Count == 0) Settings.ReportProblem("Your photos are saved again.");
        }
        return unsavedPhotos.Count;
    }

    private static string? TryWritePhoto(GhostPhoto photo, string folder, out string problem)
    {
        problem = "";
        string? temp = null;
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, $"{PhotoPrefix}{NextPhotoNumber(folder)}.png");
            // Written aside and moved in whole: a half-written file never carries a photo's name.
            temp = path + ".tmp";
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(photo.texture.EncodePng());
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: false);
            Log.Info($"Photo saved: {path} ({(photo.ghosted ? "ghosted" : "empty")})");
            return path;
        }
        catch (Exception e) when (Settings.IsFileError(e))
        {
            problem = Settings.PlainWords(e);
            if (temp != null)
            {
                try { File.Delete(temp); }
                catch (Exception d) when (Settings.IsFileError(d)) { }
            }
            Log.Warning($"PhotoCamera: the photo could not be saved in {folder}: {e.Message}");
            return null;
        }
    }

    /// <summary>One more than the highest "photo_N.png" in the folder (1 in an empty one).</summary>
    public static int NextPhotoNumber(string folder)
    {
        int highest = 0;
        if (!Directory.Exists(folder)) return 1;
        // Folders count too: a stray folder with a photo's name must not block every later photo.
        foreach (var file in Directory.EnumerateFileSystemEntries(folder, PhotoPrefix + "*.png"))
        {
            var digits = Path.GetFileNameWithoutExtension(file)[PhotoPrefix.Length..];
            if (int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > highest) highest = n;
        }
        return highest + 1;
    }

    private Image Render(Vector3 position, Quaternion rotation)
    {
        Image? image = null;
        lastRendered = false;
        if (camera != null && camera.alive)
        {
            var target = new RenderTexture(PhotoWidth, PhotoHeight) { name = "Photo" };
            camera.targetTexture = target;
            camera.transform.position = position;
            camera.transform.rotation = rotation;
            camera.gameObject.SetActive(true);
            if (camera.Render()) image = target.ReadPixels();
            lastRendered = image != null && image.width == PhotoWidth && image.height == PhotoHeight;
            camera.gameObject.SetActive(false);
            camera.targetTexture = null;
            target.Release();
        }
        // Without a window nothing is drawn: the photo is a dark frame of the right size.
        if (image == null || image.width != PhotoWidth || image.height != PhotoHeight)
        {
            image = new Image(PhotoWidth, PhotoHeight);
            image.Fill(Color32.black);
        }
        return image;
    }
}
