namespace WraithEngine.Rendering;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Imaging;
using WraithEngine.Input;
using WraithEngine.Objects;

/// <summary>A picture a camera draws into instead of the window; read back with <see cref="ReadPixels"/>.</summary>
public sealed class RenderTexture
{
    public int width { get; }
    public int height { get; }
    public string name = "";

    /// <summary>The frame count of the last time a camera drew into it; -1 before.</summary>
    public int lastRenderedFrame { get; internal set; } = -1;

    internal object? gpu;

    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a render texture needs a positive size");
        this.width = width;
        this.height = height;
    }

    /// <summary>Copies the picture to memory, top row first; null without a window or before anything was drawn.</summary>
    public Image? ReadPixels() => RenderBackend.current?.ReadPixels(this);

    /// <summary>Frees the GPU copy (it is made again on the next use).</summary>
    public void Release() => RenderBackend.current?.Release(this);
}

/// <summary>
/// A view into the scene along the object's forward (+Z). Cameras draw every frame in order of
/// <see cref="depth"/>, into <see cref="targetTexture"/> when set, else into the window.
/// Screen points are window pixels with the origin at the top-left, y down; viewport points run 0 to 1 the same way.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.05f;
    public float farClipPlane = 100f;
    /// <summary>Lower draws first; the window's main view usually 0, overlays above.</summary>
    public float depth;
    public Color clearColor = Color.black;
    /// <summary>False: draws over what is there (depth cleared only), for overlay cameras.</summary>
    public bool clearColorBuffer = true;
    public RenderTexture? targetTexture;
    /// <summary>Layers drawn, one bit per layer.</summary>
    public int cullingMask = -1;

    /// <summary>Size of what the camera draws into: the target texture or the window.</summary>
    public int pixelWidth => targetTexture?.width ?? Math.Max(1, (int)Input.windowSize.X);
    public int pixelHeight => targetTexture?.height ?? Math.Max(1, (int)Input.windowSize.Y);
    public float aspect => (float)pixelWidth / pixelHeight;

    /// <summary>Draws one frame into the target now (a photo). False without a window or when it could not draw.</summary>
    public bool Render() => RenderBackend.current?.RenderCamera(this) ?? false;

    // Projection ---------------------------------------------------------------------------------------

    /// <summary>World to camera space (camera at the origin looking along +Z), row-vector convention.</summary>
    public Matrix4x4 worldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-transform.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(transform.rotation));

    /// <summary>Camera space to clip space (x, y, z in -1..1 after the divide; depth -1 at the near plane).</summary>
    public Matrix4x4 projectionMatrix => Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);

    internal static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 1f, 179f) * 0.5f * Mathf.Deg2Rad);
        near = MathF.Max(1e-4f, near);
        far = MathF.Max(near * 1.001f, far);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    private float tanHalf => MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * 0.5f * Mathf.Deg2Rad);

    /// <summary>Pixels (top-left origin) and, in z, the distance in front of the camera along its forward.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    /// <summary>0..1 across the view (top-left origin) and, in z, the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, worldToCameraMatrix);
        float z = c.Z;
        float w = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float t = tanHalf;
        float nx = c.X / (w * t * aspect);
        float ny = c.Y / (w * t);
        return new Vector3((nx + 1f) * 0.5f, (1f - ny) * 0.5f, z);
    }

    /// <summary>The ray from the near plane through a window pixel (top-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 screen) =>
        ViewportPointToRay(new Vector2(screen.X / pixelWidth, screen.Y / pixelHeight));

    /// <summary>The ray from the near plane through a viewport point (0..1, top-left origin; 0.5, 0.5 is the centre).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float t = tanHalf;
        var dirCam = new Vector3((viewport.X * 2f - 1f) * t * aspect, (1f - viewport.Y * 2f) * t, 1f);
        var rot = transform.rotation;
        var dir = Vector3.Transform(dirCam, rot);
        var origin = transform.position + dir * nearClipPlane;
        return new Ray(origin, Vector3.Normalize(dir));
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / pixelWidth, screen.Y / pixelHeight, screen.Z);
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * pixelWidth, viewport.Y * pixelHeight, viewport.Z);

    /// <summary>A world point at a viewport position and a distance in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float t = tanHalf;
        var dirCam = new Vector3((viewport.X * 2f - 1f) * t * aspect, (1f - viewport.Y * 2f) * t, 1f) * viewport.Z;
        return transform.position + Vector3.Transform(dirCam, transform.rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The six planes of the view (normals inward), for culling.</summary>
    internal Frustum frustum => Frustum.FromMatrix(worldToCameraMatrix * projectionMatrix);

    /// <summary>True when the box is at least partly inside the view.</summary>
    public bool IsVisible(Bounds b) => frustum.Intersects(b);

    // Finding --------------------------------------------------------------------------------------------

    internal static readonly List<Camera> registry = new();
    internal int liveSlot = -1;

    protected internal override void OnEnable() => Renderer.Register(registry, this, ref liveSlot);
    protected internal override void OnDisable() => Renderer.Unregister(registry, ref liveSlot);

    /// <summary>Enabled cameras on active objects, by depth, then creation order.</summary>
    public static List<Camera> allCameras
    {
        get
        {
            var list = new List<Camera>(registry);
            list.Sort(CompareOrder);
            return list;
        }
    }

    internal static int CompareOrder(Camera a, Camera b)
    {
        int d = a.depth.CompareTo(b.depth);
        return d != 0 ? d : a.gameObject.creationIndex.CompareTo(b.gameObject.creationIndex);
    }

    /// <summary>The first enabled camera on an active object tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? main
    {
        get
        {
            Camera? first = null, tagged = null;
            foreach (var c in registry)
            {
                if (first == null || c.gameObject.creationIndex < first.gameObject.creationIndex) first = c;
                if (c.gameObject.tag == "MainCamera" && (tagged == null || c.gameObject.creationIndex < tagged.gameObject.creationIndex)) tagged = c;
            }
            return tagged ?? first;
        }
    }

    static Camera()
    {
        Engine.ResetHooks += () =>
        {
            foreach (var c in registry) c.liveSlot = -1;
            registry.Clear();
        };
    }
}

