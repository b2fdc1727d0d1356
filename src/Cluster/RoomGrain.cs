namespace Wraithwatch.Cluster;

using Orleans;
using Orleans.Placement;
using Orleans.Runtime;

/// <summary>
/// Placed on the member that first asks, usually the node that claims the code. An entry lost with the member it lived
/// on comes back with its node's next full report; entries of codes nobody holds are collected after a while.
/// </summary>
[PreferLocalPlacement]
[CollectionAgeLimit(Minutes = 2)]
internal sealed class RoomGrain(IClusterMembershipService membership) : Grain, IRoomGrain
{
    private NodeEntry? owner;
    private RoomEntry? room;

    private bool OwnerAlive() =>
        owner?.silo is { } silo && membership.CurrentSnapshot.GetSiloStatus(silo) == SiloStatus.Active;

    public Task<bool> Claim(NodeEntry node)
    {
        if (owner != null && owner.id != node.id && OwnerAlive()) return Task.FromResult(false);
        if (owner?.id != node.id) room = null;
        owner = node;
        return Task.FromResult(true);
    }

    public Task Update(NodeEntry node, RoomEntry entry)
    {
        // A living node's report wins over an entry lost or left by a dead one.
        if (owner == null || (owner.id != node.id && !OwnerAlive())) owner = node;
        if (owner.id == node.id) room = entry;
        return Task.CompletedTask;
    }

    public Task Release(string nodeId)
    {
        if (owner?.id == nodeId) Forget();
        return Task.CompletedTask;
    }

    public Task<NodeEntry?> Find()
    {
        if (owner != null && !OwnerAlive()) Forget();
        return Task.FromResult(owner);
    }

    public Task<RoomEntry?> Get()
    {
        if (owner != null && !OwnerAlive()) Forget();
        return Task.FromResult(owner == null ? null : room);
    }

    private void Forget()
    {
        owner = null;
        room = null;
    }
}
