/*
 * Builds the panel's UI tree and hands a GhostPhotosGenerator what it needs to fill it: the field,
 * a cell template, a placing rule, a tint function and one picture per difficulty. BuildCell makes
 * a blank card that starts out locked, and Build returns the panel hidden with only its closing
 * wired, so the caller has to activate it. The pictures are computed, not loaded: Placeholder and
 * Locked each give Paint a colour function built on Vignette, Figure and Smooth. Finished textures
 * stay in static fields and are shared by later cells and later builds.
 */
namespace Wraithwatch.Journal;

using System.Numerics;
using WraithEngine.Assets;
using WraithEngine.Imaging;
using WraithEngine.Input;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.UI;
using Wraithwatch.Ghost;
using Wraithwatch.Menus;

/// <summary>
/// The collection panel of the home screen: every ghost type on a pinboard, its photo once caught, a picture of
/// its difficulty once it can be hunted, a padlock before that.
/// </summary>
public static class CollectionPanel
{
    public const string Title = "COLLECTION";
    public const string Hint = "Name the ghost right and photograph it: each caught type brings the harder hauntings closer.";
    /// <summary>
    /// With the gaps set in placeCell, five columns take 5 * 212 + 4 * 20 = 1140 units of width;
    /// one more needs another 232.
    /// </summary>
    public const int Columns = 5;

    public static readonly Vector2 cellSize = new(212, 218);
    /// <summary>
    /// 4:3, like the painted pictures, so they fill the frame without bars.
    /// </summary>
    public static readonly Vector2 photoSize = new(196, 147);
    private static readonly Color brass = new(0.66f, 0.58f, 0.44f, 1f);

    /// <summary>The colour each difficulty's picture and caption are drawn in.</summary>
    public static Color Tint(Difficulty d) => d switch
    {
        Difficulty.Easy => new Color(0.45f, 0.7f, 0.55f, 1f),
        Difficulty.Normal => new Color(0.8f, 0.66f, 0.38f, 1f),
        Difficulty.Hard => new Color(0.82f, 0.36f, 0.28f, 1f),
        _ => new Color(0.62f, 0.45f, 0.82f, 1f),
    };

    /// <summary>
    /// The panel (hidden) on the generator's object under <paramref name="parent"/>. The generator's object stays
    /// active so the scene's injector builds the cells at its start; only the panel shows and hides.
    /// </summary>
    public static (GhostPhotosGenerator generator, GameObject panel, UIButton back) Build(Transform parent)
    {
        var holder = UIFactory.Node("[Collection]", parent);
        var generator = holder.gameObject.AddComponent<GhostPhotosGenerator>();

        var panel = UIFactory.Image("CollectionPanel", holder.transform, new Color(0.02f, 0.02f, 0.03f, 1f));
        panel.raycastTarget = true; // the home menu beneath does not take the pointer
        var title = UIFactory.Text("Title", panel.transform, Title, 56f).At(Vector2.Zero, new Vector2(60, 34), new Vector2(600, 64), Vector2.Zero);
        title.color = new Color(0.88f, 0.85f, 0.78f, 1f);
        title.wrap = false;
        var rule = UIFactory.Image("TitleRule", panel.transform, new Color(0.86f, 0.62f, 0.34f, 1f)).At(Vector2.Zero, new Vector2(62, 100), new Vector2(300, 3), Vector2.Zero);
        rule.raycastTarget = false;
        var hint = UIFactory.Text("Hint", panel.transform, Hint, 20f).At(Vector2.Zero, new Vector2(62, 110), new Vector2(1100, 28), Vector2.Zero);
        hint.color = WindowStyle.look.dimText;
        hint.wrap = false;

        var field = UIFactory.Node("PhotosField", panel.transform).Stretch(60, 150, 60, 60);
        generator.photosField = field.transform;
        generator.cellTemplate = new Template("GhostCell", BuildCell);
        // Fills row by row from the top left: index 7 gives column 2, row 1, so x = 2 * 232 = 464
        // and y = 1 * 232 = 232. The cell must carry a UIRect on its root, as BuildCell's does.
        generator.placeCell = (go, i) => go.GetComponent<UIRect>()!.Place(Vector2.Zero,
            new Vector2((i % Columns) * (cellSize.X + 20), (i / Columns) * (cellSize.Y + 14)), cellSize, Vector2.Zero);
        generator.tintOf = Tint;
        // The first build paints these four pictures on the spot, 19,200 pixels each; later builds
        // take them from the cache.
        generator.easyPhoto = Placeholder(Difficulty.Easy);
        generator.normalPhoto = Placeholder(Difficulty.Normal);
        generator.hardPhoto = Placeholder(Difficulty.Hard);
        generator.professionalPhoto = Placeholder(Difficulty.Professional);

        var back = UIFactory.Button("CollectionBackButton", panel.transform, "BACK", Key.Escape)
            .At(Vector2.One, new Vector2(-60, -22), new Vector2(220, 60), Vector2.One);
        back.onClick.AddListener(() => panel.gameObject.SetActive(false));
        panel.gameObject.SetActive(false);
        return (generator, panel.gameObject, back);
    }

