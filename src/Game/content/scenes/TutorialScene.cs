namespace Wraithwatch.Content.Scenes;

using System.Numerics;
using WraithEngine.Assets;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Physics;
using WraithEngine.Rendering;
using WraithEngine.Scenes;
using WraithEngine.UI;
using Wraithwatch.Content.House;
using Wraithwatch.Content.Mission;
using Wraithwatch.Content;
using Wraithwatch.Ghost;
using Wraithwatch.Frame;
using Wraithwatch.Location;
using Wraithwatch.Menus;
using Wraithwatch.Player;
using Wraithwatch.Tools;
using Wraithwatch.Tutorial;

/// <summary>
/// "Tutorial": the training mission in a small lit cottage of its own. Only the three tools of the lesson lie on
/// the table (the reader, the book, the camera); the book and the camera stay locked until their turn. The front
/// door is locked until the ghost is laid to rest; the car waits outside.
/// </summary>
[Content]
public static class TutorialScene
{
    public const string Name = SceneLoader.Tutorial;
    public const string DirectorName = "[Tutorial]";
    public const string TriggersName = "TutorialTriggers";
    public const string PictureCinematicName = "PictureCinematic";
    public const string WardrobeGlowName = "Glow";
    public const string DoorwaysName = "Doorways";
    /// <summary>The player starts turned toward the tools table, the hall opening on the right.</summary>
    public const float SpawnYaw = -55f;
    public static readonly (string name, Vector3 at)[] doorways =
    [
        ("Front", new Vector3(0f, 1f, 0.12f)),
        ("GhostRoom", new Vector3(HousePlan.Training.HallX, 1f, HousePlan.Training.SideDoorZ)),
        ("Bedroom", new Vector3(-HousePlan.Training.HallX, 1f, HousePlan.Training.SideDoorZ)),
        ("Parlour", new Vector3(HousePlan.Training.HallX, 1f, HousePlan.Training.ParlourDoorZ)),
    ];

    // The zones, in the house's frame.
    public static readonly (Vector3 centre, Vector3 size) tableZone = (new Vector3(-0.2f, 1f, 1.45f), new Vector3(1.1f, 2f, 2.0f));
    public static readonly (Vector3 centre, Vector3 size) closetZone = (new Vector3(-3.1f, 1f, 5.9f), new Vector3(1.2f, 2f, 2.6f));
    public static readonly (Vector3 centre, Vector3 size) ghostDoorZone = (new Vector3(0.55f, 1f, HousePlan.Training.SideDoorZ), new Vector3(1.6f, 2f, 1.4f));
    public static readonly (Vector3 centre, Vector3 size) pictureZone = (new Vector3(0f, 1f, 3.0f), new Vector3(2.8f, 2f, 0.9f));
    /// <summary>Where the picture scene starts (and a retry puts the player back), facing the front door.</summary>
    public static readonly Vector3 pictureStart = new(0f, 0f, 3.3f);
    /// <summary>The end of the run, by the door, turned to face the hall.</summary>
    public static readonly Vector3 pictureEnd = new(0.1f, 0f, 1.55f);
    public const float RunSwayLift = 0.09f;

    public static void Register()
    {
        SceneManager.Register(Name, Build);
        TutorialLighting.Register();
    }

