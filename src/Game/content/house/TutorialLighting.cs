namespace Wraithwatch.Content.House;

using Wraithwatch.Location;

/// <summary>
/// The two lighting sets of "Tutorial", baked from the training house's plan by the same light model as the mission
/// house, the first time they are asked for.
/// </summary>
internal static class TutorialLighting
{
    public const string OnPath = "Lighting/Tutorial_On";
    public const string OffPath = "Lighting/Tutorial_Off";

    private static readonly HouseLighting.Sets sets = new(HousePlan.GetTraining, "Tutorial");

    public static void Register() => sets.Register();

    public static HouseLightmap Layout() => sets.Layout();

    public static MyLightBullshit Get(bool lit) => sets.Get(lit);
}
