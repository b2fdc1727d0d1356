namespace Wraithwatch.Location;

using System.Numerics;
using Architect;
using WraithEngine.Assets;
using WraithEngine.Core;
using WraithEngine.Objects;

/// <summary>
/// A room of a location: its volume for "in the room" tests, the doors that lead into it, its walk targets
/// (the navigation points under it) and its closing group.
/// </summary>
[ParentModule("Ghost")]
public sealed class Room : Behaviour
{
    /// <summary>The boards nailed across the doorways of a closed room.</summary>
    public const string BoardsTemplate = "Wood";

    public bool canBeGhosted;
    public bool forTutorial;
    /// <summary>World-space box of the room.</summary>
    public Bounds bounds = new(Vector3.Zero, Vector3.One);
    public List<Door> connectedDoors = new();
    /// <summary>Rooms this one opens onto with no door between (a stairwell): sound passes freely.</summary>
    public List<Room> openTo = new();
    /// <summary>What the walls and floor are: how long a sound rings in the room.</summary>
    public RoomSurface surface = RoomSurface.Furnished;

    private static readonly List<Room> switchedOn = new();

    /// <summary>The rooms switched on now, in the order they woke.</summary>
    public static IReadOnlyList<Room> enabledRooms
    {
        get
        {
            // A scene dropped by an engine reset never says goodbye.
            switchedOn.RemoveAll(r => !r.alive || !r.isActiveAndEnabled);
            return switchedOn;
        }
    }

    protected override void OnEnable()
    {
        switchedOn.Remove(this);
        switchedOn.Add(this);
    }

    protected override void OnDisable() => switchedOn.Remove(this);

    /// <summary>
    /// The room's decay to -60 dB by Sabine's rule: 0.161 × volume / (surface area × absorption). A tiled
    /// room of a few square metres rings for more than a second, a furnished bedroom for a third of one.
    /// </summary>
    public float ReverbSeconds()
    {
        if (surface == RoomSurface.Open) return 0f;
        var s = bounds.size;
        float volume = s.X * s.Y * s.Z;
        float area = 2f * (s.X * s.Y + s.X * s.Z + s.Y * s.Z);
        if (volume <= 0f || area <= 0f) return 0f;
        return Math.Min(0.161f * volume / (area * Absorption(surface)), 2.5f);
    }

    /// <summary>The share of sound the surfaces swallow at each bounce.</summary>
    public static float Absorption(RoomSurface surface) => surface switch
    {
        RoomSurface.Tiled => 0.05f,
        RoomSurface.Bare => 0.12f,
        RoomSurface.Open => 1f,
        _ => 0.35f,
    };
    /// <summary>The closing group: <see cref="CloseRooms"/> shuts every room of a group at once.</summary>
    public int floor;

    public bool Contains(Vector3 point) => bounds.Contains(point);

    /// <summary>The walk targets under this room, in hierarchy order (the same on every peer).</summary>
    public List<RoomNavigationPoint> GetNavigationPoints() => GetComponentsInChildren<RoomNavigationPoint>();

    /// <summary>
    /// Shuts every active room of the group: boards across each of its doors (the door stops being a door)
    /// and the room itself switched off with its walk targets. A group no room has changes nothing.
    /// </summary>
    public static void CloseRooms(int floor)
    {
        foreach (var room in GameObject.FindObjectsOfType<Room>())
        {
            if (room.floor != floor) continue;
            foreach (var door in room.connectedDoors)
            {
                if (door == null || !door.alive) continue;
                BoardUp(door);
            }
            room.gameObject.SetActive(false);
        }
    }

    private static void BoardUp(Door door)
    {
        // Across the leaf, on the side the door does not swing to (the side players come from).
        var centre = door.LeafCentre();
        var boards = Template.Create(BoardsTemplate, door.transform);
        boards.transform.localPosition = new Vector3(centre.X, centre.Y, door.mirror ? -Door.BoardsOffset : Door.BoardsOffset);
        boards.transform.localRotation = Quaternion.Identity;
        // The door stays where it is: no swing runs on after this.
        door.StopAllRoutines();
        door.enabled = false;
        GameObject.Destroy(door);
    }
}
