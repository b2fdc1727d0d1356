/*
 * Registers a builder for the object named by Room.BoardsTemplate. Build makes a root, hangs three
 * tilted planks under it and gives each plank two nails as its own children, so the nails turn
 * with their plank. The planks share one wood material and the nails one metal material, both made
 * anew on each call to Build.
 */
namespace Wraithwatch.Content.House;

using System.Numerics;
using WraithEngine.Assets;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using Wraithwatch.Content;
using Wraithwatch.Location;

/// <summary>The boards nailed across the doorway of a closed room ("Wood"): three planks and their nails.</summary>
[Content]
public static class WoodBoards
{
    public static void Register() => Template.Register(Room.BoardsTemplate, Build);

    private static GameObject Build()
    {
        var root = new GameObject(Room.BoardsTemplate);
        var wood = new Material("Boards", HouseMaterials.Tint("Boards")) { texture = HouseTextures.Get("Wood"), smoothness = 0.1f };
        var nail = new Material("Nail", new Color(0.25f, 0.24f, 0.22f)) { smoothness = 0.6f };
        (float y, float tilt, float length)[] planks = { (0.55f, 28f, 1.25f), (-0.35f, -22f, 1.2f), (0.05f, 4f, 1.1f) };
        int i = 0;
        foreach (var (y, tilt, length) in planks)
        {
            var plank = new GameObject($"Plank_{++i}", root.transform);
            // The index has already been raised, so the planks sit at 0.012, 0.024 and 0.036,
            // which keeps their front faces out of one plane where they cross.
            plank.transform.localPosition = new Vector3(0f, y, i * 0.012f);
            plank.transform.localRotation = Rotation.Euler(0f, 0f, tilt);
            var r = plank.AddComponent<MeshRenderer>();
            r.mesh = HouseLightmap.FacesMesh("Plank", HouseLightmap.BoxFaces(new Vector3(length, 0.17f, 0.025f)), Color.white);
            r.materials.Add(wood);
            foreach (float x in new[] { -length / 2 + 0.08f, length / 2 - 0.08f })
            {
                var n = new GameObject("Nail", plank.transform);
                // Half the plank's depth is 0.0125, so the nail head stands 4.5 mm proud.
                n.transform.localPosition = new Vector3(x, 0f, 0.014f);
                var nr = n.AddComponent<MeshRenderer>();
                nr.mesh = HouseLightmap.FacesMesh("Nail", HouseLightmap.BoxFaces(new Vector3(0.018f, 0.018f, 0.006f)), Color.white);
                nr.materials.Add(nail);
            }
        }
        return root;
    }
}