    private static void Build(Scene scene)
    {
        CompileProfiles.Begin(Name);
        // Whoever builds before the ghost's set-up must see the training for what it is.
        TutorialFlags.isTutorial = Tutorial.isTutorial;
        var builder = new HouseBuilder(HousePlan.GetTraining(), TutorialLighting.Layout(), TutorialLighting.OnPath, TutorialLighting.OffPath);
        builder.Build();
        GameObject.DestroyImmediate(GameObject.Find("Main Camera"));
        var placed = MissionLevel.Install(HousePlan.Training.spawn, SpawnYaw, new Vector3(0f, 1.2f, 0.12f), new Vector3(1.4f, 2.4f, 1.2f), 0f);

        // The lesson's kit: the rest of the table goes.
        var tools = placed.tools;
        foreach (var extra in new ToolItem[] { tools.thermometer, tools.uvLamp, tools.spiritBox, tools.notebook2, tools.incense, tools.sedative })
            GameObject.DestroyImmediate(extra.gameObject);
        var candle = GameObject.FindObjectOfType<Candle>();
        if (candle != null) GameObject.DestroyImmediate(candle.gameObject);
        tools.notebook1.locked = true;
        tools.camera.locked = true;
        // The journal lesson names the ghost: no choice window at the table.
        tools.camera.cameraField = new Bounds(new Vector3(0f, -1000f, 0f), Vector3.Zero);

        var door = GameObject.Find("FrontDoor")?.GetComponent<Door>();
        if (door != null) door.locked = true;

        var director = new GameObject(DirectorName).AddComponent<Tutorial>();
        TutorialHud.Build(director, placed.player.hud);
        director.getOutDoor = door;
        director.car = GameObject.Find("Car");
        director.hidingCinematic = placed.hiding.cinematic;
        if (placed.hiding.cinematic?.wardrobe is { } wardrobe) placed.hiding.cinematic.wardrobe = WardrobeGlow(wardrobe.transform);

        var zones = new GameObject(TriggersName);
        director.tutorialDropEMFTrigger = Zone(zones.transform, "NearToolsTable", tableZone);
        director.comeOutOfClosetTrigger = Zone(zones.transform, "OutOfCloset", closetZone);
        director.secondCallGhostTrigger = Zone(zones.transform, "BeforeGhostRoom", ghostDoorZone);
        director.takePictureCinematic = PictureCinematic();

        Doorways();

        var rulesCanvas = UIFactory.Canvas("[Rules]", TutorialHud.CursorOrder + 10);
        var rules = new GameObject("[RulesPanel]").AddComponent<Rules>();
        rules.rules = new Template(Rules.RulesLabel, TutorialWindows.BuildRules);
        rules.playerCanvas = rulesCanvas.transform;
        SceneValidator.Report(scene);
    }

    /// <summary>A marker in the middle of each doorway: where a scripted walk (or a guide) aims to pass through.</summary>
    private static void Doorways()
    {
        var root = new GameObject(DoorwaysName);
        foreach (var (name, at) in doorways)
        {
            var marker = new GameObject(name, root.transform);
            marker.transform.position = at;
        }
    }

    private static TutorialTrigger Zone(Transform parent, string name, (Vector3 centre, Vector3 size) box)
    {
        var go = new GameObject(name, parent);
        go.transform.position = box.centre;
        var c = go.AddComponent<BoxCollider>();
        c.isTrigger = true;
        c.size = box.size;
        var trigger = go.AddComponent<TutorialTrigger>();
        go.SetActive(false);
        return trigger;
    }

    private static TakePictureCinematic PictureCinematic()
    {
        var go = new GameObject(PictureCinematicName);
        go.transform.position = pictureZone.centre;
        var zone = go.AddComponent<BoxCollider>();
        zone.isTrigger = true;
        zone.size = pictureZone.size;
        var cinematic = go.AddComponent<TakePictureCinematic>();
        float body = HidingPlaces.bodyCentreHeight;
        var spawn = new GameObject("SpawnPoint", go.transform);
        spawn.transform.position = pictureStart + Vector3.UnitY * body;
        spawn.transform.rotation = Rotation.Euler(0f, 180f, 0f);
        var end = new GameObject("RunEnd", go.transform);
        // The run's sway leaves the player about 9 cm above the point: the point sits that much lower, so the
        // player ends standing on the floor, where the hunting ghost can reach.
        end.transform.position = pictureEnd + Vector3.UnitY * (body - RunSwayLift);
        end.transform.rotation = Quaternion.Identity;
        var face = new GameObject("FaceTheHall", go.transform);
        face.transform.position = end.transform.position;
        face.transform.rotation = Quaternion.Identity;
        cinematic.spawnPoint = spawn;
        cinematic.point = end.transform;
        cinematic.point2 = face.transform;
        cinematic.duration = 2.4f;
        return cinematic;
    }

    /// <summary>
    /// The wardrobe's glow: a shell just round it, invisible until the highlight is laid on it, first among the
    /// wardrobe's children so the highlight finds it before the batched boards.
    /// </summary>
    private static GameObject WardrobeGlow(Transform wardrobe)
    {
        var point = wardrobe.Find(HidingPlaces.HidePointName);
        var go = new GameObject(WardrobeGlowName, wardrobe);
        go.transform.SetSiblingIndex(0);
        go.transform.position = (point != null ? point.position : wardrobe.position) + Vector3.UnitY * 1.15f;
        go.transform.rotation = point != null ? point.rotation : wardrobe.rotation;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Primitives.Box(new Vector3(1.36f, 2.42f, 0.82f));
        r.materials.Add(new Material("Unseen", new Color(0f, 0f, 0f, 0f)) { transparent = true, renderMode = RenderMode.Unlit });
        return wardrobe.gameObject;
    }
}
