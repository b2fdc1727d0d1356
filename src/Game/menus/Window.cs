namespace Wraithwatch.Menus;

using Architect;
using Injection;
using WraithEngine.Core;
using WraithEngine.Objects;

/// <summary>
/// A dialog or panel created from its template by the <see cref="WindowsManager"/>, shown once, destroyed when
/// closed. Plain windows use this class as it is: their template binds the close button to <see cref="Close"/>.
/// </summary>
[ParentModule("WindowsManagement")]
public class Window : Behaviour
{
    /// <summary>The manager that created the window, filled from the registry right after creation.</summary>
    [Inject] protected WindowsManager? windowsManager;

    /// <summary>The type the window was opened as (for the trace).</summary>
    public WindowType windowType { get; internal set; }

    /// <summary>The manager whose Open made it; it may differ from the registry's when a scene has none registered.</summary>
    internal WindowsManager? opener;

    private bool closed;

    public bool isClosed => closed;

    /// <summary>Called once after creation and injection with the payload given to Open.</summary>
    public virtual void Show(object? data)
    {
    }

    /// <summary>Destroys the window (at the end of the frame) and takes it off the open list at once.</summary>
    public virtual void Close()
    {
        GameObject.Destroy(gameObject);
        windowsManager?.windows.Remove(this);
        if (opener != null && opener != windowsManager) opener.windows.Remove(this);
        if (closed) return;
        closed = true;
        Trace.Emit("window", $"closed {windowType}");
    }
}
