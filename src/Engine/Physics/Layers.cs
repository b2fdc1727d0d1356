namespace WraithEngine.Physics;

using WraithEngine.Core;

/// <summary>
/// Names of the 32 object layers. Masks are int bitmasks, one bit per layer (bit 31 is the sign bit).
/// The built-in names are fixed; content may name the free layers with <see cref="SetName"/> (names are
/// configuration, so they outlive <see cref="Engine.Reset"/>).
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Player = 8;

    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;
    /// <summary>What a ray cast hits when no mask is given: everything but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    private static readonly string[] builtIn = BuildBuiltIn();
    private static readonly string[] names = (string[])builtIn.Clone();

    private static string[] BuildBuiltIn()
    {
        var n = new string[32];
        Array.Fill(n, "");
        n[Default] = "Default";
        n[TransparentFX] = "TransparentFX";
        n[IgnoreRaycast] = "Ignore Raycast";
        n[Water] = "Water";
        n[UI] = "UI";
        n[Player] = "Player";
        return n;
    }

    /// <summary>The layer with that name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++)
            if (names[i] == name) return i;
        return -1;
    }

    /// <summary>The layer's name; empty for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] : "";

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>Names a free layer. The built-in layers keep their names.</summary>
    public static void SetName(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0 to 31");
        if (builtIn[layer] != "") throw new InvalidOperationException($"layer {layer} is built in as '{builtIn[layer]}'");
        names[layer] = name ?? "";
    }
}
