namespace WraithEngine.Audio;

using System.Numerics;

/// <summary>
/// What lies between a sound and the ears: the closed doors on the way (each muffles and quietens it) and the
/// reverb of the room the sound starts in (its decay time and how much of it is heard).
/// </summary>
/// <param name="closedDoors">closed doors on the quietest way from the source to the listener</param>
/// <param name="reverbSeconds">the source room's decay to -60 dB; 0 outdoors</param>
/// <param name="reverbWet">the reverb's share of the heard sound, 0..1</param>
public readonly record struct Acoustics(int closedDoors, float reverbSeconds, float reverbWet)
{
    /// <summary>Nothing in the way and no room around: the sound as it was recorded.</summary>
    public static readonly Acoustics open = new(0, 0f, 0f);
}

/// <summary>The game's map of walls and rooms: the engine asks it what a sound passes on its way to the ears.</summary>
public interface IAcousticSpace
{
    Acoustics Between(Vector3 source, Vector3 listener);
}
