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

    public Acoustics Between(Vector3 source, Vector3 listener)
    {
        var from = RoomAt(source);
        int doors = ClosedDoorsBetween(from, RoomAt(listener));
        if (from == null) return new Acoustics(doors, 0f, 0f);
        float decay = from.ReverbSeconds();
        return new Acoustics(doors, decay, Math.Min(MaxWet, 0.1f + decay * WetPerSecond));
    }

    /// <summary>The smallest switched-on room holding the point, or null outside every room.</summary>
    public static Room? RoomAt(Vector3 point)
    {
        Room? best = null;
        float bestVolume = float.MaxValue;
        foreach (var room in Room.enabledRooms)
        {
            if (!room.Contains(point)) continue;
            var s = room.bounds.size;
            float v = s.X * s.Y * s.Z;
            if (v < bestVolume)
            {
                best = room;
                bestVolume = v;
            }
        }
        return best;
    }

    /// <summary>A door the sound cannot pass freely: shut, or gone (boarded up).</summary>
    public static bool Blocks(Door? door) => door == null || !door.alive || !door.isOpened;

    /// <summary>
    /// The fewest closed doors on any way between two rooms (null is outside); open doors and open passages
    /// cost nothing. Rooms with no way between them at all count as open: nothing known stands between.
    /// </summary>
    public static int ClosedDoorsBetween(Room? a, Room? b)
    {
        if (a == b) return 0;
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
        // Edges as (room, room or outside, cost); 0-1 breadth-first search over them.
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
        int Cost(Room? r) => r == null ? outside : best.TryGetValue(r, out var c) ? c : int.MaxValue;
        void SetCost(Room? r, int c)
        {
            if (r == null) outside = c;
            else best[r] = c;
        }
        var queue = new LinkedList<Room?>();
        SetCost(a, 0);
        queue.AddFirst(a);
        while (queue.Count > 0)
        {
            var here = queue.First!.Value;
            queue.RemoveFirst();
            int c = Cost(here);
            foreach (var (x, y, cost) in edges)
            {
                Room? next;
                if (x == here) next = y;
                else if (y == here) next = x;
                else continue;
                if (c + cost >= Cost(next)) continue;
                SetCost(next, c + cost);
                if (cost == 0) queue.AddFirst(next);
                else queue.AddLast(next);
            }
        }
        int found = Cost(b);
        return found == int.MaxValue ? 0 : found;
    }
}