    /// <summary>One pinned card: the picture in a frame, the name, the difficulty. Its own picture is the padlock.</summary>
    public static GameObject BuildCell()
    {
        var root = new GameObject("GhostCell");
        // placeCell fetches this UIRect from the root without a null check, so it has to stay on
        // the root and not on a child.
        root.AddComponent<UIRect>().Place(Vector2.Zero, Vector2.Zero, cellSize, Vector2.Zero);
        var cell = root.AddComponent<GhostCell>();
        var card = UIFactory.Image("Card", root.transform, new Color(0.08f, 0.08f, 0.1f, 0.96f), 8f);
        card.borderWidth = 2f;
        card.borderColor = new Color(0.62f, 0.58f, 0.5f, 0.55f);
        card.raycastTarget = false;
        var photo = UIFactory.Image("PhotoView", root.transform, Color.white, 4f)
            .At(new Vector2(0.5f, 0f), new Vector2(0, 8), photoSize, new Vector2(0.5f, 0f));
        // A picture of another shape is fitted inside the 4:3 frame instead of being stretched.
        photo.preserveAspect = true;
        photo.raycastTarget = false;
        photo.texture = Locked();
        cell.photoView = photo;
        var name = UIFactory.Text("NameView", root.transform, "", 24f, UITextAlign.MiddleCenter)
            .At(new Vector2(0.5f, 0f), new Vector2(0, 160), new Vector2(cellSize.X - 12, 32), new Vector2(0.5f, 0f));
        name.wrap = false;
        // With wrapping off, a long ghost name is made smaller to fit its 200 units instead of
        // running past the card.
        name.overflow = UITextOverflow.Shrink;
        cell.nameView = name;
        var difficulty = UIFactory.Text("DifficultyView", root.transform, "", 19f, UITextAlign.MiddleCenter)
            .At(new Vector2(0.5f, 0f), new Vector2(0, 188), new Vector2(cellSize.X - 12, 26), new Vector2(0.5f, 0f));
        difficulty.color = brass;
        difficulty.wrap = false;
        cell.difficultyView = difficulty;
        return root;
    }

    // Pictures ---------------------------------------------------------------------------------------------

    private const int PictureWidth = 160;
    /// <summary>
    /// Locked and Figure have the 4:3 ratio written into their formulas, so changing only one side
    /// of the picture would distort the padlock and the figure.
    /// </summary>
    private const int PictureHeight = 120;
    /// <summary>
    /// Filled on first request and never emptied. A later change to Tint's result does not reach a
    /// picture already painted, and altering a texture alters it for every user of it.
    /// </summary>
    private static readonly Dictionary<Difficulty, Texture> placeholders = new();
    private static Texture? locked;

    /// <summary>A dark print with a pale figure in the difficulty's colour: this type can be hunted now.</summary>
    public static Texture Placeholder(Difficulty difficulty)
    {
        if (placeholders.TryGetValue(difficulty, out var t)) return t;
        var tint = Tint(difficulty);
        var image = Paint((u, v) =>
        {
            // Despite the name, a higher value means more light: 1 at the centre, 0 in the
            // corners.
            float dark = Vignette(u, v);
            var c = new Vector3(0.05f, 0.05f, 0.06f) + new Vector3(tint.r, tint.g, tint.b) * 0.16f * dark;
            float figure = Figure(u, v);
            // Even where the figure covers fully, the blend stops at 62%, so the print shows
            // through and the figure looks ghostly.
            c = Vector3.Lerp(c, new Vector3(0.55f + tint.r * 0.4f, 0.55f + tint.g * 0.4f, 0.55f + tint.b * 0.4f), figure * 0.62f);
            return c;
        });
        return placeholders[difficulty] = new Texture(image) { name = "Collection_" + difficulty };
    }

