namespace Wraithwatch.Content.Scenes;

using WraithEngine.Objects;
using WraithEngine.Scenes;
using Wraithwatch.Content.House;
using Wraithwatch.Content.Mission;
using Wraithwatch.Location;
using Wraithwatch.Menus;

/// <summary>
/// The second location, "Mansion": a stone mansion of three floors at night in its grounds. The scene is built from
/// the mansion's plan; its lighting sets are baked from the same plan the first time they are needed.
/// </summary>
[Content]
public static class Location1
{
    public const string Name = SceneLoader.Location1;
    public const string DisplayName = "Mansion";

    public static void Register()
    {
        SceneManager.Register(Name, Build);
        MansionLighting.Register();
    }

    private static void Build(Scene scene)
    {
        var builder = new HouseBuilder(HousePlan.GetMansion(), MansionLighting.Layout(), MansionLighting.OnPath, MansionLighting.OffPath);
        builder.Build();
        GameObject.DestroyImmediate(GameObject.Find("Main Camera"));
        // The player starts on the forecourt before the fountain, facing the house; the outdoor zone spans the doors.
        MissionLevel.Install(HousePlan.Mansion.spawn, 0f, HousePlan.Mansion.entrance, new System.Numerics.Vector3(2.4f, 2.8f, 1.2f), 0f);
        SceneValidator.Report(scene);
    }
}
