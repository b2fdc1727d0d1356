/*
 * Moves the player's body and view by script as a routine, then holds until the ghost reaches
 * GhostDeathState. Activate puts the ghost into PreHuntState, and ITimeLine puts it into HuntState
 * once both movement loops have ended and the hint window has been opened. The controller and look
 * components stay disabled from before the first loop until the wait ends, so that the script
 * alone steers the view. ITimeLine hands over to the base timeline last.
 */
namespace Wraithwatch.Tools;

using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Architect;
using Injection;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Routines;
using Wraithwatch.Ghost;
using Wraithwatch.Menus;
using Wraithwatch.Player;

/// <summary>
/// The tutorial's last scene: the player is carried, swaying, to a spot facing the ghost, turned with a dip of the
/// view, and a hunt starts; the timeline waits until the player's photo banishes the ghost.
/// </summary>
[ParentModule("Tutorial")]
public sealed class TakePictureCinematic : Cinematic, IAutoInjectObject
{
    public const float TurnDip = 25f;
    public const float HintWait = 0.01f;

    [Inject] public Ghost? ghost = null;
    [Inject] public WindowsManager? windowsManager = null;
    [Inject] public PlayerUIView? playerUIView = null;

    [SuppressMessage("Style", "IDE1006", Justification = "The game's documented name for this member")]
    public event Action? onStepComplete;
    public GameObject? spawnPoint;
    /// <summary>The end of the run; its rotation is the final facing.</summary>
    public Transform? point;
    /// <summary>The facing at the end of the turn.</summary>
    public Transform? point2;
    /// <summary>Seconds of the run; the turn takes half of it.</summary>
    public float duration = 3f;

    public void OnInjected() { }

    public GameObject? GetSpawnPoint() => spawnPoint;

    public override void Activate(bool force)
    {
        base.Activate(force);
        ghost?.GoToState<PreHuntState>();
    }

    public override IEnumerator ITimeLine(PlayerController controller)
    {
        var look = controller.GetComponentInChildren<CameraBehaviour>(includeInactive: true);
        var held = controller.GetComponentInChildren<PhotoCamera>(includeInactive: true);
        held?.ClearCamera();
        controller.enabled = false;
        if (look != null) look.enabled = false;
        var body = controller.transform;
        var cam = look != null ? look.transform : controller.mainCamera?.transform;

        // Start values are taken once, because the loop overwrites these transforms and must blend
        // from fixed ends.
        var startPitch = cam?.localRotation ?? Quaternion.Identity;
        var startRotation = body.rotation;
        var startPosition = body.position;
        // The point's facing turned half round about the vertical.
        var endRotation = point != null ? point.rotation * Rotation.AngleAxis(180f, Vector3.UnitY) : body.rotation;
        var endPosition = point != null ? point.position : body.position;
        // Both loops divide by this, so a zero or negative duration falls back to one second.
        float run = duration > 0f ? duration : 1f;

        float t = 0f;
        while (t < 1f)
        {
            // Turning and levelling the view finish in the first third of the run: at t = 0.2 they
            // are 60% done, from t = 1/3 complete.
            float early = Math.Min(3f * t, 1f);
            if (cam != null) cam.localRotation = Quaternion.Slerp(startPitch, Quaternion.Identity, early);
            body.rotation = Quaternion.Slerp(startRotation, endRotation, early);
            // The sway reaches 0.2 units sideways and 0.1 up or down, and is zero at t = 0, so the
            // run starts without a jump.
            body.position = Vector3.Lerp(startPosition, endPosition, t)
                + (2f * body.right * MathF.Sin(10f * t) + body.up * MathF.Sin(20f * t)) / 10f;
            yield return null;
            t += Time.deltaTime / run;
        }
        body.rotation = endRotation;
        if (cam != null) cam.localRotation = Quaternion.Identity;

        var turnFrom = body.rotation;
        var turnTo = point2 != null ? point2.rotation : body.rotation;
        t = 0f;
        while (t < 1f)
        {
            // The dip is 0 at t = 0, 25 degrees at t = 0.5 and nearly 0 at the end; the exact
            // facing is set after the loop.
            body.rotation = Quaternion.Slerp(turnFrom, turnTo, t) * Rotation.AngleAxis(TurnDip * MathF.Sin(3.14f * t), Vector3.UnitX);
            yield return null;
            t += 2f * Time.deltaTime / run;
        }
        body.rotation = turnTo;
        onStepComplete?.Invoke();
        windowsManager?.Open(WindowType.TakePictureHint);
        yield return new WaitRealSeconds(HintWait);

        ghost?.GoToState<HuntState>();
        playerUIView?.useTool?.gameObject.SetActive(true);
        // A missing or destroyed ghost also ends the wait; otherwise the player's controls would
        // stay disabled.
        yield return new WaitUntil(() => ghost == null || !ghost.alive || ghost.GhostStateIs<GhostDeathState>());

        controller.enabled = true;
        if (look != null)
        {
            look.enabled = true;
            look.SetView(Rotation.ToEuler(point != null ? point.rotation : body.rotation).Y, 0f);
        }
        if (point != null) body.rotation = point.rotation;
        yield return base.ITimeLine(controller);
    }
}
