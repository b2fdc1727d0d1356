namespace Wraithwatch.Location;

using System.Numerics;
using Architect;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Rendering;

/// <summary>The location's shatter effect: a flash of one particle where a crashable item broke.</summary>
[ParentModule("Other")]
public sealed class FragmentCall : Behaviour
{
    public ParticleEmitter? startParticle;

    public void CallFragment(Vector3 position)
    {
        if (startParticle == null || !startParticle.alive)
        {
            Log.Warning($"FragmentCall: no particle emitter on '{name}'");
            return;
        }
        startParticle.Emit(position, Vector3.Zero, 1f, 0.1f, Color.white);
    }
}
