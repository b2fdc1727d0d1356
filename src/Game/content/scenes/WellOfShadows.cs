namespace Wraithwatch.Content.Scenes;

using System.Numerics;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.Scenes;
using Wraithwatch.Content.House;
using Wraithwatch.Content.Mission;
using Wraithwatch.Content;
using Wraithwatch.Location;

/// <summary>
/// The third location, "Well of Shadows": a walled farmstead at night round its old well, in a thicker fog than the
/// house's. The scene is built from the farmstead's plan; its lighting sets are baked from the same plan.
/// </summary>
[Content]
public static class WellOfShadows
{
    public const string Name = "Velmor4";
    public const string DisplayName = "Well of Shadows";

    public static void Register()
    {
        SceneManager.Register(Name, Build);
        WellLighting.Register();
    }

    private static void Build(Scene scene)
    {
        var builder = new HouseBuilder(HousePlan.GetWell(), WellLighting.Layout(), WellLighting.OnPath, WellLighting.OffPath);
        builder.Build();
        // Low ground by the water: the mist closes in sooner and greener than round the house.
        RenderSettings.fogColor = new Color(0.05f, 0.06f, 0.065f);
        RenderSettings.fogStartDistance = 1.5f;
        RenderSettings.fogEndDistance = 34f;
        GameObject.DestroyImmediate(GameObject.Find("Main Camera"));
        // The player starts in the lane facing the gate; the outdoor zone spans the farmhouse door.
        MissionLevel.Install(HousePlan.Well.spawn, 0f, HousePlan.Well.entrance, new Vector3(1.8f, 2.4f, 1.2f), 0f);
        SceneValidator.Report(scene);
    }
}
