namespace Wraithwatch.Ghost;

using System.Numerics;
using Architect;
using WraithEngine.Animation;
using WraithEngine.Assets;
using WraithEngine.Core;
using WraithEngine.Objects;

/// <summary>
/// The kill scene: a view of its own in which a second copy of the ghost's model lunges at the viewer. The
/// copy's animator runs in unscaled time, so the scene plays even while a window pauses the game.
/// </summary>
[ParentModule("Ghost")]
public sealed class ScreamerIniter : Behaviour
{
    public const string ScreamingState = "Screaming";

    /// <summary>Where the model's copy stands, facing the view.</summary>
    public Transform? ghostSpawn;
    public Animator? animator;
    /// <summary>The model's copy.</summary>
    public GameObject? model;

    public void Initialize(AnimatorController? animatorController, Template skin)
    {
        if (model != null && model.alive) GameObject.Destroy(model);
        var at = ghostSpawn ?? transform;
        model = skin.Instantiate(at);
        model.transform.localPosition = Vector3.Zero;
        model.transform.localRotation = Quaternion.Identity;
        animator = model.GetComponentInChildren<Animator>(includeInactive: true);
        if (animator == null)
        {
            Log.Warning($"ScreamerIniter: model '{skin.name}' has no animator");
            return;
        }
        animator.ClearRigBinding();
        animator.runtimeAnimatorController = animatorController;
        animator.updateMode = AnimatorUpdateMode.UnscaledTime;
    }

    /// <summary>Shows or hides the whole view; either way the scream starts again from its beginning.</summary>
    public void SetActive(bool active)
    {
        gameObject.SetActive(active);
        if (animator != null && animator.alive && animator.runtimeAnimatorController != null) animator.Play(ScreamingState, 0f);
    }

    public bool isShown => gameObject.activeSelf;
}
