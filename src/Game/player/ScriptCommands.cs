namespace Wraithwatch.Player;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.Objects;
using WraithEngine.Physics;
using WraithEngine.Rendering;
using Wraithwatch.Frame;

/// <summary>
/// The input script's "goto PATH" and "aim PATH" for the local player, and "screenshot FILE" when the host
/// has not given one. Registered when the player starts, removed when it goes.
/// </summary>
public static class ScriptCommands
{
    public const string GoToVerb = "goto";
    public const string AimVerb = "aim";
    public const string ScreenshotVerb = "screenshot";
    /// <summary>How far from the object "goto" tries to stand first.</summary>
    public const float StandDistance = 1.2f;

    private static PlayerController? owner;
    private static Action<string[]>? screenshotFallback;

    public static void Register(PlayerController player)
    {
        owner = player;
        InputScript.handlers[GoToVerb] = GoTo;
        InputScript.handlers[AimVerb] = Aim;
        if (!InputScript.handlers.ContainsKey(ScreenshotVerb))
        {
            screenshotFallback = args => Engine.renderer.Screenshot(string.Join(' ', args));
            InputScript.handlers[ScreenshotVerb] = screenshotFallback;
        }
    }

    public static void Unregister(PlayerController player)
    {
        if (owner != player) return;
        owner = null;
        InputScript.handlers.Remove(GoToVerb);
        InputScript.handlers.Remove(AimVerb);
        if (screenshotFallback != null && InputScript.handlers.TryGetValue(ScreenshotVerb, out var h) && h == screenshotFallback)
            InputScript.handlers.Remove(ScreenshotVerb);
        screenshotFallback = null;
    }

    private static PlayerController Player()
    {
        if (owner != null && owner.alive && owner.isActiveAndEnabled) return owner;
        return PlayerController.local ?? throw new InvalidOperationException("there is no local player");
    }

    // Paths may hold spaces ("[Player 1] Mira"): the arguments are one path.
    private static GameObject Target(string verb, string[] args)
    {
        var path = string.Join(' ', args);
        return ObjectPaths.PathToObject(path) ?? throw new InvalidOperationException($"{verb}: no active object at '{path}'");
    }

    private static void GoTo(string[] args)
    {
        var target = Target(GoToVerb, args);
        var player = Player();
        if (!player.GoTo(target))
            throw new InvalidOperationException($"{GoToVerb}: no free, walkable place next to '{string.Join(' ', args)}' from which it can be seen");
    }

    private static void Aim(string[] args) => Player().Aim(Target(AimVerb, args));

    /// <summary>The middle of what can be hit of the object: its solid colliders, else its drawn parts, else its origin.</summary>
    public static Vector3 AimPoint(GameObject target)
    {
        var box = new Bounds();
        bool any = false;
        foreach (var c in target.GetComponentsInChildren<Collider>())
        {
            if (c.isTrigger || !c.isActiveAndEnabled) continue;
            Add(c.bounds);
        }
        if (!any)
            foreach (var r in target.GetComponentsInChildren<Renderer>()) Add(r.bounds);
        return any ? box.center : target.transform.position;

        void Add(Bounds b)
        {
            if (any) box.Encapsulate(b);
            else box = b;
            any = true;
        }
    }

    /// <summary>
    /// A place for the body's origin near the object: ground below (not steep), room for the capsule, and a clear
    /// line from the eye to the aim point within the interaction range. Among those, the one nearest the player's
    /// current place, preferring the floor the player stands on and a place square before the object's face.
    /// </summary>
    internal static bool FindStandingPlace(PlayerController player, GameObject target, Vector3 point,
        float originAboveFeet, float eyeAboveOrigin, out Vector3 place)
    {
        place = default;
        float radius = player.radius;
        int solid = Layers.AllLayers & ~(1 << Layers.Player) & ~(1 << Layers.IgnoreRaycast);
        var here = player.transform.position;
        float hereFeet = here.Y - originAboveFeet;
        float best = float.PositiveInfinity;
        float height = originAboveFeet * 2f;
        var forward = target.transform.forward;
        var facing = new Vector2(forward.X, forward.Z);
        facing = facing.LengthSquared() > 1e-6f ? Vector2.Normalize(facing) : Vector2.UnitY;
        foreach (float distance in new[] { StandDistance, 1.0f, 1.5f, 0.8f, 1.9f })
        {
            for (int k = 0; k < 16; k++)
            {
                float a = k * 22.5f * Mathf.Deg2Rad;
                var spot = point + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * distance;
                var from = new Vector3(spot.X, point.Y + 0.6f, spot.Z);
                if (!Physics.Raycast(from, -Vector3.UnitY, out var ground, 3.2f, solid, QueryTriggerInteraction.Ignore)) continue;
                if (ground.normal.Y < 0.7f || ground.transform.IsChildOf(target.transform)) continue;
                var feet = ground.point;
                if (!Fits(feet, radius, height, solid)) continue;
                var eye = feet + Vector3.UnitY * (originAboveFeet + eyeAboveOrigin);
                if (!Sees(eye, point, target, player.interactRange)) continue;
                // Squarely before or behind the object's face (a switch, a door) rather than at its edge.
                float square = MathF.Abs(Vector2.Dot(new Vector2(MathF.Sin(a), MathF.Cos(a)), facing));
                float score = Vector2.Distance(new Vector2(spot.X, spot.Z), new Vector2(here.X, here.Z)) + 3f * MathF.Abs(feet.Y - hereFeet)
                    + 2f * (1f - square);
                if (score < best)
                {
                    best = score;
                    place = feet + Vector3.UnitY * (originAboveFeet + 0.01f);
                }
            }
            if (best < float.PositiveInfinity) return true;
        }
        return false;
    }

    private static bool Fits(Vector3 feet, float radius, float height, int mask)
    {
        float r = radius + 0.02f;
        foreach (float y in new[] { r + 0.06f, height / 2f, height - r })
            if (Physics.CheckSphere(feet + Vector3.UnitY * y, r, mask, QueryTriggerInteraction.Ignore)) return false;
        return true;
    }

    private static bool Sees(Vector3 eye, Vector3 point, GameObject target, float range)
    {
        var d = point - eye;
        float length = d.Length();
        if (length < 1e-3f) return false;
        bool solid = target.GetComponentInChildren<Collider>() != null;
        if (!Physics.Raycast(eye, d, out var h, length + 0.5f, PlayerController.focusMask, QueryTriggerInteraction.Ignore))
            return !solid && length <= range;
        // Something drawn but not solid (a print on the floor) is seen when the line reaches it before anything else.
        if (!solid) return h.distance >= length - 0.05f && length <= range;
        return h.transform.IsChildOf(target.transform) && h.distance <= range;
    }
}
