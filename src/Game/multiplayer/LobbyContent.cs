/*
 * Builds in code all that the team-room part of the game shows: a dim attic scene as the backdrop
 * and the windows opened over it. Register must run first, as it ties the scene name and each
 * window's template path to a builder that makes the objects when asked. BuildScene then sets up
 * the attic and a LoadLobbyUI starter, which opens the first window once it has been injected. The
 * window builders wire their widgets into the window component's public fields before returning
 * the root, because the window reads those fields when shown. The team room also carries its own
 * stage, camera and spots, far from the attic.
 */
namespace Wraithwatch.Multiplayer;

using System.Numerics;
using WraithEngine.Assets;
using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.Scenes;
using WraithEngine.UI;
using Wraithwatch.Content;
using Wraithwatch.Menus;
using Wraithwatch.Player;

/// <summary>
/// The "Lobby" scene (a candle-lit attic behind the room screens) and the templates of its three windows: the way
/// into a room, the map choice with its cells, and the team room with four spots on a small stage of its own.
/// </summary>
[Content]
public static class LobbyContent
{
    public const string SceneName = SceneLoader.Lobby;
    /// <summary>
    /// The stage lies 400 units to the side of the attic, while both cameras stop drawing at 30, so
    /// neither place shows up in the other's picture.
    /// </summary>
    public static readonly Vector3 stagePosition = new(-400f, 0f, 0f);
    /// <summary>
    /// Shared by the fog and the clear colour of both cameras, so that geometry fading with
    /// distance ends in the same colour as the empty background. Change it here rather than in one
    /// of those places.
    /// </summary>
    public static readonly Color gloom = new(0.025f, 0.022f, 0.03f);
    private static readonly Color flame = new(1f, 0.62f, 0.3f);

    public static void Register()
    {
        WindowStyle.Apply();
        SceneManager.Register(SceneName, BuildScene);
        // The path comes from the WindowType member's name, so renaming a member moves its
        // template along with it; the builders name their root objects from the same member.
        Template.Register(WindowTemplates.PathOf(nameof(WindowType.PlayWithFriends)), BuildPlayWithFriends);
        Template.Register(WindowTemplates.PathOf(nameof(WindowType.ChooseMap)), BuildChooseMap);
        Template.Register(WindowTemplates.PathOf(nameof(WindowType.Lobby)), BuildLobby);
    }

    // The scene ------------------------------------------------------------------------------------------------

    private static void BuildScene(Scene scene)
    {
        WindowStyle.Apply();
        new GameObject("[AutoInjector]").AddComponent<Injection.AutoInjector>();
        var camera = BuildAttic();
        MenuServices.Add();
        var starter = new GameObject("[Lobby]").AddComponent<LoadLobbyUI>();
        // Has to be set before OnInjected runs: the starter skips a null camera without any
        // message and opens its window all the same.
        starter.camera = camera;
    }

    private static Material Lit(string name, Color c, float smooth = 0.05f) => new(name, c) { smoothness = smooth };

    private static GameObject Box(string name, Transform parent, Material m, Vector3 at, Vector3 size, float yaw = 0f)
    {
        // The yaw is the only turn offered here; callers that need a tilt overwrite localRotation
        // on the returned object. Size goes in as scale and the position is the box's centre, so a
        // floor 0.1 thick placed at y -0.05 has its top at exactly 0.
        var go = Primitives.CreateObject(PrimitiveType.Box, name, parent, m);
        go.transform.localPosition = at;
        go.transform.localScale = size;
        go.transform.localRotation = Rotation.Euler(0f, yaw, 0f);
        return go;
    }

