namespace WraithEngine.Navigation;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;

/// <summary>
/// Walks its object over <see cref="NavMesh.surface"/> toward <see cref="destination"/> in game time, turning to
/// face where it goes. The object's position is the agent's feet on the surface. Setting a destination plans the
/// path at once; while no surface exists the request waits (<see cref="pathPending"/>) and is planned on the first
/// frame one does.
/// </summary>
public sealed class NavAgent : Behaviour
{
    /// <summary>Top speed in metres per second.</summary>
    public float speed = 3.5f;
    /// <summary>Turning speed in degrees per second.</summary>
    public float angularSpeed = 360f;
    /// <summary>Speeding up and braking, in metres per second squared.</summary>
    public float acceleration = 8f;
    /// <summary>Stop this far from the end of the path.</summary>
    public float stoppingDistance;
    /// <summary>Slow down before the end of the path rather than stop dead.</summary>
    public bool autoBraking = true;
    /// <summary>Whether the agent turns its object toward its motion.</summary>
    public bool updateRotation = true;
    /// <summary>Held: keeps the path but does not move.</summary>
    public bool isStopped;

    private Vector3 requested;
    private Vector3[] corners = Array.Empty<Vector3>();
    private int cornerIndex;
    private NavMeshPathStatus status = NavMeshPathStatus.PathInvalid;
    private bool pending;
    private int node = -1;
    private int surfaceVersion = -1;
    private Vector3 placed;
    private float currentSpeed;

    public bool pathPending => pending;
    public bool hasPath => corners.Length > 0;
    public NavMeshPathStatus pathStatus => status;
    /// <summary>Whether the agent stands on the surface.</summary>
    public bool isOnNavMesh => node >= 0 && surfaceVersion == NavMesh.version;
    public Vector3 velocity { get; private set; }

    /// <summary>The next corner the agent walks toward.</summary>
    public Vector3 steeringTarget => cornerIndex < corners.Length ? corners[cornerIndex] : transform.position;

    /// <summary>The current path (a copy).</summary>
    public NavMeshPath path => new() { corners = (Vector3[])corners.Clone(), status = status };

    /// <summary>Where the agent is going: the end of its path once planned (the reachable point nearest the request).</summary>
    public Vector3 destination
    {
        get => corners.Length > 0 ? corners[^1] : requested;
        set => SetDestination(value);
    }

    /// <summary>Distance left along the path; 0 without a path (and while one is pending).</summary>
    public float remainingDistance
    {
        get
        {
            if (corners.Length == 0 || pending) return 0f;
            var p = transform.position;
            float d = 0f;
            var prev = p;
            for (int i = cornerIndex; i < corners.Length; i++)
            {
                d += Vector3.Distance(prev, corners[i]);
                prev = corners[i];
            }
            return d;
        }
    }

    /// <summary>Plans a path to the point; false when no path can start (no surface is not a failure: it waits).</summary>
    public bool SetDestination(Vector3 target)
    {
        requested = target;
        var s = NavMesh.surface;
        if (s == null)
        {
            pending = true;
            return true;
        }
        return Replan();
    }

    /// <summary>Moves the agent onto the surface at the point (nearest surface point) and drops its path.</summary>
    public bool Warp(Vector3 position)
    {
        var s = NavMesh.surface;
        ClearPath();
        pending = false;
        requested = position;
        if (s == null || s.nodeCount == 0)
        {
            SetPosition(position);
            node = -1;
            return false;
        }
        int n = NavMesh.StartNode(s, position, out var onSurface);
        if (n < 0) return false;
        node = n;
        surfaceVersion = NavMesh.version;
        SetPosition(onSurface);
        return true;
    }

    public void ResetPath()
    {
        ClearPath();
        pending = false;
    }

    private void ClearPath()
    {
        corners = Array.Empty<Vector3>();
        cornerIndex = 0;
        status = NavMeshPathStatus.PathInvalid;
        velocity = Vector3.Zero;
        currentSpeed = 0f;
    }

    private void SetPosition(Vector3 p)
    {
        transform.position = p;
        placed = transform.position;
    }