/// <summary>Six planes, normals pointing in: a point p is inside when n·p + d >= 0 for all.</summary>
internal readonly struct Frustum
{
    private readonly Vector4[] planes;

    private Frustum(Vector4[] planes) { this.planes = planes; }

    /// <summary>Planes of a world-to-clip matrix in row-vector form (clip = p * m).</summary>
    public static Frustum FromMatrix(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        var p = new[] { c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3 };
        for (int i = 0; i < 6; i++)
        {
            float len = new Vector3(p[i].X, p[i].Y, p[i].Z).Length();
            if (len > 1e-12f) p[i] /= len;
        }
        return new Frustum(p);
    }

    public bool Intersects(Bounds b)
    {
        foreach (var p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            float r = MathF.Abs(n.X) * b.extents.X + MathF.Abs(n.Y) * b.extents.Y + MathF.Abs(n.Z) * b.extents.Z;
            if (Vector3.Dot(n, b.center) + p.W + r < 0f) return false;
        }
        return true;
    }

    public bool Contains(Vector3 point, float radius = 0f)
    {
        foreach (var p in planes)
            if (p.X * point.X + p.Y * point.Y + p.Z * point.Z + p.W < -radius) return false;
        return true;
    }
}

/// <summary>What a window puts behind cameras and render textures; null headless.</summary>
internal interface IRenderBackend
{
    bool RenderCamera(Camera camera);
    Image? ReadPixels(RenderTexture texture);
    void Release(RenderTexture texture);
}

internal static class RenderBackend
{
    public static IRenderBackend? current;
}
