namespace Wraithwatch.Content.Scenes;

/// <summary>
/// The first location, "House of crucifixes": a two-storey house at night with its yard, built from its plan file
/// (assets/Locations/Velmor_Map_3.json) like every location.
/// </summary>
public static class VelmorMap3
{
    public const string Name = "Velmor_Map_3";
    public const string DisplayName = "House of crucifixes";
}
