namespace Wraithwatch.Cluster;

using System.Diagnostics;
using Orleans;
using Orleans.Runtime;

/// <summary>
/// Node load and the rooms open to random joins. Nodes send their whole state a few times a second, so wherever this
/// grain is activated it is whole again within a report; a node Orleans declares dead, or one silent for longer than
/// <see cref="SilentMs"/>, gets no more players.
/// </summary>
internal sealed class LobbyGrain(IClusterMembershipService membership) : Grain, ILobbyGrain
{
    public const int SilentMs = 3000;

    private sealed class Node
    {
        public NodeEntry entry = new();
        public RoomEntry[] joinable = [];
        public long reportedMs;
        /// <summary>Players sent there since its last report.</summary>
        public int sent;
    }

    private readonly Dictionary<string, Node> nodes = new(StringComparer.Ordinal);
    private readonly Stopwatch clock = Stopwatch.StartNew();

    public Task Report(NodeEntry node, RoomEntry[] joinable)
    {
        if (!nodes.TryGetValue(node.id, out var n)) nodes[node.id] = n = new Node();
        n.entry = node;
        n.joinable = joinable;
        n.reportedMs = clock.ElapsedMilliseconds;
        n.sent = 0;
        return Task.CompletedTask;
    }

    public Task Leave(string nodeId)
    {
        nodes.Remove(nodeId);
        return Task.CompletedTask;
    }

    private List<Node> Living()
    {
        var snapshot = membership.CurrentSnapshot;
        long now = clock.ElapsedMilliseconds;
        var dead = nodes.Where(kv => kv.Value.entry.silo is not { } silo || snapshot.GetSiloStatus(silo) != SiloStatus.Active
            || now - kv.Value.reportedMs > SilentMs).Select(kv => kv.Key).ToList();
        foreach (var id in dead) nodes.Remove(id);
        return nodes.Values.ToList();
    }

    public Task<NodeEntry?> LeastLoaded()
    {
        Node? best = null;
        foreach (var n in Living())
            if (best == null || Load(n) < Load(best) || (Load(n) == Load(best) && string.CompareOrdinal(n.entry.id, best.entry.id) < 0))
                best = n;
        if (best == null) return Task.FromResult<NodeEntry?>(null);
        best.sent++;
        return Task.FromResult<NodeEntry?>(best.entry);
    }

    private static int Load(Node n) => n.entry.players + n.sent;

    public Task<NodeEntry?> FindJoinable(string appKey)
    {
        Node? bestNode = null;
        int bestIndex = -1;
        foreach (var n in Living())
            for (int i = 0; i < n.joinable.Length; i++)
            {
                var r = n.joinable[i];
                if (r.appKey != appKey || !r.joinable) continue;
                if (bestNode == null || r.order < bestNode.joinable[bestIndex].order) { bestNode = n; bestIndex = i; }
            }
        if (bestNode == null) return Task.FromResult<NodeEntry?>(null);
        // Counted at once, so a burst of random joins does not all go to the last free place.
        var taken = bestNode.joinable[bestIndex];
        var copy = new RoomEntry
        {
            key = taken.key, appKey = taken.appKey, nodeId = taken.nodeId, isOpen = taken.isOpen, isVisible = taken.isVisible,
            players = taken.players + 1, active = taken.active, maxPlayers = taken.maxPlayers, order = taken.order,
        };
        bestNode.joinable = bestNode.joinable.Select((r, i) => i == bestIndex ? copy : r).ToArray();
        bestNode.sent++;
        return Task.FromResult<NodeEntry?>(bestNode.entry);
    }

    public Task<NodeEntry[]> Nodes() => Task.FromResult(Living().Select(n => n.entry).ToArray());
}
