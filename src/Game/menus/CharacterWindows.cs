/*
 * Builds the character creation window from code and registers the builder as a template under the
 * window type's path. BuildCreateCharacter makes the root, adds the CreateCharacter component,
 * lets BuildStage set up the 3D scene, then lays out the texts, arrows, name bar and back button.
 * Both methods store the parts the window works with in that component's fields, so it has to
 * exist before either of them fills it. No click handlers are attached here.
 */
namespace Wraithwatch.Menus;

using System.Numerics;
using WraithEngine.Assets;
using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.UI;
using Wraithwatch.Content;

/// <summary>
/// The character window's template: the interface over a small stage of its own (camera, floor, two spot
/// lights, the place the models stand), built far from anything else in the scene, so it shows wherever the
/// window opens.
/// </summary>
[Content]
public static class CharacterWindows
{
    /// <summary>
    /// The stage is placed here in world space; its parts use positions local to it, so changing
    /// this moves the set as a whole.
    /// </summary>
    public static readonly Vector3 stagePosition = new(400f, 0f, 0f);
    public const int NameLimit = 16;

    public static void Register()
    {
        // The style is applied before the builder is registered, because the builder reads
        // WindowStyle when it runs.
        WindowStyle.Apply();
        Template.Register(WindowTemplates.PathOf(nameof(WindowType.CreateCharacter)), BuildCreateCharacter);
    }

    public static GameObject BuildCreateCharacter()
    {
        var root = new GameObject(nameof(WindowType.CreateCharacter));
        root.AddComponent<UIRect>().Stretch();
        // Added ahead of the stage, since BuildStage writes the model location and the two lights
        // into it.
        var window = root.AddComponent<CreateCharacter>();
        BuildStage(root.transform, window);

        var look = WindowStyle.look;
        // The header rows stack downwards from the top edge: the title covers 34 to 90, the hint
        // 92 to 122, and the selection starts at 132.
        var title = UIFactory.Text("Title", root.transform, "CREATE YOUR CHARACTER", WindowStyle.TitleSize, UITextAlign.TopCenter)
            .At(new Vector2(0.5f, 0f), new Vector2(0, 34), new Vector2(900, 56), new Vector2(0.5f, 0f));
        title.wrap = false;
        var hint = UIFactory.Text("Hint", root.transform, "Choose who walks into the house.", 24f, UITextAlign.TopCenter)
            .At(new Vector2(0.5f, 0f), new Vector2(0, 92), new Vector2(900, 30), new Vector2(0.5f, 0f));
        hint.color = look.dimText;
        hint.wrap = false;
        // Starts empty; the window receives the reference and can fill in the text.
        var selection = UIFactory.Text("Selection", root.transform, "", 22f, UITextAlign.TopCenter)
            .At(new Vector2(0.5f, 0f), new Vector2(0, 132), new Vector2(600, 28), new Vector2(0.5f, 0f));
        selection.color = new Color(0.86f, 0.62f, 0.34f, 1f);
        selection.wrap = false;
        window.selectionText = selection;

        // The same anchorX goes in as first and last argument of At, so the two arrows mirror each
        // other: 0 with 48 sits in from the left edge, 1 with -48 equally far in from the right.
        UIButton Arrow(string name, string label, float anchorX, float x, Key key)
        {
            var b = UIFactory.Button(name, root.transform, label, key)
                .At(new Vector2(anchorX, 0.5f), new Vector2(x, -30), new Vector2(84, 120), new Vector2(anchorX, 0.5f));
            b.GetComponentInChildren<UIText>()!.fontSize = 56f;
            b.GetComponent<UIImage>()!.color = new Color(0.06f, 0.06f, 0.08f, 0.7f);
            return b;
        }
        window.leftChooseButton = Arrow("LeftChooseButton", "<", 0f, 48, Key.Left);
        window.rightChooseButton = Arrow("RightChooseButton", ">", 1f, -48, Key.Right);

        // Anchored to the bottom edge. Inside its 860 width the field ends at 118 + 420 = 538 and
        // PLAY starts at 860 - 24 - 260 = 576, which leaves a gap of 38.
        var bar = UIFactory.Panel("Bar", root.transform)
            .At(new Vector2(0.5f, 1f), new Vector2(0, -28), new Vector2(860, 104), new Vector2(0.5f, 1f));
        var nameLabel = UIFactory.Text("NameLabel", bar.transform, "NAME", 24f, UITextAlign.MiddleLeft)
            .At(new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(90, 40), new Vector2(0, 0.5f));
        nameLabel.color = look.dimText;
        var field = UIFactory.InputField("NameField", bar.transform, "Your name")
            .At(new Vector2(0, 0.5f), new Vector2(118, 0), new Vector2(420, 64), new Vector2(0, 0.5f));
        // The limit is enforced by the entry field as the player types.
        field.characterLimit = NameLimit;
        window.inputField = field;
        var play = UIFactory.Button("PlayButton", bar.transform, "PLAY")
            .At(new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(260, 68), new Vector2(1, 0.5f));
        var playImage = play.GetComponent<UIImage>()!;
        playImage.color = new Color(0.36f, 0.12f, 0.09f, 0.95f);
        playImage.borderColor = new Color(0.92f, 0.66f, 0.38f, 0.95f);
        window.playButton = play;

        window.backButton = UIFactory.Button("CloseButton", root.transform, "BACK", Key.Escape)
            .At(Vector2.Zero, new Vector2(28, 28), new Vector2(150, 52), Vector2.Zero);
        return root;
    }

