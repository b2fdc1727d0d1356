namespace Wraithwatch.Ghost;

using System.Numerics;
using WraithEngine.Objects;

/// <summary>
/// A burning incense as the hunting ghost sees it: the incense tool implements this on its behaviour, and the
/// hunt reads the first one in the scene that is burning.
/// </summary>
public interface IIncenseEffect
{
    /// <summary>Burning now.</summary>
    bool isActive { get; }
    /// <summary>How far from <see cref="position"/> the smoke holds the ghost.</summary>
    float radius { get; }
    Vector3 position { get; }
}

public static class IncenseEffect
{
    /// <summary>The first incense of the scene that is burning, or null.</summary>
    public static IIncenseEffect? FindBurning()
    {
        foreach (var incense in GameObject.FindObjectsOfType<IIncenseEffect>())
            if (incense.isActive) return incense;
        return null;
    }

    /// <summary>Whether the point is in the smoke of the first burning incense.</summary>
    public static bool Holds(Vector3 point)
    {
        var incense = FindBurning();
        return incense != null && Vector3.Distance(point, incense.position) <= incense.radius;
    }
}
