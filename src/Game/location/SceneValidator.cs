/*
 * Walks a scene's whole object tree and gathers a line of text for the authoring mistakes it knows
 * how to spot. Report runs Check and logs what comes back. Check flattens the tree into one list
 * with Collect, picks components out of it with Components, and passes one shared error list
 * through the name, room and lighting checks. Where gives most messages their form of path, type
 * and problem. A mistake does not end the run, so a single load shows them together.
 */
namespace Wraithwatch.Location;

using Architect;
using Injection;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.Scenes;
using Wraithwatch.Frame;

/// <summary>
/// Checks a location's scene data when it loads and names every mistake by object path and field, e.g.
/// "/House/Kitchen (Room): bounds has zero size". Mistakes are logged as errors; nothing is changed.
/// </summary>
[ParentModule("Other")]
public static class SceneValidator
{
    /// <summary>Checks the scene and logs each mistake; returns how many there were.</summary>
    public static int Report(Scene scene)
    {
        var errors = Check(scene);
        foreach (var e in errors) Log.Error($"Scene {scene.name}: {e}");
        return errors.Count;
    }

    /// <summary>Every mistake in the scene's objects, in hierarchy order.</summary>
    public static List<string> Check(Scene scene)
    {
        // Errors come out grouped by check, names first and injection last; hierarchy order holds
        // within a group.
        var errors = new List<string>();
        var all = new List<GameObject>();
        // The list holds inactive objects too, so the checks that need live ones filter on
        // activeInHierarchy themselves.
        foreach (var root in scene.rootObjects) Collect(root, all);

        CheckNames(scene, all, errors);

        var rooms = Components<Room>(all);
        var doors = Components<Door>(all);
        // Managers count only when active: the injector and the finders never see inactive ones.
        var lightManagers = Components<LightManager>(all).Where(c => c.gameObject.activeInHierarchy).ToList();
        bool hasFragments = Components<FragmentCall>(all).Any(c => c.gameObject.activeInHierarchy);

        foreach (var room in rooms) CheckRoom(room, errors);
        // Empty entries are dropped here because CheckRoom reports them with their index.
        var listed = new HashSet<Door>(rooms.SelectMany(r => r.connectedDoors).Where(d => d != null));
        foreach (var door in doors)
        {
            // The curve must start at 0 and end at 1 within 0.001: an end value of 0.98 is off by
            // 0.02 and is reported.
            if (door.animation == null) errors.Add(Where(door, "animation is empty"));
            else if (MathF.Abs(door.animation.Evaluate(0f)) > 1e-3f || MathF.Abs(door.animation.Evaluate(1f) - 1f) > 1e-3f)
                errors.Add(Where(door, "animation does not run from 0 to 1"));
            // A wardrobe's door belongs to no doorway, so it may be missing from the rooms' lists.
            if (!door.isWardrobe && !listed.Contains(door)) errors.Add(Where(door, "is in no room's connectedDoors"));
            // The leaves of a double door name each other, or one of them would swing alone.
            if (door.partner != null && door.partner.partner != door)
                errors.Add(Where(door, $"partner {ObjectPaths.ObjectToPath(door.partner.gameObject)} does not name it back"));
        }
        foreach (var lamp in Components<Lamp>(all))
        {
            if (lamp.switcherOn == null) errors.Add(Where(lamp, "switcherOn is empty"));
            if (lamp.switcherOff == null) errors.Add(Where(lamp, "switcherOff is empty"));
            if (lamp.audioSource == null) errors.Add(Where(lamp, "audioSource is empty"));
            // Reported once per lamp: three lamps without an active manager give three errors.
            if (lightManagers.Count == 0) errors.Add(Where(lamp, "lightManager has no LightManager in the scene"));
        }
        foreach (var item in Components<FallItem>(all))
        {
            // The test reads the value's name, so renaming a sound away from the "Item" prefix
            // makes the items that use it fail here.
            if (!item.impactSound.ToString().StartsWith("Item", StringComparison.Ordinal))
                errors.Add(Where(item, $"impactSound {item.impactSound} is not an impact sound"));
            if (item.audioSource == null) errors.Add(Where(item, "audioSource is empty"));
            if (item.isCrashable && !hasFragments) errors.Add(Where(item, "isCrashable but there is no FragmentCall in the scene"));
        }
        foreach (var f in Components<FragmentCall>(all))
            if (f.startParticle == null) errors.Add(Where(f, "startParticle is empty"));
        // The first active manager in hierarchy order is accepted and the rest are named: three
        // managers give two errors.
        if (lightManagers.Count > 1)
            foreach (var lm in lightManagers.Skip(1)) errors.Add(Where(lm, "is a second LightManager"));
        foreach (var lm in lightManagers) CheckLighting(lm, errors);

        // Inactive objects count as wanting injection, while the injector itself must be active to
        // satisfy the check.
        bool wantsInjection = all.Any(o => o.allComponents.Any(c => c is IAutoInjectObject or IAutoBaseObject));
        if (wantsInjection && !Components<AutoInjector>(all).Any(c => c.gameObject.activeInHierarchy))
            errors.Add($"scene {scene.name}: no AutoInjector, so nothing in it is wired");
        return errors;
    }

