namespace Wraithwatch.Frame;
/// <summary>Network view numbers that are the same on every peer, so calls reach them without a creation message.</summary>
public static class ViewIds
{
    public const int TeamHub = 1;
    public const int LevelSync = 6;
    public const int Ghost = 10;
    public const int PhotoCamera = 20;

    /// <summary>Players who join a room after the first four stream on views from here up.</summary>
    public const int LatePlayerStreamBase = 1000;

    /// <summary>
    /// The view streaming a player's position and rotation: actor + 1 for actors 1 to 4. Actor numbers are
    /// never reused in a room, so later joiners would reach 6, 10 and 20; they take 1000 + actor instead.
    /// </summary>
    public static int PlayerStream(int actor)
    {
        if (actor < 1) throw new ArgumentOutOfRangeException(nameof(actor), actor, "actor numbers start at 1");
        return actor <= 4 ? actor + 1 : LatePlayerStreamBase + actor;
    }
}
