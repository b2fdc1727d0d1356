using System.Numerics;
using WraithEngine;

namespace Wraithwatch;

/// <summary>The title scene. For now a stand-in that shows the game's name until the menus arrive.</summary>
[Content]
public static class StartScreenScene
{
    public const string Name = "StartScreen";

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var root = new GameObject("StartScreen");
        root.transform.position = Vector3.Zero;
    }
}
