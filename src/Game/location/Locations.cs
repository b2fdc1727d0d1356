namespace Wraithwatch.Location;

/// <summary>A haunted location the game offers: its scene, the name players see, its place in the map choice.</summary>
public sealed record LocationEntry(string scene, string displayName, int order);

/// <summary>
/// The one list of locations. The scene loader, the offline draw, the map choice and the map-preview tool read it;
/// each location's content is its plan file (assets/Locations/SCENE.json).
/// </summary>
public static class Locations
{
    public static readonly IReadOnlyList<LocationEntry> all =
    [
        new("Velmor_Map_3", "House of crucifixes", 1),
        new("Location_1", "Mansion", 2),
        new("Velmor4", "Well of Shadows", 3),
    ];

    /// <summary>The locations in the map choice's order.</summary>
    public static IEnumerable<LocationEntry> inOrder => all.OrderBy(l => l.order);

    public static LocationEntry? Find(string scene) => all.FirstOrDefault(l => l.scene == scene);
}
