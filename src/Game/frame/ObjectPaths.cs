namespace Wraithwatch.Frame;

using WraithEngine.Core;
using WraithEngine.Objects;

/// <summary>
/// Names a scene object by its path from the scene root ("/House/Kitchen/Door_2"), so every peer finds its
/// own copy of the same object. Root names must be unique among active objects; names never hold "/".
/// </summary>
public static class ObjectPaths
{
    /// <summary>"/" and the names from the root down; the empty text for nothing.</summary>
    public static string ObjectToPath(GameObject? target)
    {
        if (target == null) return "";
        return ObjectToPath(target.transform.parent?.gameObject) + "/" + target.name;
    }

    /// <summary>
    /// The object at the path: the first active object named like the root part, then each further part a
    /// direct child by name. Null when any step finds nothing.
    /// </summary>
    public static GameObject? PathToObject(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Log.Info(path);
        var parts = path.Split('/');
        if (parts.Length < 2) return null;
        var current = GameObject.Find(parts[1]);
        for (int i = 2; i < parts.Length && current != null; i++) current = DirectChild(current, parts[i]);
        return current;
    }

    private static GameObject? DirectChild(GameObject parent, string name)
    {
        foreach (var child in parent.transform.childList)
            if (child.gameObject.name == name) return child.gameObject;
        return null;
    }
}
