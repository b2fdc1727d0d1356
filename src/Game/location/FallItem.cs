namespace Wraithwatch.Location;

using System.Numerics;
using Architect;
using WraithEngine.Audio;
using WraithEngine.Objects;
using WraithEngine.Physics;
using Wraithwatch.Services;

/// <summary>
/// Something the ghost throws: up and forward at 3 m/s. On its first touch a crashable item shatters (its
/// sound at the spot, the location's fragment flash, gone); any other clatters on its own source.
/// Never focusable by players.
/// </summary>
[ParentModule("Interactable Objects")]
public sealed class FallItem : InteractableObject, ICollisionListener
{
    public const float ThrowSpeed = 3f;

    public AudioSource? audioSource;
    public Sound impactSound = Sound.Item_steel_fall;
    public bool isCrashable;

    public override void Action(bool ghost)
    {
        var body = GetComponent<Rigidbody>() ?? gameObject.AddComponent<Rigidbody>();
        body.velocity = throwVelocity;
    }

    public void OnCollisionEnter(Collision collision) => OnImpact();

    /// <summary>The item has started touching something.</summary>
    public void OnImpact()
    {
        if (!alive || gameObject.destroyed) return;
        if (!isCrashable)
        {
            if (audioSource != null) SoundManager.PlayOnSource(impactSound, audioSource);
            else SoundManager.PlayAtPoint(impactSound, transform.position);
            return;
        }
        var at = transform.position;
        SoundManager.PlayAtPoint(impactSound, at);
        GameObject.FindObjectOfType<FragmentCall>()?.CallFragment(at);
        GameObject.Destroy(gameObject);
    }

    /// <summary>The velocity a throw gives: up plus the item's forward, times the throw speed.</summary>
    public Vector3 throwVelocity => (Vector3.UnitY + transform.forward) * ThrowSpeed;
}
