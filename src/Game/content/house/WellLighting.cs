namespace Wraithwatch.Content.House;

using Wraithwatch.Location;

/// <summary>
/// The two lighting sets of "Velmor4", baked from the farmstead's plan by the same light model as the house, the
/// first time they are asked for: the yards under the moon, the lamps and lanterns in the lit set only.
/// </summary>
internal static class WellLighting
{
    public const string OnPath = "Lighting/Velmor4_On";
    public const string OffPath = "Lighting/Velmor4_Off";

    private static readonly HouseLighting.Sets sets = new(HousePlan.GetWell, "Velmor4");

    public static void Register() => sets.Register();

    public static HouseLightmap Layout() => sets.Layout();

    public static MyLightBullshit Get(bool lit) => sets.Get(lit);
}
