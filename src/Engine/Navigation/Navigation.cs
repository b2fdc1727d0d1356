namespace WraithEngine.Navigation;

using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Scenes;

/// <summary>Marks an object (and everything under it) that the walk surface ignores: doors that swing.</summary>
public sealed class NavIgnore : Component
{
}

/// <summary>Bakes the walk surface of every scene as it loads.</summary>
public static class Navigation
{
    /// <summary>
    /// Subscribes to scene loads (call once after every <see cref="Engine.Reset"/>; idempotent). Each loaded
    /// scene is baked with <see cref="NavMesh.settings"/> when it has anything to walk on (see
    /// <see cref="NavMesh.BakeScene"/> for which colliders count); a scene without leaves no surface.
    /// </summary>
    public static void Install()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    private static void OnSceneLoaded(Scene scene)
    {
        var colliders = NavMesh.BakeColliders(NavMesh.settings);
        if (colliders.Count == 0)
        {
            NavMesh.SetSurface(null);
            return;
        }
        // A scene built from the same content again reads the surface it baked the first time.
        var surface = NavBakeCache.Bake(scene.name, colliders, NavMesh.settings);
        if (surface.nodeCount == 0)
        {
            NavMesh.SetSurface(null);
            return;
        }
        NavMesh.SetSurface(surface);
        Log.Info($"Navigation baked for {scene.name}: {surface.nodeCount} cells in {surface.regionCount} areas, {surface.bakeMilliseconds:0} ms");
    }
}