    private static Light SpotLight(string name, Transform parent, Vector3 at, Quaternion rotation, Color color, float intensity, float range, float angle)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        // The position is local to the parent but the rotation is in world space. The two agree
        // only while the parent itself is not turned, as with both parents used here.
        go.transform.rotation = rotation;
        // The inner cone is the engine's default.
        return Light.AddSpot(go, "", color, intensity, range, spotAngle: angle, innerSpotAngle: 20f);
    }

    /// <summary>An attic under a slanted roof: boards, a covered chair, trunks, a table of candles, dust in the dark.</summary>
    public static Camera BuildAttic()
    {
        RenderSettings.fog = true;
        RenderSettings.fogColor = gloom;
        RenderSettings.fogStartDistance = 2f;
        // Fog is complete at 14 units, well inside the far plane of 30, so the far plane's cut
        // falls where everything already has the gloom colour.
        RenderSettings.fogEndDistance = 14f;
        RenderSettings.ambientLight = new Color(0.05f, 0.045f, 0.06f);

        var root = new GameObject("Attic").transform;
        var boards = Lit("Boards", new Color(0.16f, 0.11f, 0.08f), 0.15f);
        var beams = Lit("Beams", new Color(0.09f, 0.06f, 0.045f));
        var plaster = Lit("Plaster", new Color(0.14f, 0.13f, 0.13f));
        var cloth = Lit("Sheet", new Color(0.42f, 0.41f, 0.38f), 0.02f);
        var trunk = Lit("Trunk", new Color(0.2f, 0.1f, 0.06f), 0.25f);
        var wax = Lit("Wax", new Color(0.8f, 0.75f, 0.62f), 0.1f);
        // Unlit, so the flames keep their full colour in the dark room. They give no light
        // themselves; that comes from CandleLight below.
        var glow = new Material("Flame", flame) { renderMode = RenderMode.Unlit };
        var glass = new Material("NightGlass", new Color(0.12f, 0.16f, 0.25f)) { renderMode = RenderMode.Unlit };

        Box("Floor", root, boards, new Vector3(0, -0.05f, 3), new Vector3(9, 0.1f, 10));
        Box("BackWall", root, plaster, new Vector3(0, 2f, 7.5f), new Vector3(9, 4, 0.2f));
        Box("LeftWall", root, plaster, new Vector3(-4.4f, 1.2f, 3), new Vector3(0.2f, 2.4f, 10));
        Box("RightWall", root, plaster, new Vector3(4.4f, 1.2f, 3), new Vector3(0.2f, 2.4f, 10));
        for (int i = 0; i < 5; i++)
        {
            // Five pairs at z 0.5, 2.2, 3.9, 5.6 and 7.3, the last one just short of the back
            // wall's face at 7.4.
            float z = 0.5f + i * 1.7f;
            var left = Box($"RafterL{i}", root, beams, new Vector3(-2.3f, 3f, z), new Vector3(0.16f, 0.2f, 5.2f));
            left.transform.localRotation = Rotation.Euler(0f, 90f, 0f) * Rotation.Euler(0f, 0f, 38f);
            var right = Box($"RafterR{i}", root, beams, new Vector3(2.3f, 3f, z), new Vector3(0.16f, 0.2f, 5.2f));
            right.transform.localRotation = Rotation.Euler(0f, 90f, 0f) * Rotation.Euler(0f, 0f, -38f);
        }
        // Each slab is 5.6 wide and tilted by 38 degrees, so the left one climbs from about y 1.4
        // at x -4.6 to about 4.8 close to the middle. The right one mirrors it with the opposite
        // sign.
        Box("RoofLeft", root, beams, new Vector3(-2.4f, 3.1f, 3), new Vector3(5.6f, 0.08f, 10)).transform.localRotation = Rotation.Euler(0f, 0f, 38f);
        Box("RoofRight", root, beams, new Vector3(2.4f, 3.1f, 3), new Vector3(5.6f, 0.08f, 10)).transform.localRotation = Rotation.Euler(0f, 0f, -38f);
        // The pane's front is at z 7.355 and the wall's face at 7.4, so it stands slightly proud
        // of the wall instead of being buried in it.
        Box("RoundWindow", root, glass, new Vector3(0, 2.6f, 7.38f), new Vector3(0.9f, 0.9f, 0.05f));

        // A chair under a sheet, trunks, a table with candles: the room someone left in a hurry.
        Box("SheetedChair", root, cloth, new Vector3(-2.4f, 0.55f, 5.2f), new Vector3(1f, 1.1f, 0.9f), 18f);
        Box("SheetedBack", root, cloth, new Vector3(-2.5f, 1.3f, 5.6f), new Vector3(0.95f, 0.8f, 0.25f), 18f);
        Box("TrunkA", root, trunk, new Vector3(2.6f, 0.3f, 5.8f), new Vector3(1.3f, 0.6f, 0.7f), -12f);
        Box("TrunkB", root, trunk, new Vector3(2.9f, 0.75f, 5.7f), new Vector3(0.9f, 0.3f, 0.55f), 8f);
        // The top spans y 0.68 to 0.76; the candles below stand on that 0.76, so moving the table
        // means moving them too.
        var table = Box("Table", root, beams, new Vector3(0.2f, 0.72f, 4.2f), new Vector3(1.6f, 0.08f, 0.9f), 6f);
        Box("TableLeg", root, beams, new Vector3(0.2f, 0.36f, 4.2f), new Vector3(0.12f, 0.72f, 0.12f));
        _ = table;
        for (int i = 0; i < 3; i++)
        {
            // Gives x -0.3, 0.15 and 0.6 with heights 0.18, 0.25 and 0.32. For the last candle the
            // wax ends at 1.08 and the flame is centred at 1.12, leaving a small gap between them.
            float x = -0.3f + i * 0.45f, h = 0.18f + 0.07f * i;
            Box($"Candle{i}", root, wax, new Vector3(x, 0.76f + h / 2f, 4.1f + 0.1f * i), new Vector3(0.06f, h, 0.06f));
            Box($"Flame{i}", root, glow, new Vector3(x, 0.8f + h, 4.1f + 0.1f * i), new Vector3(0.025f, 0.05f, 0.025f));
        }
        // One point light stands in for all three flames, placed at y 1.2, just above the tallest
        // of them.
        var candleLight = new GameObject("CandleLight", root);
        candleLight.transform.localPosition = new Vector3(0.2f, 1.2f, 4.1f);
        var light = candleLight.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = flame;
        light.intensity = 1.6f;
        light.range = 6f;
        // Yaw 180 turns the light from the window back into the room, and pitch 35 points it down
        // to the floor.
        SpotLight("MoonThroughWindow", root, new Vector3(0, 2.6f, 7f), Rotation.Euler(35f, 180f, 0f),
            new Color(0.5f, 0.58f, 0.85f), 0.9f, 9f, 50f);

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0f, 1.45f, -0.8f);
        camGo.transform.rotation = Rotation.Euler(6f, 0f, 0f);
        var camera = camGo.AddComponent<Camera>();
        camera.fieldOfView = 55f;
        camera.farClipPlane = 30f;
        camera.clearColor = gloom;
        // The stage camera adds no listener of its own, so this one remains in use while the team
        // room is open.
        camGo.AddComponent<AudioListener>();
        return camera;
    }

    // The way into a room --------------------------------------------------------------------------------------

    public static GameObject BuildPlayWithFriends()
    {
        var frame = WindowStyle.Build(nameof(WindowType.PlayWithFriends), "PLAY WITH FRIENDS", 860, 560);
        var window = frame.root.AddComponent<PlayWithFriends>();
        frame.root.AddComponent<TeamConnecter>();
        var body = frame.body.transform;
        // Anchors and pivots run from (0, 0) at the top left to (1, 1) at the bottom right, and y
        // offsets grow downward. The code field and join button therefore sit 92 below the top of
        // the body, under this hint.
        var hint = UIFactory.Text("Hint", body, "Join any open team, enter a friend's five-character code, or start a team of your own.",
            24f, UITextAlign.TopLeft).At(Vector2.Zero, Vector2.Zero, new Vector2(780, 64), Vector2.Zero);
        hint.color = WindowStyle.look.dimText;
        var field = UIFactory.InputField("EnterCodeField", body, "Team code")
            .At(Vector2.Zero, new Vector2(0, 92), new Vector2(420, 72), Vector2.Zero);
        // Must agree with the "five-character code" promised in the hint above.
        field.characterLimit = 5;
        window.enterCodeField = field;
        // Starts 20 after the field's right edge (420) and ends at 780, flush with the hint's
        // width.
        window.joinButton = UIFactory.Button("JoinButton", body, "JOIN BY CODE", Key.Enter)
            .At(Vector2.Zero, new Vector2(440, 92), new Vector2(340, 72), Vector2.Zero);
        // The trailing numbers are the button's slot and the number of slots in the row; a fourth
        // button would mean changing the 3 in each of these calls.
        window.playButton = WindowStyle.BottomButton(frame, "PlayButton", "RANDOM TEAM", 0, 3);
        window.createRoomButton = WindowStyle.BottomButton(frame, "CreateRoomButton", "NEW TEAM", 1, 3);
        window.closeButton = WindowStyle.BottomButton(frame, "CloseButton", "BACK", 2, 3, Key.Escape);
        return frame.root;
    }

    // The map choice -------------------------------------------------------------------------------------------

    public static GameObject BuildChooseMap()
    {
        var frame = WindowStyle.Build(nameof(WindowType.ChooseMap), "CHOOSE THE HAUNTING", 1180, 640);
        var window = frame.root.AddComponent<ChooseMap>();
        frame.root.AddComponent<TeamConnecter>();
        window.cellsField = UIFactory.Node("Cells", frame.body.transform).Stretch().transform;
        // Unlike the windows, the cell is not registered under a path: the window gets the
        // template directly and is its holder.
        window.mapCell = new Template("MapCell", BuildMapCell);
        window.closeButton = WindowStyle.BottomButton(frame, "CloseButton", "BACK", 0, 1, Key.Escape);
        return frame.root;
    }

    public static GameObject BuildMapCell()
    {
        var root = UIFactory.Button("MapCell", null!, "");
        var cell = root.gameObject.AddComponent<MapCell>();
        cell.button = root;
        // The 64 left free at the bottom holds the name, which is 48 high and sits 8 above the
        // edge, taking up 56. In a cell of MapCell.size the picture gets 320 by 226.
        var preview = UIFactory.Image("MapPreview", root.transform, Color.white, 6f)
            .Fill(10, 10, 10, 64);
        preview.preserveAspect = false;
        // Lets a press on the picture reach the button beneath it, which is what picks the map.
        preview.raycastTarget = false;
        cell.mapPreview = preview;
        var name = UIFactory.Text("MapName", root.transform, "", 28f, UITextAlign.MiddleCenter)
            .At(new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(MapCell.size.X - 20, 48), new Vector2(0.5f, 1f));
        name.wrap = false;
        // With wrapping off, a long name is made smaller to fit the single line instead of
        // breaking or spilling out of the cell.
        name.overflow = UITextOverflow.Shrink;
        cell.mapName = name;
        // The label the button made stays empty.
        return root.gameObject;
    }

    // The team room --------------------------------------------------------------------------------------------

    public static GameObject BuildLobby()
    {
        var root = new GameObject(nameof(WindowType.Lobby));
        root.AddComponent<UIRect>().Stretch();
        var window = root.AddComponent<Lobby>();
        // Lobby.Show looks for this component on the same object and adds one only if it finds
        // none.
        root.AddComponent<TeamHubPresenter>();
        // Must come before the name labels are made: it fills window.spawnPoints, whose length
        // sets their number. Run later, the array would still be empty, no labels would exist and
        // no nickname would ever be shown.
        BuildStage(root.transform, window);
        var look = WindowStyle.look;

        // Across its 760 units the bar holds the label at 26 to 176, the code at 176 to 406, the
        // copy button at 410 to 540, the players label at 550 to 680 and the count at 682 to 738.
        // There is little slack, so widening one item means shifting its neighbours.
        var bar = UIFactory.Panel("CodeBar", root.transform)
            .At(new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(760, 96), new Vector2(0.5f, 0f));
        var codeLabel = UIFactory.Text("CodeLabel", bar.transform, "TEAM CODE", 22f, UITextAlign.MiddleLeft)
            .At(new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(150, 40), new Vector2(0, 0.5f));
        codeLabel.color = look.dimText;
        codeLabel.wrap = false;
        var code = UIFactory.Text("CurrentTeamCode", bar.transform, "", 48f, UITextAlign.MiddleLeft)
            .At(new Vector2(0, 0.5f), new Vector2(176, 0), new Vector2(230, 64), new Vector2(0, 0.5f));
        code.wrap = false;
        code.color = new Color(0.95f, 0.78f, 0.5f, 1f);
        // The copy button puts this label's text on the clipboard as it stands, so the label
        // should hold the bare code with no prefix or spacing.
        window.currentTeamCode = code;
        window.copyRoomIDButton = UIFactory.Button("CopyRoomIDButton", bar.transform, "COPY")
            .At(new Vector2(0, 0.5f), new Vector2(410, 0), new Vector2(130, 60), new Vector2(0, 0.5f));
        var countLabel = UIFactory.Text("CountLabel", bar.transform, "PLAYERS", 22f, UITextAlign.MiddleRight)
            .At(new Vector2(1, 0.5f), new Vector2(-80, 0), new Vector2(130, 40), new Vector2(1, 0.5f));
        countLabel.color = look.dimText;
        countLabel.wrap = false;
        var count = UIFactory.Text("PlayersCount", bar.transform, "1", 44f, UITextAlign.MiddleCenter)
            .At(new Vector2(1, 0.5f), new Vector2(-22, 0), new Vector2(56, 64), new Vector2(1, 0.5f));
        count.wrap = false;
        // The "1" is only a starting text; Show replaces it with the network's player count.
        window.playersCount = count;

        var names = new UIText[window.spawnPoints.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // The labels land at -405, -135, 135 and 405 from the centre. The step of 270 is set
            // by hand, not computed from the stage camera, so a change to the spot spacing, camera
            // position or field of view needs a matching change there.
            var n = UIFactory.Text($"SpotName{i}", root.transform, "", 26f, UITextAlign.MiddleCenter)
                .At(new Vector2(0.5f, 1f), new Vector2(SpotScreenX(i), -150), new Vector2(280, 40), new Vector2(0.5f, 1f));
            n.wrap = false;
            n.overflow = UITextOverflow.Shrink;
            names[i] = n;
        }
        window.spotNames = names;

        var start = UIFactory.Button("StartPlayButton", root.transform, "START", Key.Enter)
            .At(new Vector2(1, 1), new Vector2(-28, -28), new Vector2(260, 84), new Vector2(1, 1));
        var startImage = start.GetComponent<UIImage>()!;
        startImage.color = new Color(0.36f, 0.12f, 0.09f, 0.95f);
        startImage.borderColor = new Color(0.92f, 0.66f, 0.38f, 0.95f);
        // Built for everyone; Show hides it from players who are not the leader.
        window.startPlayButton = start;
        window.backButton = UIFactory.Button("CloseButton", root.transform, "LEAVE", Key.Escape)
            .At(new Vector2(0, 1), new Vector2(28, -28), new Vector2(180, 64), new Vector2(0, 1));
        // Push-to-talk in the mission's look, top right beside the code bar; its hint under it.
        var (talk, hint) = PlayerHud.TalkButton(root.transform, new Vector2(1, 0), new Vector2(-28, 24),
            new Vector2(-28, 24 + PlayerHud.sideButtonSize.Y + 12));
        // Show starts the MicroSwitcher found on this button and hides the hint; Lobby.Update
        // tries again while the switcher has no recorder and the voice object has appeared.
        window.microSwitcher = talk;
        window.microTooltip = hint;
        return root;
    }

    /// <summary>Where spot i's name sits on the screen, under the model, relative to the centre.</summary>
    private static float SpotScreenX(int i) => (i - 1.5f) * 270f;

    private static void BuildStage(Transform parent, Lobby window)
    {
        var stage = new GameObject("Stage", parent);
        // Set in world space, since the parent is the window's screen-sized root. Being its child,
        // the stage still goes away together with the window.
        stage.transform.position = stagePosition;
        var floorMat = Lit("StageBoards", new Color(0.14f, 0.1f, 0.08f), 0.2f);
        var wallMat = Lit("StageWall", new Color(0.06f, 0.055f, 0.07f));
        Box("Floor", stage.transform, floorMat, new Vector3(0, -0.05f, 0), new Vector3(12f, 0.1f, 6f));
        Box("Wall", stage.transform, wallMat, new Vector3(0, 3f, 2.4f), new Vector3(16f, 8f, 0.2f));

        // This length is the number of players the room can show. Lobby makes one slot per spot
        // and fills the first free one; a player who joins when all four are taken gets neither
        // model nor name.
        var spots = new Transform[4];
        for (int i = 0; i < spots.Length; i++)
        {
            var spot = new GameObject($"Spot{i}", stage.transform);
            // Puts the spots at x -2.175, -0.725, 0.725 and 2.175, evenly about the middle. Their
            // y of 0 is the floor's top, and character models are placed at the spot's origin.
            spot.transform.localPosition = new Vector3((i - 1.5f) * 1.45f, 0f, 0f);
            // Facing the camera, each a little turned toward the middle.
            spot.transform.localRotation = Rotation.Euler(0f, 180f - (i - 1.5f) * 10f, 0f);
            spots[i] = spot.transform;
            // From y 3.4 and 1.2 in front, a pitch of 70 degrees meets the floor about 1.24
            // further on, almost exactly at the spot. The light hangs on the stage, not on the
            // spot, so turning a character does not swing it.
            SpotLight($"SpotLight{i}", stage.transform, new Vector3(spot.transform.localPosition.X, 3.4f, -1.2f),
                Rotation.Euler(70f, 0f, 0f), new Color(1f, 0.84f, 0.64f), 2.2f, 7f, 36f).innerSpotAngle = 20f;
        }
        window.spawnPoints = spots;

        var cam = new GameObject("StageCamera", stage.transform);
        cam.transform.localPosition = new Vector3(0f, 1.5f, -6.2f);
        // Tilted 5 degrees down from y 1.5, the view's centre passes the spots, 6.2 away, at a
        // height of about 0.96.
        cam.transform.rotation = Rotation.Euler(5f, 0f, 0f);
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 36f;
        camera.farClipPlane = 30f;
        // Above the attic camera, which keeps the default depth, so the stage is the picture seen
        // behind the team room.
        camera.depth = 1f;
        camera.clearColor = gloom;
    }
}
