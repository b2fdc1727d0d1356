namespace Wraithwatch.Ghost;

using System.Collections;
using System.Numerics;
using Architect;
using WraithEngine.Animation;
using WraithEngine.Core;
using WraithEngine.Navigation;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.Routines;
using Wraithwatch.Services;

/// <summary>
/// The visible ghost: a copy of the profile's model walked over the navigation mesh by an agent. Hidden except
/// while it walks, and then it blinks (about a second shown, a second hidden), which is what makes it hard to see
/// and to photograph; in the tutorial it stays shown while walking. It plays its own footsteps. Orders come only
/// from the ghost's remote calls, so every peer walks its own copy to the same targets.
/// </summary>
[ParentModule("Ghost")]
public sealed class GhostAvatar : Behaviour
{
    /// <summary>Distance walked between two footsteps.</summary>
    public const float StepDistance = 1.13f;

    /// <summary>How near the agent stops to its target: close enough to count as there, never short of a room's point.</summary>
    public const float StoppingDistance = 0.1f;

    // The agent ends a walk within a hair of its stopping distance; closer than this counts as arrived.
    private const float Arrived = 1e-3f;

    /// <summary>
    /// Whether the mission is the tutorial (the avatar then does not blink). Read on every walking frame; the
    /// tutorial points it at its own flag.
    /// </summary>
    public static Func<bool> tutorialMode = static () => false;

    public NavAgent? agent;
    /// <summary>Every skinned mesh under the avatar (the body), collected once by <see cref="Initialize"/>.</summary>
    public List<SkinnedMeshRenderer> skinnedMeshRenderer = new();
    /// <summary>Every plain mesh under the avatar (rags, hair, glows), collected once.</summary>
    public List<MeshRenderer> meshRenderer = new();
    /// <summary>Distance walked since the last footstep.</summary>
    public float stepTimer;
    /// <summary>Seconds spent walking since the last reset; its whole part drives the blinking.</summary>
    public float walkTime;

    /// <summary>
    /// Read: whether the body (the first skinned mesh) is drawn. Write: draws or hides every mesh of the avatar at once.
    /// </summary>
    public bool visibility
    {
        get => skinnedMeshRenderer.Count > 0 && skinnedMeshRenderer[0].enabled;
        set
        {
            foreach (var r in skinnedMeshRenderer) r.enabled = value;
            foreach (var r in meshRenderer) r.enabled = value;
        }
    }

    /// <summary>
    /// Adds the navigation agent, collects the meshes, gives the model's animator the idle controller (its rig bound
    /// afresh) and hides the avatar.
    /// </summary>
    public void Initialize(AnimatorController idleRuntimeAnimatorController)
    {
        agent = gameObject.GetComponent<NavAgent>();
        if (agent == null)
        {
            agent = gameObject.AddComponent<NavAgent>();
            agent.stoppingDistance = StoppingDistance;
        }
        skinnedMeshRenderer = GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true);
        meshRenderer = GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        if (skinnedMeshRenderer.Count == 0)
            Log.Error($"GhostAvatar: model '{gameObject.name}' has no skinned mesh; it can never be seen");
        var animator = GetComponentInChildren<Animator>(includeInactive: true);
        if (animator != null)
        {
            animator.runtimeAnimatorController = idleRuntimeAnimatorController;
            animator.ClearRigBinding();
        }
        visibility = false;
    }

    /// <summary>
    /// Teleports to the point and makes it the destination, so the avatar stands there hidden. A running move
    /// routine is left to end at its next check.
    /// </summary>
    public void Warp(Vector3 position)
    {
        if (agent == null) return;
        agent.Warp(position);
        agent.destination = position;
        walkTime = 0f;
        visibility = false;
    }

    /// <summary>Walks to the point: the previous move stops, the blinking and footstep rhythm go on.</summary>
    public void GoTo(Vector3 position)
    {
        if (agent == null) return;
        StopAllRoutines();
        agent.destination = position;
        StartRoutine(IMove());
    }

    private bool stillWalking => agent != null && agent.remainingDistance > agent.stoppingDistance + Arrived;

    private IEnumerator IMove()
    {
        // The path is ready and the target not reached yet.
        yield return new WaitUntil(() => stillWalking);
        while (stillWalking)
        {
            yield return null;
            float dt = Time.deltaTime;
            walkTime += dt;
            visibility = (int)walkTime % 2 == 0 || tutorialMode();
            stepTimer += agent!.velocity.Length() * dt;
            if (stepTimer >= StepDistance)
            {
                stepTimer = 0f;
                SoundManager.PlayAtPoint(Sound.Ghost_step, transform.position);
            }
        }
        visibility = false;
        yield return null;
        walkTime = 0f;
    }
}
