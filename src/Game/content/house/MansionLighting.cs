namespace Wraithwatch.Content.House;

using Wraithwatch.Location;

/// <summary>The two lighting sets of "Location_1", baked from the mansion's plan by the house's light model.</summary>
internal static class MansionLighting
{
    public const string OnPath = "Lighting/Location_1_On";
    public const string OffPath = "Lighting/Location_1_Off";

    private static readonly HouseLighting.Sets sets = new(HousePlan.GetMansion, "Location_1");

    public static void Register() => sets.Register();

    public static HouseLightmap Layout() => sets.Layout();

    public static MyLightBullshit Get(bool lit) => sets.Get(lit);
}
