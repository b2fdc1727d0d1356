namespace Wraithwatch.Player;

using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Architect;
using Injection;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Routines;
using Wraithwatch.Ghost;
using Wraithwatch.Location;

/// <summary>
/// The closet lesson: a hunt begins, the player is levelled, moved and turned into the closet, its doors shut
/// and lock one after another, and fifteen seconds later the ghost calms down and the doors open to the hand again.
/// </summary>
[ParentModule("Tutorial")]
public sealed class HidingCinematic : Cinematic, IAutoInjectObject
{
    public const float DoorWait = 0.5f;
    public const float HiddenSeconds = 15f;

    [Inject] public Ghost? ghost = null;
    [SuppressMessage("Style", "IDE1006", Justification = "The game's documented name for this member")]
    public event Action? onHide;
    /// <summary>Asks for the wardrobe to be highlighted (the flag: whether it blinks).</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The game's documented name for this member")]
    public event Action<GameObject, bool>? flashOn;
    [SuppressMessage("Style", "IDE1006", Justification = "The game's documented name for this member")]
    public event Action<GameObject>? flashOff;
    public GameObject? wardrobe;
    /// <summary>Where the player is moved to, and how the player ends up facing.</summary>
    public Transform? point;
    /// <summary>Seconds of each of the three movement phases.</summary>
    public float duration = 1f;
    public List<Door> doors = new();

    public void OnInjected() { }

    public override void Activate(bool force)
    {
        base.Activate(force);
        if (wardrobe != null) flashOn?.Invoke(wardrobe, false);
        ghost?.GoToState<PreHuntState>();
    }

    public override IEnumerator ITimeLine(PlayerController controller)
    {
        ghost?.GoToState<HuntState>();
        if (wardrobe != null) flashOff?.Invoke(wardrobe);

        var look = controller.GetComponentInChildren<CameraBehaviour>(includeInactive: true);
        controller.enabled = false;
        if (look != null) look.enabled = false;
        var body = controller.transform;
        var cam = look != null ? look.transform : controller.mainCamera?.transform;

        if (cam != null)
        {
            var from = cam.localRotation;
            yield return IBlend(t => cam.localRotation = Quaternion.Slerp(from, Quaternion.Identity, t));
        }
        if (point != null)
        {
            var start = body.position;
            var end = point.position;
            yield return IBlend(t => body.position = Vector3.Lerp(start, end, t));
            var from = body.rotation;
            var to = point.rotation;
            yield return IBlend(t => body.rotation = Quaternion.Slerp(from, to, t));
        }

        foreach (var door in doors)
        {
            if (door == null || !door.alive) continue;
            if (door.isOpened) door.Action(false);
            door.locked = true;
            yield return new WaitSeconds(DoorWait);
        }

        onHide?.Invoke();
        controller.enabled = true;
        if (look != null)
        {
            look.enabled = true;
            // The look carries on from where the cinematic left the view.
            look.SetView(Rotation.ToEuler(body.rotation).Y, 0f);
        }
        yield return new WaitSeconds(HiddenSeconds);

        ghost?.GoToState<WatchState>();
        foreach (var door in doors)
            if (door != null && door.alive) door.locked = false;
        yield return base.ITimeLine(controller);
    }

    /// <summary>t from 0 by frame time / duration each frame (the first frame at 0), set exactly at 1.</summary>
    private IEnumerator IBlend(Action<float> apply)
    {
        float t = 0f;
        while (t < 1f)
        {
            apply(t);
            yield return null;
            t += duration > 0f ? Time.deltaTime / duration : 1f;
        }
        apply(1f);
    }
}
