namespace Wraithwatch.Player;

using System.Globalization;
using System.Numerics;
using Architect;
using Injection;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Physics;
using WraithEngine.Rendering;
using WraithEngine.UI;
using Wraithwatch.Frame;
using Wraithwatch.Location;
using Wraithwatch.Services;

/// <summary>
/// The local player in a mission: walks by the joystick, sinks under gravity, steps audibly every 1.7 m, and
/// focuses whatever interactable object the ray from the screen centre rests on.
/// </summary>
[ParentModule("Player")]
public sealed class PlayerController : Behaviour, IAutoBaseObject
{
    /// <summary>Metres walked between two footsteps.</summary>
    public const float StepDistance = 1.7f;

    public Inventory? inventory;
    /// <summary>The interactable the ray rests on, if it may be used; the interface reads it every frame.</summary>
    public InteractableObject? focusedObject { get; private set; }
    /// <summary>Raised after every local interaction.</summary>
    public event Action<InteractableObject>? OnInteract;
    /// <summary>False keeps the focus empty (a killed player).</summary>
    public bool canInteract = true;

    public CharacterMover? characterController;
    public Camera? mainCamera;
    /// <summary>The last ray cast's result (valid while <see cref="hasHit"/>).</summary>
    public RaycastHit hit;
    public bool hasHit;
    /// <summary>Metres walked since the last footstep.</summary>
    public float stepTimer;
    public float speed = 2.2f;
    public float interactRange = 2.5f;
    public UIJoystick? joystick;

    /// <summary>Every layer from 0 to 30 but "Player" and "Ignore Raycast": the ray passes through players.</summary>
    public static int focusMask => int.MaxValue & ~(1 << Layers.Player) & ~(1 << Layers.IgnoreRaycast);

    /// <summary>The scene's local player: the registered one while it lives, else the first in the scene.</summary>
    public static PlayerController? local
    {
        get
        {
            var registered = Injector.Get<PlayerController>();
            if (registered != null && registered.alive) return registered;
            return GameObject.FindObjectOfType<PlayerController>();
        }
    }

    protected override void Start()
    {
        gameObject.name = LocalPlayer.objectName;
        // The desktop has no cursor lock: the look is a drag, so the pointer stays free.
        characterController ??= GetComponent<CharacterMover>();
        mainCamera ??= GetComponentInChildren<Camera>();
        inventory ??= GetComponent<Inventory>();
        ScriptCommands.Register(this);
    }

    protected override void OnDestroy() => ScriptCommands.Unregister(this);

    protected override void Update()
    {
        UpdateFocus();
        float dt = Time.deltaTime;
        var walk = Vector3.Zero;
        if (joystick != null && joystick.alive)
            walk = transform.forward * joystick.vertical * speed + transform.right * joystick.horizontal * speed;
        float walked = (walk * dt).Length();
        if (characterController != null && characterController.alive)
        {
            var before = transform.position;
            characterController.Move(walk * dt);
            // Steps follow the ground covered: pushing against a wall or a closed leaf makes no footsteps.
            var moved = transform.position - before;
            walked = MathF.Min(walked, new Vector2(moved.X, moved.Z).Length());
            // No fall speed builds up: the player sinks at gravity's magnitude while nothing holds it.
            characterController.Move(Physics.gravity * dt);
        }
        stepTimer += walked;
        if (stepTimer > StepDistance)
        {
            stepTimer = 0f;
            SoundManager.PlayAtPoint(Sound.Player_step, transform.position - Vector3.UnitY);
        }
    }

    private void UpdateFocus()
    {
        if (mainCamera == null || !mainCamera.alive)
        {
            hasHit = false;
            focusedObject = null;
            aimedObject = null;
            return;
        }
        var centre = new Vector2(mainCamera.pixelWidth / 2, mainCamera.pixelHeight / 2);
        var ray = mainCamera.ScreenPointToRay(centre);
        // Trigger zones (the outdoor zone across the entrance) are not things to look at.
        hasHit = Physics.Raycast(ray, out hit, interactRange, focusMask, QueryTriggerInteraction.Ignore);
        var target = hasHit ? InteractableOf(hit) : null;
        // Past the edge of a small tool the ray lands on the table (or on a bottle that is no thing to use): the
        // tool's focus volume still catches it.
        if (target == null || target is FallItem) target = ToolInFocusVolume(ray, hasHit ? hit.distance : interactRange) ?? target;
        aimedObject = target;
        focusedObject = target == null || target is FallItem || !canInteract ? null : target;
    }

