/*
 * Builds the notebook, incense, sedative, spirit box and photo camera out of primitives. Each
 * builder runs KitMaterials and then Root, which also prepares the materials common to all tools,
 * so both sets exist before a part asks for them. It then hangs the visible parts under the root,
 * adds the tool component, and hands that component the objects, materials or displays it works
 * with. Whatever must appear and vanish as one, such as the open book, the padlock or the answer
 * lamp with its bars, is grouped under a plain object that can be switched alone.
 */
namespace Wraithwatch.Tools;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Imaging;
using WraithEngine.Objects;
using WraithEngine.Rendering;

public static partial class ToolModels
{
    /// <summary>
    /// Null until KitMaterials first runs, then kept for the life of the process and handed to each
    /// model built afterwards. A part whose look must change on one tool alone needs a material of
    /// its own, as the spirit box's answer lamp has.
    /// </summary>
    private static Material? leather, paper, scrawl, herb, ash, bottle, label, lockRed;

    /// <summary>
    /// Fills only the fields that are still null, so calling it at the top of each builder costs
    /// nothing after the first time. The null-forgiving marks in the builders rely on it: without
    /// this call a first-built model would pass null materials to Part.
    /// </summary>
    private static void KitMaterials()
    {
        leather ??= new Material("NoteLeather", new Color(0.28f, 0.13f, 0.08f)) { smoothness = 0.25f };
        paper ??= new Material("NotePaper", new Color(0.86f, 0.82f, 0.7f)) { smoothness = 0.05f };
        scrawl ??= new Material("NoteScrawl", new Color(0.12f, 0.02f, 0.02f)) { smoothness = 0.05f };
        herb ??= new Material("IncenseSage", new Color(0.42f, 0.48f, 0.36f)) { smoothness = 0.05f };
        ash ??= new Material("IncenseEmber", new Color(1f, 0.35f, 0.1f)) { renderMode = RenderMode.Unlit };
        bottle ??= new Material("SedativeGlass", new Color(0.25f, 0.45f, 0.6f, 0.75f)) { smoothness = 0.9f, transparent = true };
        label ??= new Material("SedativeLabel", new Color(0.9f, 0.9f, 0.86f)) { smoothness = 0.1f };
        lockRed ??= new Material("SedativeLock", new Color(1f, 0.78f, 0.2f)) { renderMode = RenderMode.Unlit };
    }

    /// <summary>
    /// A notebook: a closed book for the hand, an open book for the floor with its hidden writing marks.
    /// </summary>
    public static Note BuildNotebook(Transform? parent, Vector3 position, float yaw = 0f, string name = "Notebook")
    {
        KitMaterials();
        var root = Root(name, parent, position, yaw);
        var t = root.transform;
        var closed = new GameObject("BookClose", t);
        Part(PrimitiveType.Box, "Cover", closed.transform, leather!, new Vector3(0f, 0.012f, 0f), new Vector3(0.15f, 0.024f, 0.21f));
        // The page block is thinner than the cover and would vanish inside it, but the 0.004 shift
        // puts its edge at x = 0.077 against the cover's 0.075. So 2 mm of paper shows on one
        // side, and the other side reads as the spine.
        Part(PrimitiveType.Box, "Pages", closed.transform, paper!, new Vector3(0.004f, 0.012f, 0f), new Vector3(0.146f, 0.018f, 0.2f));
        var open = new GameObject("BookOpen", t);
        Part(PrimitiveType.Box, "CoverOpen", open.transform, leather!, new Vector3(0f, 0.003f, 0f), new Vector3(0.31f, 0.006f, 0.215f));
        Part(PrimitiveType.Box, "LeftPage", open.transform, paper!, new Vector3(-0.077f, 0.009f, 0f), new Vector3(0.148f, 0.006f, 0.2f), Rotation.Euler(0f, 0f, 3f));
        Part(PrimitiveType.Box, "RightPage", open.transform, paper!, new Vector3(0.077f, 0.009f, 0f), new Vector3(0.148f, 0.006f, 0.2f), Rotation.Euler(0f, 0f, -3f));
        var note = root.AddComponent<Note>();
        // Three scrawls the ghost may leave, each a few jagged strokes on the pages.
        for (int m = 0; m < 3; m++)
        {
            var mark = new GameObject($"Sign_{m}", open.transform);
            // Mark 0 lies on the right page, mark 1 on the left and mark 2 on the right again but
            // further up, at z = 0.04. The height clears the tilted pages: their raised edges
            // reach about 0.0159, and a stroke's underside is at 0.016.
            mark.transform.localPosition = new Vector3(m == 1 ? -0.075f : 0.075f, 0.0165f, m == 2 ? 0.04f : -0.02f);
            for (int s = 0; s < 4; s++)
            {
                // Scatters the strokes without a random source, so each notebook gets the same
                // writing. The result stays between -60 and 59 degrees: mark 2, stroke 3 gives 141
                // + 62 = 203, then 83 after the remainder, then 23.
                float turn = (s * 47 + m * 31) % 120 - 60;
                // The four strokes are centred on the mark, at x = -0.027, -0.009, 0.009 and
                // 0.027, and alternate between z = -0.01 and 0.01 to look uneven.
                Part(PrimitiveType.Box, $"Stroke_{s}", mark.transform, scrawl!, new Vector3((s - 1.5f) * 0.018f, 0f, (s % 2) * 0.02f - 0.01f),
                    new Vector3(0.01f, 0.001f, 0.075f), Rotation.Euler(0f, turn, 0f));
            }
            // Marks start hidden and join the note's list in index order. Being children of the
            // open book, they show only when both the mark and that book are active.
            mark.SetActive(false);
            note.sign.Add(mark);
        }
        // The notebook starts closed: bookClose is left active and bookOpen is not. Code that
        // swaps them has to switch both, or the two shapes overlap.
        open.SetActive(false);
        note.bookClose = closed;
        note.bookOpen = open;
        // The box belongs to the root, not to either book shape, so it stays in place when the
        // closed and open books are swapped.
        Collider(root, new Vector3(0f, 0.012f, 0f), new Vector3(0.2f, 0.03f, 0.22f));
        return note;
    }

