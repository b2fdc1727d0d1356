namespace Wraithwatch.Content.Scenes;

using System.Numerics;
using WraithEngine.Objects;
using WraithEngine.Scenes;
using Wraithwatch.Content.House;
using Wraithwatch.Content.Mission;
using Wraithwatch.Content;
using Wraithwatch.Location;

/// <summary>
/// The first location, "House of crucifixes": a two-storey house at night with its yard. The scene is built
/// from the house's plan; its lighting sets are baked from the same plan the first time they are needed.
/// </summary>
[Content]
public static class VelmorMap3
{
    public const string Name = "Velmor_Map_3";
    public const string DisplayName = "House of crucifixes";

    public static void Register()
    {
        SceneManager.Register(Name, Build);
        HouseLighting.Register();
    }

    private static void Build(Scene scene)
    {
        var builder = new HouseBuilder(HousePlan.Get(), HouseLighting.Layout());
        builder.Build();
        // The building's view from the road gives way to the player's own.
        GameObject.DestroyImmediate(GameObject.Find("Main Camera"));
        // The player starts on the path in the yard, facing the house; the outdoor zone spans the main doors.
        MissionLevel.Install(new Vector3(0f, 0f, -12f), 0f, new Vector3(0f, 1.2f, 0.1f), new Vector3(1.8f, 2.4f, 1.2f), 0f);
        SceneValidator.Report(scene);
    }
}
