namespace Wraithwatch.Ghost;

using System.Numerics;
using Architect;
using Injection;
using TutorialSteps;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using Wraithwatch.Location;
using Wraithwatch.Services;
using Wraithwatch.Tutorial;

/// <summary>
/// The end of a ghost photographed while seen and correctly named: a burst of particles, its death cry, the
/// avatar gone to the origin, doors and lights free, and the lamps put out once. Its activity keeps sinking.
/// </summary>
[ParentModule("Ghost")]
public sealed class GhostDeathState : GhostState, IAutoInjectObject
{
    public const int ParticleBurst = 50;

    /// <summary>The tutorial director: in the tutorial, the ghost's end is the picture lesson's step.</summary>
    [Inject] public Tutorial? tutorial = null;

    public void OnInjected() { }

    public override float UpdateDuration(Ghost ghost) => 1f;

    public override void UpdateState(Ghost ghost) => ghost.ChangeActivity(-100);

    public override void StartState(Ghost ghost)
    {
        var emitter = ghost.particles != null && ghost.particles.alive ? ghost.particles.GetComponent<ParticleEmitter>() : null;
        emitter?.Emit(ParticleBurst);
        SoundManager.PlayAtPoint(Sound.Ghost_die, ghost.transform.position);
        ghost.WarpAvatarTo(Vector3.Zero);
        Door.SetMainDoorsLock(false);
        if (ghost.lightManager != null) ghost.lightManager.isLightAvailable = true;
        var lamp = GameObject.FindObjectOfType<Lamp>();
        if (lamp != null) ghost.Interact(lamp);
        // The registry keeps a director of an earlier scene: only a living one takes the step.
        if (tutorial != null && tutorial.alive) tutorial.CompleteStep<TakePictureNow>();
    }
}
