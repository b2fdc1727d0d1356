namespace WraithEngine.UI;

using WraithEngine.Objects;

/// <summary>
/// The root of an interface: its tree is laid out at 1280x720 and scaled uniformly, centred, into the window.
/// Canvases draw and take the pointer in <see cref="sortOrder"/> order (higher on top; equal orders in creation
/// order). A canvas inside another canvas's tree is drawn on its own with its own order.
/// </summary>
public sealed class UICanvas : Component
{
    private static readonly List<UICanvas> all = new();
    private static long nextSerial;
    internal long serial;
    private int sortOrderValue;

    public int sortOrder
    {
        get => sortOrderValue;
        set { sortOrderValue = value; orderDirty = true; }
    }

    internal static bool orderDirty = true;

    protected internal override void OnAttached()
    {
        UI.Install();
        serial = nextSerial++;
        all.Add(this);
        orderDirty = true;
    }

    protected internal override void OnRemoved()
    {
        all.Remove(this);
        orderDirty = true;
    }

    /// <summary>Every canvas, lowest order first (drawing order); includes inactive ones.</summary>
    internal static List<UICanvas> ordered
    {
        get
        {
            if (orderDirty)
            {
                all.RemoveAll(c => c.destroyed);
                all.Sort((a, b) => a.sortOrderValue != b.sortOrderValue ? a.sortOrderValue.CompareTo(b.sortOrderValue) : a.serial.CompareTo(b.serial));
                orderDirty = false;
            }
            return all;
        }
    }

    internal static void ResetAll()
    {
        all.Clear();
        orderDirty = true;
    }
}

/// <summary>
/// Opacity over a subtree: alphas multiply down nested groups. <see cref="interactable"/> false makes every
/// widget below refuse input (they still catch the pointer); <see cref="blocksRaycasts"/> false lets the pointer
/// pass through the subtree to whatever lies beneath.
/// </summary>
public sealed class UIGroup : Component
{
    private float alphaValue = 1f;

    public float alpha
    {
        get => alphaValue;
        set => alphaValue = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    public bool interactable = true;
    public bool blocksRaycasts = true;

    /// <summary>The product of the alphas of every group on the object and above it.</summary>
    public static float AlphaOf(Transform t)
    {
        float a = 1f;
        for (var node = t; node != null; node = node.parent)
        {
            foreach (var c in node.gameObject.allComponents)
                if (c is UIGroup g && !g.destroyed) a *= g.alphaValue;
        }
        return a;
    }

    /// <summary>False when a group on the object or above it is not interactable.</summary>
    public static bool InteractableAt(Transform t)
    {
        for (var node = t; node != null; node = node.parent)
        {
            foreach (var c in node.gameObject.allComponents)
                if (c is UIGroup g && !g.destroyed && !g.interactable) return false;
        }
        return true;
    }
}

/// <summary>Clips the drawing and the pointer of its subtree to its rect (scrolling lists, text boxes).</summary>
public sealed class UIMask : Component
{
}