    /// <summary>A bundle of sage with a glowing tip and its smoke, which rises slowly and spreads.</summary>
    public static Incense BuildIncense(Transform? parent, Vector3 position, float yaw = 0f, string name = "Incense")
    {
        KitMaterials();
        var root = Root(name, parent, position, yaw);
        var t = root.transform;
        Part(PrimitiveType.Cylinder, "Bundle", t, herb!, new Vector3(0f, 0.1f, 0f), new Vector3(0.035f, 0.2f, 0.035f));
        Part(PrimitiveType.Cylinder, "Tie", t, leather!, new Vector3(0f, 0.05f, 0f), new Vector3(0.038f, 0.012f, 0.038f));
        Part(PrimitiveType.Sphere, "Ember", t, ash!, new Vector3(0f, 0.2f, 0f), new Vector3(0.03f, 0.015f, 0.03f));
        var fx = new GameObject("Smoke", t);
        fx.transform.localPosition = new Vector3(0f, 0.21f, 0f);
        // Turns the emitter's local +Z to point straight up. The root is only ever yawed here, so
        // the direction holds for any yaw passed in.
        fx.transform.localRotation = Rotation.Euler(-90f, 0f, 0f);
        var smoke = fx.AddComponent<ParticleEmitter>();
        // Building the incense releases no smoke; the emitter waits to be started and is handed to
        // the Incense component below.
        smoke.playOnAwake = false;
        // Unscaled time keeps the smoke independent of Time.timeScale, which the tutorial sets to
        // 0 while its panels are read.
        smoke.useUnscaledTime = true;
        smoke.emissionRate = 24f;
        smoke.startLifetime = 3.5f;
        smoke.startSize = 0.08f;
        // A puff grows from 0.08 to 0.08 * 6 = 0.48 over its life, which makes the column widen as
        // it rises.
        smoke.endSizeScale = 6f;
        smoke.startSpeed = 0.35f;
        smoke.spreadAngle = 25f;
        smoke.drag = 0.4f;
        // Leaves headroom over the steady state: 24 particles a second living 3.5 s make about 84
        // at once. Raising the rate or the lifetime far enough to pass 160 would run into this
        // cap.
        smoke.maxParticles = 160;
        smoke.startColor = new Color(0.75f, 0.75f, 0.78f, 0.35f);
        // Made anew for each incense, unlike the shared herb and ember materials.
        smoke.material = new Material("IncenseSmoke", new Color(0.8f, 0.8f, 0.82f, 0.35f)) { transparent = true, renderMode = RenderMode.Unlit };
        var incense = root.AddComponent<Incense>();
        incense.smoke = smoke;
        incense.radius = 4f;
        Collider(root, new Vector3(0f, 0.1f, 0f), new Vector3(0.05f, 0.21f, 0.05f));
        return incense;
    }

