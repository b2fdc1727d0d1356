namespace Wraithwatch.Content.Scenes;

/// <summary>
/// The third location, "Well of Shadows": a walled farmstead at night round its old well, built from its plan file
/// (assets/Locations/Velmor4.json) like every location.
/// </summary>
public static class WellOfShadows
{
    public const string Name = "Velmor4";
    public const string DisplayName = "Well of Shadows";
}
