namespace Wraithwatch.Ghost;

using Architect;

/// <summary>
/// One behaviour of the ghost. The ghost makes a fresh state on every change, calls <see cref="StartState"/>,
/// then <see cref="UpdateState"/> again and again, each time after <see cref="UpdateDuration"/> seconds of game
/// time. States never change state themselves: they ask the ghost, which acts only on the master client.
/// </summary>
[ParentModule("Ghost")]
public abstract class GhostState
{
    public const float DefaultUpdateDuration = 10f;

    public virtual float UpdateDuration(Ghost ghost) => DefaultUpdateDuration;

    public virtual void StartState(Ghost ghost) { }

    public virtual void UpdateState(Ghost ghost) { }
}