    /// <summary>A small medicine bottle; a locked one wears a gold padlock sign above it.</summary>
    public static Sedative BuildSedative(Transform? parent, Vector3 position, float yaw = 0f, bool locked = false, int doses = 1, string name = "Sedative")
    {
        KitMaterials();
        var root = Root(name, parent, position, yaw);
        var t = root.transform;
        Part(PrimitiveType.Cylinder, "Bottle", t, bottle!, new Vector3(0f, 0.05f, 0f), new Vector3(0.05f, 0.1f, 0.05f));
        // Slightly wider than the bottle, 0.052 against 0.05, so the label stands 1 mm proud all
        // round instead of sharing the glass surface and flickering.
        Part(PrimitiveType.Cylinder, "Label", t, label!, new Vector3(0f, 0.05f, 0f), new Vector3(0.052f, 0.04f, 0.052f));
        Part(PrimitiveType.Cylinder, "Cap", t, plastic!, new Vector3(0f, 0.11f, 0f), new Vector3(0.032f, 0.02f, 0.032f));
        // Body and shackle hang under one object, so a single SetActive hides or shows the whole
        // sign.
        var padlock = new GameObject("Lock", t);
        padlock.transform.localPosition = new Vector3(0f, 0.17f, 0f);
        Part(PrimitiveType.Box, "LockBody", padlock.transform, lockRed!, Vector3.Zero, new Vector3(0.03f, 0.025f, 0.01f));
        Part(PrimitiveType.Box, "Shackle", padlock.transform, lockRed!, new Vector3(0f, 0.018f, 0f), new Vector3(0.02f, 0.012f, 0.004f));
        var sedative = root.AddComponent<Sedative>();
        sedative.isLocked = locked;
        sedative.usage = doses;
        sedative.lockObject = padlock;
        // The sign is matched to isLocked only at this moment. Code that unlocks the bottle later
        // must also hide lockObject.
        padlock.SetActive(locked);
        // Reaches from just below the base to 0.1225, enough to cover the cap's top at 0.12. The
        // padlock sign floating at 0.17 is left out of it.
        Collider(root, new Vector3(0f, 0.06f, 0f), new Vector3(0.055f, 0.125f, 0.055f));
        return sedative;
    }
}

public static partial class ToolModels
{
    /// <summary>
    /// A spirit box: a radio with an aerial; its panel (a lit dial with a frequency) shows while it is on, and the
    /// red answer lamp blinks while the ghost speaks.
    /// </summary>
    public static Radio BuildSpiritBox(Transform? parent, Vector3 position, float yaw = 0f, string name = "SpiritBox")
    {
        KitMaterials();
        var root = Root(name, parent, position, yaw);
        var t = root.transform;
        Part(PrimitiveType.Box, "Body", t, plastic!, new Vector3(0f, 0.07f, 0f), new Vector3(0.09f, 0.14f, 0.035f));
        Part(PrimitiveType.Box, "Grille", t, darkPlastic!, new Vector3(0f, 0.035f, -0.018f), new Vector3(0.07f, 0.04f, 0.002f));
        Part(PrimitiveType.Cylinder, "Aerial", t, metal!, new Vector3(0.03f, 0.2f, 0.005f), new Vector3(0.005f, 0.13f, 0.005f));
        var panel = new GameObject("Panel", t);
        // The body's front face is at z = -0.0175, so the panel floats 1 mm before it and is not
        // buried in the plastic.
        panel.transform.localPosition = new Vector3(0f, 0.1f, -0.0185f);
        var band = Screen(panel.transform, "Band", Vector3.Zero, new Vector2(0.07f, 0.03f), 72, 30);
        band.ink = new Color32(255, 190, 90, 255);
        band.paper = new Color32(30, 14, 4, 255);
        band.text = "87.5";
        // Holds the lamp and the level bars together; the radio gets this one object and can show
        // or hide the whole answer with it.
        var answer = new GameObject("Answer", t);
        answer.transform.localPosition = new Vector3(-0.03f, 0.128f, -0.018f);
        var voice = new Material("SpiritAnswer", new Color(1f, 0.15f, 0.1f)) { renderMode = RenderMode.Unlit };
        Part(PrimitiveType.Sphere, "Lamp", answer.transform, voice, Vector3.Zero, new Vector3(0.016f, 0.016f, 0.006f));
        // While the ghost speaks, a level meter over the grille jumps with its voice.
        float[] levels = { 0.35f, 0.8f, 1f, 0.55f, 0.9f, 0.4f, 0.65f };
        for (int i = 0; i < levels.Length; i++)
        {
            // Adding h / 2 to the centre keeps the bars on one baseline, 0.017 above the root. For
            // level 0.8, h is 0.0272 and the top is at 0.0442; the tallest bar ends at 0.051,
            // still inside the grille's upper edge at 0.055.
            float h = 0.034f * levels[i];
            Part(PrimitiveType.Box, $"Level_{i}", answer.transform, voice, new Vector3(i * 0.01f, -0.111f + h / 2f, -0.0015f),
                new Vector3(0.006f, h, 0.001f));
        }
        var radio = root.AddComponent<Radio>();
        radio.panel = panel;
        radio.answer = answer;
        radio.answerAudioSource = Speaker(root);
        Collider(root, new Vector3(0f, 0.07f, 0f), new Vector3(0.09f, 0.14f, 0.04f));
        HeldPose.Add(root, new Vector3(-0.06f, 0.06f, -0.13f), new Vector3(20f, 10f, 0f));
        return radio;
    }
}