    /// <summary>
    /// Adds the parent before its children, depth first, which is what gives the later checks their
    /// hierarchy order.
    /// </summary>
    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var child in go.transform.childList) Collect(child.gameObject, into);
    }

    /// <summary>
    /// Matches derived types as well as T itself and leaves out components already destroyed.
    /// </summary>
    private static List<T> Components<T>(List<GameObject> all) where T : Component
    {
        var list = new List<T>();
        foreach (var o in all)
            foreach (var c in o.allComponents)
                if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    /// <summary>
    /// Names the component by its runtime type, so a derived class shows under its own name.
    /// </summary>
    private static string Where(Component c, string problem) => $"{ObjectPaths.ObjectToPath(c.gameObject)} ({c.GetType().Name}): {problem}";

    private static void CheckNames(Scene scene, List<GameObject> all, List<string> errors)
    {
        // A slash inside a name would be split by Resolve into two steps of the path.
        foreach (var o in all)
            if (o.name.Contains('/')) errors.Add($"{ObjectPaths.ObjectToPath(o)}: name holds \"/\"");
        // A path starts at the first active object with the root's name, wherever it is.
        var roots = scene.rootObjects;
        // Stops at the first clash for a root. Two active roots that share a name are both
        // reported, each naming the other.
        foreach (var root in roots)
        {
            foreach (var o in all)
            {
                if (o == root || o.name != root.name || !o.activeInHierarchy) continue;
                errors.Add($"{ObjectPaths.ObjectToPath(root)}: root name is also used by {ObjectPaths.ObjectToPath(o)}");
                break;
            }
        }
        // Everything the ghost or a peer may act on must be found again by its path.
        foreach (var o in all)
        {
            // Inactive targets are passed over, since a path's first step is looked up among
            // active objects.
            if (o.GetComponent<InteractableObject>() is not { } target) continue;
            if (!o.activeInHierarchy) continue;
            // A round trip: the object's own path must lead back to the very same object. A
            // look-up that ends in null fails as well.
            var found = Resolve(ObjectPaths.ObjectToPath(o));
            if (found != o) errors.Add(Where(target, "its path leads to another object (a sibling shares its name)"));
        }
    }

    /// <summary>The object a path names, as every peer resolves it (without logging each look-up).</summary>
    private static GameObject? Resolve(string path)
    {
        // "/House/Kitchen" splits into "", "House" and "Kitchen", so the root's name is at index 1
        // and the children start at index 2.
        var parts = path.Split('/');
        if (parts.Length < 2) return null;
        var current = GameObject.Find(parts[1]);
        for (int i = 2; i < parts.Length && current != null; i++)
        {
            // The first child with the name wins. With two siblings called "Door", the path of the
            // second leads to the first, which is how CheckNames finds the clash.
            GameObject? next = null;
            foreach (var child in current.transform.childList)
                if (child.gameObject.name == parts[i]) { next = child.gameObject; break; }
            // Without a match this becomes null, which ends the loop and is returned as not found.
            current = next;
        }
        return current;
    }

    private static void CheckRoom(Room room, List<string> errors)
    {
        var size = room.bounds.size;
        // One flat or negative axis is enough to fail, because such a box has no volume for a
        // point to be in.
        if (size.X <= 0f || size.Y <= 0f || size.Z <= 0f) errors.Add(Where(room, "bounds has zero size"));
        // Switched-off points are included, so they are held to the same bounds as the others.
        var points = room.GetComponentsInChildren<RoomNavigationPoint>(includeInactive: true);
        if (points.Count == 0) errors.Add(Where(room, "has no navigation points"));
        foreach (var p in points)
            if (!room.bounds.Contains(p.transform.position))
                errors.Add($"{ObjectPaths.ObjectToPath(p.gameObject)} (RoomNavigationPoint): position lies outside the bounds of {ObjectPaths.ObjectToPath(room.gameObject)}");
        // Runs by index so that the message can say which slot of the list to fill.
        for (int i = 0; i < room.connectedDoors.Count; i++)
            if (room.connectedDoors[i] == null) errors.Add(Where(room, $"connectedDoors[{i}] is empty"));
    }

    private static void CheckLighting(LightManager lm, List<string> errors)
    {
        // A scene without light probes counts as having 0, so an asset that also has none passes.
        int sceneProbes = RenderSettings.lightProbes?.positions.Length ?? 0;
        foreach (var (asset, field) in new[] { (lm.lightOn, "lightOn"), (lm.lightOff, "lightOff") })
        {
            if (asset == null)
            {
                errors.Add(Where(lm, $"{field} is empty"));
                // Moves on to the other asset, so an empty lightOn does not hide a mistake in
                // lightOff.
                continue;
            }
            if (asset.probes.Length != sceneProbes)
                errors.Add(Where(lm, $"{field} has {asset.probes.Length} probes for the scene's {sceneProbes}"));
            // Colour maps may outnumber direction maps, but a direction map without its colour map
            // is an error.
            if (asset.lightMapLight.Length < asset.lightMapDir.Length)
                errors.Add(Where(lm, $"{field} has fewer colour maps ({asset.lightMapLight.Length}) than direction maps ({asset.lightMapDir.Length})"));
        }
    }
}
