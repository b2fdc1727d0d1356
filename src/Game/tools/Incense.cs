namespace Wraithwatch.Tools;

using System.Collections;
using System.Numerics;
using Architect;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.Routines;
using Wraithwatch.Ghost;
using Wraithwatch.Player;

/// <summary>
/// Smudging incense: lit once, it smokes for five seconds, holding a hunting ghost in its radius, then burns away.
/// It runs in real time, so a pause does not stretch the smoke.
/// </summary>
[ParentModule("Tools")]
public sealed class Incense : ToolItem, IIncenseEffect
{
    public const float SmokeSeconds = 5f;
    public const float BurnOutSeconds = 2f;

    public float radius = 4f;
    public ParticleEmitter? smoke;
    /// <summary>Smoking now.</summary>
    public bool isActive;
    /// <summary>Lit once already; it cannot be lit twice.</summary>
    public bool hasUsed;

    public override string objectName => "Smudging";
    public override bool isInteractable => true;

    bool IIncenseEffect.isActive => isActive && alive;
    float IIncenseEffect.radius => radius;
    Vector3 IIncenseEffect.position => transform.position;

    protected override void Start()
    {
        if (smoke != null && smoke.alive) smoke.Stop();
    }

    public override void Use()
    {
        if (hasUsed) return;
        StartRoutine(ISmoke());
    }

    private IEnumerator ISmoke()
    {
        isActive = true;
        hasUsed = true;
        if (smoke != null && smoke.alive) smoke.Play();
        yield return new WaitRealSeconds(SmokeSeconds);
        if (smoke != null && smoke.alive) smoke.Stop();
        isActive = false;
        yield return new WaitRealSeconds(BurnOutSeconds);
        // The last wisps stay in the room when the stick is gone.
        if (smoke != null && smoke.alive)
        {
            smoke.transform.SetParent(null, worldPositionStays: true);
            GameObject.Destroy(smoke.gameObject, smoke.startLifetime);
        }
        GameObject.Destroy(gameObject);
    }
}
