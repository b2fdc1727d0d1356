namespace Wraithwatch.Content.House;

using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Rendering;

/// <summary>
/// Draws an object's small details only near the view: switches, things on shelves, doors deep inside the house.
/// The software rasteriser pays for every draw, seen or not, so what cannot be made out is not drawn.
/// </summary>
public sealed class DetailDistance : Behaviour
{
    public float distance = 10f;

    private readonly List<Renderer> renderers = new();
    private bool shown = true;
    private int phase;

    protected override void Start()
    {
        renderers.AddRange(GetComponentsInChildren<Renderer>(includeInactive: true));
        phase = (int)((uint)StableHash.Fnv1a(gameObject.name) % 8);
        Refresh(force: true);
    }

    protected override void LateUpdate()
    {
        // A few objects a frame is plenty: the view moves a few centimetres between frames.
        if ((Time.frameCount + phase) % 8 == 0) Refresh(force: false);
    }

    private void Refresh(bool force)
    {
        var cam = Camera.main;
        bool near = cam == null || (cam.transform.position - transform.position).LengthSquared() <= distance * distance;
        if (near == shown && !force) return;
        shown = near;
        foreach (var r in renderers)
            if (r.alive) r.enabled = near;
    }
}