    private bool Replan()
    {
        pending = false;
        var s = NavMesh.surface;
        if (s == null || s.nodeCount == 0)
        {
            ClearPath();
            return false;
        }
        var from = transform.position;
        if (!NavMesh.Plan(s, from, requested, out var c, out var st))
        {
            ClearPath();
            status = NavMeshPathStatus.PathInvalid;
            return false;
        }
        corners = c;
        status = st;
        cornerIndex = corners.Length > 1 ? 1 : 0;
        surfaceVersion = NavMesh.version;
        node = NavMesh.StartNode(s, from, out var onSurface);
        if (Vector3.DistanceSquared(onSurface, from) > 1e-10f) SetPosition(onSurface);
        placed = transform.position;
        return true;
    }

    protected internal override void Update()
    {
        var s = NavMesh.surface;
        if (s == null) return;
        if (surfaceVersion != NavMesh.version)
        {
            // A new surface: stand on it again and re-plan any walk.
            surfaceVersion = NavMesh.version;
            node = NavMesh.StartNode(s, transform.position, out _);
            if (corners.Length > 0) pending = true;
        }
        if (Vector3.DistanceSquared(transform.position, placed) > 1e-6f)
        {
            // Moved by someone else: carry on from there.
            placed = transform.position;
            node = NavMesh.StartNode(s, placed, out _);
            if (corners.Length > 0) pending = true;
        }
        if (pending) Replan();

        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        if (corners.Length == 0 || isStopped || node < 0)
        {
            velocity = Vector3.Zero;
            currentSpeed = 0f;
            return;
        }
        float left = remainingDistance - stoppingDistance;
        if (left <= 1e-4f)
        {
            velocity = Vector3.Zero;
            currentSpeed = 0f;
            return;
        }
        float target = speed;
        if (autoBraking && acceleration > 0f) target = MathF.Min(target, MathF.Max(MathF.Sqrt(2f * acceleration * left), 0.25f));
        currentSpeed = acceleration > 0f ? Mathf.MoveTowards(currentSpeed, target, acceleration * dt) : target;
        float step = MathF.Min(currentSpeed * dt, left);

        var start = transform.position;
        var pos = start;
        while (step > 1e-6f && cornerIndex < corners.Length)
        {
            var c = corners[cornerIndex];
            var flat = new Vector3(c.X - pos.X, 0f, c.Z - pos.Z);
            float l = flat.Length();
            if (l <= step)
            {
                pos = new Vector3(c.X, pos.Y, c.Z);
                step -= l;
                Follow(s, ref pos);
                if (cornerIndex < corners.Length - 1) cornerIndex++;
                else break;
                continue;
            }
            pos += flat / l * step;
            step = 0f;
            Follow(s, ref pos);
        }
        SetPosition(pos);
        velocity = (pos - start) / dt;

        var flatVelocity = new Vector3(velocity.X, 0f, velocity.Z);
        if (updateRotation && flatVelocity.LengthSquared() > 1e-4f)
        {
            var want = Rotation.LookRotation(flatVelocity, Vector3.UnitY);
            var have = transform.rotation;
            float angle = Rotation.Angle(have, want);
            float turn = angularSpeed * dt;
            transform.rotation = angle <= turn || angle < 1e-3f ? want : Quaternion.Slerp(have, want, turn / angle);
            placed = transform.position;
        }
    }

    /// <summary>Keeps the feet on the floor of the cell now under them, stepping along the surface's links.</summary>
    private void Follow(NavSurface s, ref Vector3 pos)
    {
        if (node < 0) return;
        if (!s.ColumnOf(pos.X, pos.Z, out int cx, out int cz)) return;
        int c = cz * s.width + cx;
        int at = s.nodeColumn[node];
        if (c != at)
        {
            int ax = s.ColumnX(at), az = s.ColumnZ(at);
            int next = -1;
            int dx = cx - ax, dz = cz - az;
            if (Math.Abs(dx) + Math.Abs(dz) == 1) next = s.links[node * 4 + (dx == 1 ? 0 : dx == -1 ? 2 : dz == 1 ? 1 : 3)];
            else if (Math.Abs(dx) == 1 && Math.Abs(dz) == 1) next = s.Diagonal(node, dx == 1 ? 0 : 2, dz == 1 ? 1 : 3);
            if (next < 0)
            {
                // Off the linked cells (a rounding at a corner): take the floor of that column nearest our height.
                next = s.NodeUnder(new Vector3(pos.X, s.nodeY[node], pos.Z), s.settings.stepHeight + 0.05f, s.settings.stepHeight + 0.05f);
            }
            if (next >= 0) node = next;
        }
        pos.Y = s.nodeY[node];
    }
}
