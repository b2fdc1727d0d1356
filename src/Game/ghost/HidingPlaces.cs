namespace Wraithwatch.Ghost;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Physics;
using Wraithwatch.Location;
using Wraithwatch.Player;

/// <summary>
/// Makes the closets of a location into hiding places: under each closet's "HidePoint" a hider boxed to the
/// closet's inside and shut by the closet's own doors, one hiders controller for the scene, and the closet lesson
/// (a hiding cinematic with its trigger zone before the doors) in the first closet.
/// </summary>
public static class HidingPlaces
{
    public const string HidePointName = "HidePoint";
    public const string ControllerName = "[Hiders]";
    public const string CinematicName = "HidingCinematic";
    public const string PlayerPointName = "PlayerPoint";
    /// <summary>The inside of a wardrobe in its own frame: width, height from the hide point, depth.</summary>
    public static readonly Vector3 insideSize = new(1.2f, 2.6f, 0.7f);
    /// <summary>Where the player's body centre stands inside, above the hide point (the rig's centre above its feet).</summary>
    public static float bodyCentreHeight => PlayerRig.Height / 2f + 0.01f;
    public const float LessonDuration = 1f;
    public static readonly Vector3 triggerSize = new(1.4f, 2f, 1.2f);

    public sealed record Installed(HidersController controller, List<PlayerHider> hiders, HidingCinematic? cinematic);

    /// <summary>Finds every "HidePoint" under the root and installs the hiding places; call inside the scene's build.</summary>
    public static Installed Install(Transform root)
    {
        var hiders = new List<PlayerHider>();
        HidingCinematic? cinematic = null;
        foreach (var point in FindAll(root, HidePointName).ToList())
        {
            var closet = point.parent ?? point;
            var doors = closet.gameObject.GetComponentsInChildren<Door>(includeInactive: true);
            var hider = point.gameObject.AddComponent<PlayerHider>();
            hider.doors = doors;
            hider.bounds = new Bounds(point.position, AxisAlignedSize(point.rotation, insideSize));
            hiders.Add(hider);
            cinematic ??= BuildLesson(closet, point, doors);
        }
        var controller = new GameObject(ControllerName).AddComponent<HidersController>();
        return new Installed(controller, hiders, cinematic);
    }

    private static HidingCinematic BuildLesson(Transform closet, Transform hidePoint, List<Door> doors)
    {
        var playerPoint = new GameObject(PlayerPointName, hidePoint);
        playerPoint.transform.localPosition = new Vector3(0f, bodyCentreHeight, 0f);
        // Facing out of the closet, towards its doors.
        playerPoint.transform.localRotation = Quaternion.Identity;

        var go = new GameObject(CinematicName, closet);
        go.transform.position = hidePoint.position + hidePoint.forward * 1.1f + Vector3.UnitY * 1f;
        go.transform.rotation = hidePoint.rotation;
        var zone = go.AddComponent<BoxCollider>();
        zone.isTrigger = true;
        zone.size = triggerSize;
        var cinematic = go.AddComponent<HidingCinematic>();
        cinematic.wardrobe = closet.gameObject;
        cinematic.point = playerPoint.transform;
        cinematic.duration = LessonDuration;
        cinematic.doors = doors;
        return cinematic;
    }

    private static Vector3 AxisAlignedSize(Quaternion rotation, Vector3 size)
    {
        var half = size / 2f;
        var x = Vector3.Abs(Vector3.Transform(new Vector3(half.X, 0, 0), rotation));
        var y = Vector3.Abs(Vector3.Transform(new Vector3(0, half.Y, 0), rotation));
        var z = Vector3.Abs(Vector3.Transform(new Vector3(0, 0, half.Z), rotation));
        return (x + y + z) * 2f;
    }

    private static IEnumerable<Transform> FindAll(Transform root, string name)
    {
        foreach (var child in root.childList)
        {
            if (child.gameObject.name == name) yield return child;
            foreach (var deeper in FindAll(child, name)) yield return deeper;
        }
    }
}