    /// <summary>The locked look: a padlock on a dull print.</summary>
    public static Texture Locked()
    {
        if (locked != null) return locked;
        var image = Paint((u, v) =>
        {
            var c = new Vector3(0.07f, 0.07f, 0.08f) * (0.6f + 0.4f * Vignette(u, v));
            // Aspect 4:3: measure in units of the height.
            float x = (u - 0.5f) * 4f / 3f, y = v - 0.5f;
            bool body = MathF.Abs(x) < 0.15f && y > -0.04f && y < 0.2f;
            float ring = MathF.Sqrt(x * x + (y + 0.04f) * (y + 0.04f));
            // Half a ring centred on the body's upper edge. Its outer radius of 0.11 is less than
            // the body's half width of 0.15, so both ends meet the body.
            bool shackle = y < -0.04f && ring > 0.075f && ring < 0.11f;
            bool hole = MathF.Abs(x) < 0.02f && y > 0.04f && y < 0.12f;
            if ((body && !hole) || shackle) c = new Vector3(0.32f, 0.31f, 0.3f);
            return c;
        });
        return locked = new Texture(image) { name = "Collection_Locked" };
    }

    /// <summary>
    /// Falls with the squared distance from the centre: 1 there, 0.4 at the middle of an edge. A
    /// corner would give 1 - 0.5 * 2.4 = -0.2, which the clamp turns into 0.
    /// </summary>
    private static float Vignette(float u, float v)
    {
        float dx = u - 0.5f, dy = v - 0.5f;
        return Math.Clamp(1f - (dx * dx + dy * dy) * 2.4f, 0f, 1f);
    }

    /// <summary>How much of a hovering figure covers the point: a head, shoulders, a ragged hem, soft at the edges.</summary>
    private static float Figure(float u, float v)
    {
        float x = (u - 0.5f) * 4f / 3f, y = v;
        float head = 1f - Smooth(0.07f, 0.1f, MathF.Sqrt(x * x + (y - 0.3f) * (y - 0.3f)));
        // Half the body's width, growing downwards: 0.09 at y = 0.36, about 0.29 at y = 0.8. It
        // must stay above 0.07 from the shoulders down, or the solid core inside the soft edge
        // vanishes.
        float width = 0.09f + (y - 0.36f) * 0.45f;
        // The sine moves the hem between 0.77 and 0.83 across the figure, which makes it ragged.
        float hem = 0.8f + 0.03f * MathF.Sin(x * 38f);
        float body = y > 0.34f && y < hem ? 1f - Smooth(width - 0.07f, width, MathF.Abs(x)) : 0f;
        body *= 1f - Smooth(hem - 0.1f, hem, y);
        // The larger value, not the sum, keeps the overlap of head and shoulders from exceeding 1.
        return Math.Max(head, body);
    }

    /// <summary>
    /// Eased step from 0 at a to 1 at b, flat at both ends; halfway gives 0.25 * (3 - 1) = 0.5.
    /// Because it divides by b - a, the two must differ; callers pass a below b and subtract the
    /// result from 1 to fade outwards.
    /// </summary>
    private static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    private static Image Paint(Func<float, float, Vector3> colour)
    {
        var image = new Image(PictureWidth, PictureHeight);
        for (int y = 0; y < PictureHeight; y++)
            for (int x = 0; x < PictureWidth; x++)
            {
                // The half samples each pixel at its centre, so u runs from 0.003 to 0.997 and the
                // picture stays symmetric about 0.5.
                var c = colour((x + 0.5f) / PictureWidth, (y + 0.5f) / PictureHeight);
                // Rounds to the nearest step, so 0.32 becomes 82, and clamps so that a colour
                // outside 0 to 1 cannot wrap round in the byte cast.
                static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
                image.SetPixel(x, y, new Color32(B(c.X), B(c.Y), B(c.Z), 255));
            }
        return image;
    }
}
