namespace Wraithwatch.Location;
/// <summary>What a room's walls and floor are made of, for how it sounds.</summary>
public enum RoomSurface
{
    /// <summary>Rugs, beds, curtains: a dry room.</summary>
    Furnished,
    /// <summary>Plaster and boards, little cloth.</summary>
    Bare,
    /// <summary>Tiles on the walls and floor: it rings.</summary>
    Tiled,
    /// <summary>Under the sky (a yard the ghost haunts): nothing rings, and it is lit as outdoors.</summary>
    Open,
}
