namespace Wraithwatch.Location;

using Architect;
using WraithEngine.Objects;

/// <summary>A walk target of the ghost: its room's points while it wanders, all of them while it hunts.</summary>
[ParentModule("Ghost")]
public sealed class RoomNavigationPoint : Behaviour
{
}
