namespace Wraithwatch.Location;

using System.Numerics;
using WraithEngine.Audio;

/// <summary>
/// The house as the mixer hears it: rooms are linked by their connectedDoors (a door only one room lists
/// leads outside), and by their open passages. A sound takes the way with the fewest closed doors; the room
/// it starts in gives it its reverb, and outside nothing rings.
/// </summary>
public sealed class HouseAcoustics : IAcousticSpace
{
    public static readonly HouseAcoustics instance = new();

    /// <summary>How much of a room's reverb is heard, per second of its decay (at most half).</summary>
    public const float WetPerSecond = 0.3f;
    public const float MaxWet = 0.5f;
    /// <summary>
    /// A point this close to a room, inside no room, is in the wall beside it: a door's own sound starts in
    /// its doorway and belongs to the rooms on both sides.
    /// </summary>
    public const float WallDepth = 0.3f;

    public Acoustics Between(Vector3 source, Vector3 listener)
    {
        var from = RoomsAt(source);
        int doors = ClosedDoorsBetween(from, RoomsAt(listener));
        var room = from.Count > 0 ? from[0] : null;
        if (room == null || room.surface == RoomSurface.Open) return new Acoustics(doors, 0f, 0f);
        float decay = room.ReverbSeconds();
        return new Acoustics(doors, decay, Math.Min(MaxWet, 0.1f + decay * WetPerSecond));
    }

    /// <summary>The smallest switched-on room holding the point, or null outside every room (and every wall).</summary>
    public static Room? RoomAt(Vector3 point)
    {
        var rooms = RoomsAt(point);
        return rooms.Count > 0 ? rooms[0] : null;
    }

    /// <summary>
    /// The rooms a point is in: the smallest holding it; or, for a point in a wall, every room within a wall's
    /// depth, nearest first; or none (outside).
    /// </summary>
    public static List<Room> RoomsAt(Vector3 point)
    {
        Room? best = null;
        float bestVolume = float.MaxValue;
        var near = new List<(Room room, float distance)>();
        foreach (var room in Room.enabledRooms)
        {
            if (room.Contains(point))
            {
                var s = room.bounds.size;
                float v = s.X * s.Y * s.Z;
                if (v < bestVolume)
                {
                    best = room;
                    bestVolume = v;
                }
                continue;
            }
            float d = Vector3.Distance(room.bounds.ClosestPoint(point), point);
            if (d <= WallDepth) near.Add((room, d));
        }
        if (best != null) return [best];
        return near.OrderBy(n => n.distance).Select(n => n.room).ToList();
    }

    /// <summary>A door the sound cannot pass freely: shut, or gone (boarded up).</summary>
    public static bool Blocks(Door? door) => door == null || !door.alive || !door.isOpened;

    /// <summary>The fewest closed doors on any way between two rooms (null is outside).</summary>
    public static int ClosedDoorsBetween(Room? a, Room? b) => ClosedDoorsBetween([a], [b]);

    /// <summary>
    /// The fewest closed doors on any way from one of some rooms to one of others (none given: outside);
    /// open doors and open passages cost nothing. Rooms with no way between them at all count as open:
    /// nothing known stands between.
    /// </summary>
    public static int ClosedDoorsBetween(IReadOnlyList<Room?> from, IReadOnlyList<Room?> to)
    {
        if (from.Count == 0) from = [null];
        if (to.Count == 0) to = [null];
        var rooms = Room.enabledRooms;
        // Who lists each door: two rooms, or one room and the outside.
        var sides = new Dictionary<Door, List<Room>>(ReferenceEqualityComparer.Instance);
        foreach (var room in rooms)
        {
            foreach (var door in room.connectedDoors)
            {
                if (door is null) continue;
                if (!sides.TryGetValue(door, out var list)) sides[door] = list = new List<Room>(2);
                if (!list.Contains(room)) list.Add(room);
            }
        }
        // Edges between rooms (null: outside) with their cost; a 0-1 breadth-first search over them.
        var edges = new List<(Room? x, Room? y, int cost)>();
        foreach (var (door, list) in sides)
        {
            int cost = Blocks(door) ? 1 : 0;
            if (list.Count == 1) edges.Add((list[0], null, cost));
            for (int i = 0; i < list.Count; i++)
                for (int j = i + 1; j < list.Count; j++) edges.Add((list[i], list[j], cost));
        }
        foreach (var room in rooms)
            foreach (var other in room.openTo)
                if (other != null && other.alive) edges.Add((room, other, 0));

        var best = new Dictionary<Room, int>(ReferenceEqualityComparer.Instance);
        int outside = int.MaxValue;
        int Cost(Room? r) => r is null ? outside : best.TryGetValue(r, out var c) ? c : int.MaxValue;
        void SetCost(Room? r, int c)
        {
            if (r is null) outside = c;
            else best[r] = c;
        }
        var queue = new LinkedList<Room?>();
        foreach (var start in from)
        {
            if (Cost(start) == 0) continue;
            SetCost(start, 0);
            queue.AddLast(start);
        }
        while (queue.Count > 0)
        {
            var here = queue.First!.Value;
            queue.RemoveFirst();
            int c = Cost(here);
            foreach (var (x, y, cost) in edges)
            {
                Room? next;
                if (ReferenceEquals(x, here)) next = y;
                else if (ReferenceEquals(y, here)) next = x;
                else continue;
                if (c + cost >= Cost(next)) continue;
                SetCost(next, c + cost);
                if (cost == 0) queue.AddFirst(next);
                else queue.AddLast(next);
            }
        }
        int found = to.Min(Cost);
        return found == int.MaxValue ? 0 : found;
    }
}
