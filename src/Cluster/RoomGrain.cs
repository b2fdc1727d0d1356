namespace Wraithwatch.Cluster;

using Orleans;
using Orleans.Placement;
using Orleans.Runtime;

/// <summary>
/// Kept on the node that claims the code, so a node that dies takes only its own rooms' entries with it; a lookup of
/// a code nobody holds leaves no entry behind.
/// </summary>
[PreferLocalPlacement]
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

    public Task Update(RoomEntry entry)
    {
        if (owner?.id == entry.nodeId) room = entry;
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
        if (owner == null) DeactivateOnIdle();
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
        DeactivateOnIdle();
    }
}
