namespace Wraithwatch.Player;

using System.Collections;
using System.Numerics;
using WraithEngine.Animation;
using WraithEngine.Objects;
using WraithEngine.Routines;
using Wraithwatch.Content.Models;

/// <summary>
/// Another player's body: ten times a second of real time it tells the skin's animation controller whether the
/// player moves and holds a tool.
/// </summary>
public sealed class PlayerAvatar : Behaviour
{
    public const float SampleInterval = 0.1f;
    /// <summary>Squared distance between two samples below which the avatar stands.</summary>
    public const float MovingThreshold = 1e-10f;

    public Inventory? playerInventory;
    public Animator? animator;
    public Vector3 currentPosition;

    protected override void Start()
    {
        playerInventory = GetComponent<Inventory>();
        animator = GetComponentInChildren<Animator>();
        currentPosition = transform.position;
        StartRoutine(ISample());
    }

    private IEnumerator ISample()
    {
        var wait = new WaitRealSeconds(SampleInterval);
        while (true)
        {
            yield return wait;
            var position = transform.position;
            if (animator != null && animator.alive)
            {
                animator.SetBool(ModelAnimators.HasTool, playerInventory != null && playerInventory.hasTool);
                animator.SetBool(ModelAnimators.IsMoving, Vector3.DistanceSquared(position, currentPosition) >= MovingThreshold);
            }
            currentPosition = position;
        }
    }

    /// <summary>The ghost killed this player (not the local one).</summary>
    public void PlayDeathAnimation()
    {
        if (animator != null && animator.alive) animator.SetTrigger(ModelAnimators.Death);
    }
}