    /// <summary>What the last ray aimed at, before the focus rules (the action button operates it).</summary>
    private InteractableObject? aimedObject;

    /// <summary>
    /// The lying tool whose focus volume the ray enters before <paramref name="reach"/>, the one whose middle is
    /// nearest the ray when volumes overlap. Held tools (locked) are only found by their own shape.
    /// </summary>
    private static ToolItem? ToolInFocusVolume(Ray ray, float reach)
    {
        var d = Vector3.Normalize(ray.direction);
        ToolItem? best = null;
        float bestOff = float.PositiveInfinity;
        foreach (var tool in ToolItem.all)
        {
            if (tool == null || !tool.alive || !tool.isActiveAndEnabled || tool.locked) continue;
            var box = tool.focusVolume;
            if (!RayEnters(box, ray.origin, d, reach)) continue;
            var toCentre = box.center - ray.origin;
            float off = (toCentre - d * Vector3.Dot(toCentre, d)).Length();
            if (off < bestOff)
            {
                bestOff = off;
                best = tool;
            }
        }
        return best;
    }

    /// <summary>Slab test: whether the ray from <paramref name="origin"/> along the unit <paramref name="d"/> meets the box within <paramref name="reach"/>.</summary>
    internal static bool RayEnters(Bounds box, Vector3 origin, Vector3 d, float reach)
    {
        float near = 0f, far = reach;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? origin.X : axis == 1 ? origin.Y : origin.Z;
            float dir = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? box.min.X : axis == 1 ? box.min.Y : box.min.Z;
            float hi = axis == 0 ? box.max.X : axis == 1 ? box.max.Y : box.max.Z;
            if (MathF.Abs(dir) < 1e-8f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t1 = (lo - o) / dir, t2 = (hi - o) / dir;
            if (t1 > t2) (t1, t2) = (t2, t1);
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            if (near > far) return false;
        }
        return true;
    }

    /// <summary>The interactable a hit belongs to: on the collider's object or the nearest above it (a door's leaf, a lamp's switch).</summary>
    public static InteractableObject? InteractableOf(RaycastHit h)
    {
        if (h.collider == null || !h.collider.alive) return null;
        var found = h.collider.GetComponentInParent<InteractableObject>();
        return found != null && found.alive && found.enabled ? found : null;
    }

    /// <summary>The action button: operates what the last ray hit, as the player.</summary>
    public void Interact()
    {
        var target = aimedObject;
        if (target == null || !target.alive || !target.enabled) return;
        Trace.Emit("interact", ObjectPaths.ObjectToPath(target.gameObject) + " player");
        target.Action(false);
        Engine.Raise(OnInteract, target);
    }

    // Scripted runs ------------------------------------------------------------------------------------------

    /// <summary>The camera's offset above the body's origin, and the body's origin above its feet.</summary>
    private float eyeAboveOrigin => mainCamera != null ? mainCamera.transform.position.Y - transform.position.Y : 0.75f;

    private float originAboveFeet => characterController != null
        ? characterController.height / 2f - characterController.center.Y
        : 0.9f;

    /// <summary>Turns body yaw and camera pitch so the screen centre looks at a world point.</summary>
    public void LookAt(Vector3 point)
    {
        var eye = mainCamera != null ? mainCamera.transform.position : transform.position;
        var d = point - eye;
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        float yaw = MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
        float pitch = MathF.Atan2(-d.Y, flat) * Mathf.Rad2Deg;
        var look = GetComponentInChildren<CameraBehaviour>(includeInactive: true);
        if (look != null) look.SetView(yaw, pitch);
        else
        {
            transform.rotation = Rotation.Euler(0f, yaw, 0f);
            if (mainCamera != null) mainCamera.transform.localRotation = Rotation.Euler(pitch, 0f, 0f);
        }
        UpdateFocus();
    }

    /// <summary>"aim PATH": the view turns onto the object without moving.</summary>
    public void Aim(GameObject target) => LookAt(ScriptCommands.AimPoint(target));

    /// <summary>
    /// "goto PATH": stands on free, walkable ground about 1.2 m from the object where it can be seen, on the side
    /// nearest to where the player is, and looks at it.
    /// </summary>
    public bool GoTo(GameObject target)
    {
        var point = ScriptCommands.AimPoint(target);
        if (!ScriptCommands.FindStandingPlace(this, target, point, originAboveFeet, eyeAboveOrigin, out var place)) return false;
        transform.position = place;
        LookAt(point);
        return true;
    }

    internal float radius => characterController?.radius ?? 0.3f;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{name} at {transform.position}");
}