    private static void BuildStage(Transform parent, CreateCharacter window)
    {
        var stage = new GameObject("Stage", parent);
        // Set as a world position, so the stage lands far away whatever the window root's own
        // place is.
        stage.transform.position = stagePosition;

        // The stage's origin, where the models are placed; the lights and the camera below are
        // aimed around it.
        var location = new GameObject("SkinLocation", stage.transform);
        location.transform.localPosition = Vector3.Zero;
        window.skinLocation = location.transform;

        var floorMat = new Material("StageFloor", new Color(0.16f, 0.15f, 0.15f)) { smoothness = 0.3f };
        var wallMat = new Material("StageWall", new Color(0.07f, 0.07f, 0.09f)) { smoothness = 0.05f };
        var floor = Primitives.CreateObject(PrimitiveType.Cylinder, "Floor", stage.transform, floorMat);
        // The x of 1.25 recurs in the floor, wall, fill light and camera and centres the picture
        // there. These are plain numbers: if CreateCharacter's left and right positions move, they
        // must be adjusted by hand.
        floor.transform.localPosition = new Vector3(1.25f, -0.05f, 0);
        floor.transform.localScale = new Vector3(7f, 0.1f, 5f);
        var wall = Primitives.CreateObject(PrimitiveType.Box, "Wall", stage.transform, wallMat);
        wall.transform.localPosition = new Vector3(1.25f, 3f, -2.5f);
        wall.transform.localScale = new Vector3(16f, 8f, 0.2f);

        // Tilted 68 degrees down from 3.6 up, the beam travels about 1.45 towards the wall before
        // it meets the floor. Starting at z 1.4 it lands near z 0, where the models stand.
        Light Spot(string name, float x)
        {
            var go = new GameObject(name, stage.transform);
            go.transform.localPosition = new Vector3(x, 3.6f, 1.4f);
            go.transform.rotation = Rotation.Euler(68f, 180f, 0f);
            return Light.AddSpot(go, "", new Color(1f, 0.86f, 0.66f), intensity: 3f, range: 8f, spotAngle: 44f, innerSpotAngle: 26f);
        }
        // The x values come from CreateCharacter, so the spots follow its two standing places.
        window.leftLight = Spot("LeftLight", CreateCharacter.leftPosition.X);
        window.rightLight = Spot("RightLight", CreateCharacter.rightPosition.X);

        // A weak bluish light from the front, 0.22 against the spots' 3, that lifts the shadows
        // without flattening the warm beams.
        var fill = new GameObject("Fill", stage.transform);
        fill.transform.localPosition = new Vector3(1.25f, 2.2f, 3.5f);
        var fl = fill.AddComponent<Light>();
        fl.type = LightType.Point;
        fl.color = new Color(0.5f, 0.56f, 0.75f);
        fl.intensity = 0.22f;
        fl.range = 9f;

        var cam = new GameObject("StageCamera", stage.transform);
        // Looks along negative z at the wall, whose centre is 5.6 + 2.5 = 8.1 away, well inside
        // the far plane of 30.
        cam.transform.localPosition = new Vector3(1.25f, 1.55f, 5.6f);
        cam.transform.rotation = Rotation.Euler(6f, 180f, 0f);
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 34f;
        camera.farClipPlane = 30f;
        camera.depth = 1f;
        camera.clearColor = new Color(0.02f, 0.02f, 0.03f);
    }
}
