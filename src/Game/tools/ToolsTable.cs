namespace Wraithwatch.Tools;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;

/// <summary>
/// Lays the night's kit out on a location's tools table: one of each tool, two notebooks, an incense and a sedative
/// locked behind an ad, and the photo camera's field around the table. Call it inside the scene's build; the
/// scene's injector wires the tools when the level wakes.
/// </summary>
public static class ToolsTable
{
    public const string SlotsName = "ToolSlots";
    /// <summary>How far around the table picking up the camera asks for the ghost's name.</summary>
    public static readonly Vector3 cameraFieldSize = new(4f, 3f, 4f);
    /// <summary>Spacing of the fallback grid on a table without slots.</summary>
    public const float GridStep = 0.3f;
    public const float FallbackTop = 0.87f;

    public sealed record Laid(EMFReader emf, Termometr thermometer, UVLamp uvLamp, Radio spiritBox, PhotoCamera camera,
        Note notebook1, Note notebook2, Incense incense, Sedative sedative);

    /// <summary>
    /// Places the tools on the table's slots (its "ToolSlots" children, in order), or on a grid over the table's
    /// own position when it has none. The tools lie free in the scene (no parent), as a notebook must to be written
    /// in. <paramref name="yaw"/> turns every tool about the vertical.
    /// </summary>
    public static Laid Populate(Transform table, float yaw = 180f)
    {
        ArgumentNullException.ThrowIfNull(table);
        var spots = Spots(table);
        int i = 0;
        Vector3 Next() => spots[i++ % spots.Count];

        var emf = ToolModels.BuildEMF(null, Next(), yaw);
        var thermometer = ToolModels.BuildThermometer(null, Next(), yaw);
        var uv = ToolModels.BuildUVLamp(null, Next(), yaw);
        var radio = ToolModels.BuildSpiritBox(null, Next(), yaw);
        var camera = ToolModels.BuildPhotoCamera(null, Next(), yaw);
        var note1 = ToolModels.BuildNotebook(null, Next(), yaw, "Notebook");
        var note2 = ToolModels.BuildNotebook(null, Next(), yaw, "Notebook (2)");
        var incense = ToolModels.BuildIncense(null, Next(), yaw);
        var sedative = ToolModels.BuildSedative(null, Next(), yaw, locked: true);

        var centre = Vector3.Zero;
        foreach (var s in spots) centre += s;
        centre /= spots.Count;
        camera.cameraField = new Bounds(centre, cameraFieldSize);
        return new Laid(emf, thermometer, uv, radio, camera, note1, note2, incense, sedative);
    }

    private static List<Vector3> Spots(Transform table)
    {
        var spots = new List<Vector3>();
        var slots = table.Find(SlotsName);
        if (slots != null)
            for (int i = 0; i < slots.childCount; i++) spots.Add(slots.GetChild(i).position);
        if (spots.Count >= 9) return spots;
        spots.Clear();
        for (int i = 0; i < 10; i++)
        {
            int row = i / 5, col = i % 5;
            spots.Add(table.TransformPoint(new Vector3((col - 2) * GridStep, FallbackTop, (row - 0.5f) * GridStep)));
        }
        return spots;
    }
}