public static partial class ToolModels
{
    public const float PhotoFieldOfView = 60f;

    /// <summary>
    /// A photo camera: lens ahead (+Z), and on its back the last photo's screen and the "n/4" counter. The second
    /// camera that takes the photo sits inside, inactive.
    /// </summary>
    public static PhotoCamera BuildPhotoCamera(Transform? parent, Vector3 position, float yaw = 0f, string name = "PhotoCamera")
    {
        KitMaterials();
        var root = Root(name, parent, position, yaw);
        var t = root.transform;
        Part(PrimitiveType.Box, "Body", t, darkPlastic!, new Vector3(0f, 0.045f, 0f), new Vector3(0.13f, 0.08f, 0.05f));
        Part(PrimitiveType.Box, "Flash", t, metal!, new Vector3(0.04f, 0.093f, 0.005f), new Vector3(0.03f, 0.016f, 0.02f));
        Part(PrimitiveType.Cylinder, "Lens", t, plastic!, new Vector3(0f, 0.045f, 0.04f), new Vector3(0.05f, 0.035f, 0.05f), Rotation.Euler(90f, 0f, 0f));
        Part(PrimitiveType.Cylinder, "Glass", t, glass!, new Vector3(0f, 0.045f, 0.058f), new Vector3(0.038f, 0.002f, 0.038f), Rotation.Euler(90f, 0f, 0f));

        // A dark 4 by 3 image has the same proportions as the 0.076 by 0.057 screen quad that
        // shows it.
        var empty = new Image(4, 3);
        empty.Fill(new Color32(8, 10, 12, 255));
        var emptyView = new Texture(empty) { name = "NoPhoto" };
        // The screen starts on the placeholder. The component receives both this material and the
        // placeholder texture, so it can put the empty view back after showing a photo.
        var view = new Material("CameraScreen", Color.white) { renderMode = RenderMode.Unlit, texture = emptyView };
        var screen = new GameObject("ResultView", t);
        screen.transform.localPosition = new Vector3(-0.012f, 0.042f, -0.0255f);
        var r = screen.AddComponent<MeshRenderer>();
        r.mesh = Primitives.Quad(0.076f, 0.057f);
        r.materials.Add(view);
        var counter = Screen(t, "Counter", new Vector3(0.047f, 0.072f, -0.0255f), new Vector2(0.028f, 0.014f), 40, 20);

        var lensPoint = new GameObject("TargetCamPos", t);
        lensPoint.transform.localPosition = new Vector3(0f, 0.045f, 0.06f);
        var eye = new GameObject("PhotoCamera", t);
        // The eye shares the lens point's position, 1 mm ahead of the glass, so the camera's own
        // body is behind it and stays out of the picture.
        eye.transform.localPosition = lensPoint.transform.localPosition;
        var photo = eye.AddComponent<Camera>();
        photo.fieldOfView = PhotoFieldOfView;
        photo.nearClipPlane = 0.05f;
        photo.farClipPlane = 40f;
        photo.clearColor = new Color(0.01f, 0.012f, 0.02f);
        photo.depth = -10f;

        // The component's cameraField is not set here; ToolsTable.Populate fills it once the tool
        // is built, because it depends on where the table stands.
        var camera = root.AddComponent<PhotoCamera>();
        camera.resultView = view;
        camera.emptyView = emptyView;
        camera.counter = counter;
        camera.audioSource = Speaker(root);
        camera.camera = photo;
        camera.targetCamPos = lensPoint.transform;
        // An inactive eye keeps this second camera from rendering along with the player's view; it
        // has to be woken or driven by the component to take a photo.
        eye.SetActive(false);
        Collider(root, new Vector3(0f, 0.045f, 0.01f), new Vector3(0.13f, 0.09f, 0.08f));
        // The photo is still taken along the view: the lens point and the eye stay in the hand.
        HeldPose.Add(root, new Vector3(-0.11f, 0.11f, -0.2f), new Vector3(30f, 10f, 0f), lensPoint.transform, eye.transform);
        return camera;
    }
}
