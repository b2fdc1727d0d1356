using WraithEngine;

namespace Wraithwatch;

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
        SceneValidator.Report(scene);
    }
}
