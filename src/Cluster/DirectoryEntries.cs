namespace Wraithwatch.Cluster;

using Orleans;
using Orleans.Runtime;

/// <summary>A room node as the directory knows it: where clients reach it, its silo (for liveness) and its load.</summary>
[GenerateSerializer, Immutable]
public sealed class NodeEntry
{
    /// <summary>The node's client address, "host:port": unique per node and what a redirect names.</summary>
    [Id(0)] public string id = "";
    [Id(1)] public string host = "";
    [Id(2)] public int port;
    [Id(3)] public SiloAddress? silo;
    [Id(4)] public int rooms;
    [Id(5)] public int players;
}

/// <summary>One room: which node holds it and what a join needs to know.</summary>
[GenerateSerializer, Immutable]
public sealed class RoomEntry
{
    /// <summary>Application key and room name, as the room grain's key.</summary>
    [Id(0)] public string key = "";
    [Id(1)] public string appKey = "";
    [Id(2)] public string nodeId = "";
    [Id(3)] public bool isOpen;
    [Id(4)] public bool isVisible;
    [Id(5)] public int players;
    [Id(6)] public int active;
    [Id(7)] public int maxPlayers;
    /// <summary>When its node first reported it (UTC ticks): random joins fill the oldest rooms first.</summary>
    [Id(8)] public long order;

    public bool joinable => isOpen && isVisible && players < maxPlayers && active > 0;

    public static string Key(string appKey, string name) => appKey + "\n" + name;
}

/// <summary>A room's entry in the directory, one grain per application and room code.</summary>
public interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>Takes the code for the node; false when a living node holds it already.</summary>
    Task<bool> Claim(NodeEntry node);
    /// <summary>The room's state from its node; also takes the code back for the node when the entry was lost.</summary>
    Task Update(NodeEntry node, RoomEntry room);
    /// <summary>The room is gone from the node (ignored when another node holds the code by now).</summary>
    Task Release(string nodeId);
    /// <summary>The living node holding the room, or null.</summary>
    Task<NodeEntry?> Find();
    Task<RoomEntry?> Get();
}

/// <summary>The nodes, their load and their rooms open to random joins (a single grain, rebuilt from the nodes' reports).</summary>
public interface ILobbyGrain : IGrainWithIntegerKey
{
    /// <summary>A node's whole state: its load and the rooms a random join may take.</summary>
    Task Report(NodeEntry node, RoomEntry[] joinable);
    /// <summary>A node shutting down: no new rooms go there.</summary>
    Task Leave(string nodeId);
    /// <summary>The living node with the fewest players, counting the ones sent there since its last report.</summary>
    Task<NodeEntry?> LeastLoaded();
    /// <summary>The node of the oldest room a random join may take, or null.</summary>
    Task<NodeEntry?> FindJoinable(string appKey);
    Task<NodeEntry[]> Nodes();
}
