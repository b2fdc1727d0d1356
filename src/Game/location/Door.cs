namespace Wraithwatch.Location;

using System.Collections;
using System.Numerics;
using Architect;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.Routines;
using Wraithwatch.Services;

/// <summary>
/// A door on its hinge: the object's pivot is the hinge and the leaf hangs off it as a child. Each interaction
/// reverses the swing from wherever the door is; a player's swing takes a second, the ghost's a tenth. The two
/// leaves of a double door are each other's <see cref="partner"/>: whatever moves one moves both.
/// </summary>
[ParentModule("Interactable Objects")]
public sealed class Door : InteractableObject
{
    /// <summary>How far in front of the leaf the boards of a closed room are nailed.</summary>
    internal const float BoardsOffset = 0.07f;
    public const float PlayerSpeed = 1f;
    public const float GhostSpeed = 10f;
    public const float OpenAngle = 90f;

    public bool isOpened;
    /// <summary>A locked door ignores every interaction.</summary>
    public bool isLocked;
    /// <summary>The swing's progress over its time, 0 to 1 (ease in and out unless the scene sets another).</summary>
    public Curve animation = Curve.EaseInOut(0f, 0f, 1f, 1f);
    /// <summary>Opens the other way (the right leaf of a pair).</summary>
    public bool mirror;
    /// <summary>A main door of the location: shut and locked from a pre-hunt until the ghost watches again.</summary>
    public bool isMain;
    /// <summary>A closet door, with its own sound.</summary>
    public bool isWardrobe;
    /// <summary>The other leaf of a double door, if this is one.</summary>
    public Door? partner;

    private Routine? swing;

    public override string objectName => isOpened ? "Close" : "Open";

    /// <summary>True while the door is moving.</summary>
    public bool isSwinging => swing is { finished: false };

    public override void Action(bool ghost)
    {
        if (isLocked) return;
        Swing(ghost, sound: true);
        // The other leaf goes the same way, without a second sound; a leaf already there stays.
        var other = partner;
        if (other != null && other.alive && other != this && !other.isLocked && other.isOpened != isOpened) other.Swing(ghost, sound: false);
    }

    private void Swing(bool ghost, bool sound)
    {
        StopRoutine(swing);
        bool wasOpened = isOpened;
        isOpened = !isOpened;
        swing = StartRoutine(ISwing(ghost, wasOpened, sound));
    }

    /// <summary>The local rotation of the door when fully open.</summary>
    public Quaternion openRotation => Rotation.Euler(0f, mirror ? -OpenAngle : OpenAngle, 0f);

    private IEnumerator ISwing(bool ghost, bool closing, bool withSound)
    {
        Sound sound = isWardrobe ? Sound.Item_door_wardrobe
            : closing ? (ghost ? Sound.Item_door_slam1 : Sound.Item_door_close)
            : Sound.Item_door_open;
        if (withSound) SoundManager.PlayAtPoint(sound, transform.position);

        var start = transform.localRotation;
        var end = closing ? Quaternion.Identity : openRotation;
        float speed = ghost ? GhostSpeed : PlayerSpeed;
        float t = 0f;
        while (true)
        {
            yield return null;
            transform.localRotation = Quaternion.Lerp(start, end, animation.Evaluate(t));
            t += Time.deltaTime * speed;
            if (t > 1f) break;
        }
        // The last step falls short of the end by up to a frame; a door must shut (and open) all the way.
        transform.localRotation = end;
    }

    /// <summary>Every active main door: shuts the open ones as the ghost would, then locks or unlocks them all.</summary>
    public static void SetMainDoorsLock(bool lockDoors)
    {
        foreach (var door in GameObject.FindObjectsOfType<Door>())
        {
            if (!door.isMain) continue;
            if (lockDoors && door.isOpened) door.Action(true);
            door.isLocked = lockDoors;
        }
    }

    /// <summary>The middle of the leaf in the door's own space (where boards go across it).</summary>
    internal Vector3 LeafCentre()
    {
        var renderers = GetComponentsInChildren<Renderer>(includeInactive: true);
        if (renderers.Count == 0) return new Vector3(0f, 1.05f, 0f);
        var b = renderers[0].bounds;
        for (int i = 1; i < renderers.Count; i++) b.Encapsulate(renderers[i].bounds);
        var local = transform.InverseTransformPoint(b.center);
        return new Vector3(local.X, local.Y, 0f);
    }
}
