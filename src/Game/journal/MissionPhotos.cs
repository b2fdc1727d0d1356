using WraithEngine;

namespace Wraithwatch;

/// <summary>One photo of the mission: its picture and whether it shows the ghost.</summary>
public readonly record struct MissionPhoto(Texture? texture, bool ghosted);

/// <summary>
/// The mission's photos as the end of the mission reads them, in the order taken. The photo camera hands its
/// list over here (<see cref="source"/>); without a camera there are none.
/// </summary>
public static class MissionPhotos
{
    public static Func<IReadOnlyList<MissionPhoto>>? source;

    static MissionPhotos()
    {
        Engine.ResetHooks += () => source = null;
    }

    public static IReadOnlyList<MissionPhoto> taken => source?.Invoke() ?? [];
}
