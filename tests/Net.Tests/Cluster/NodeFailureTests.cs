namespace Wraithwatch.Net.Tests.Cluster;

using Wraithwatch.Net;

/// <summary>A room node's process killed mid-room: only its own rooms go, and the service carries on with the living node.</summary>
public sealed class NodeFailureTests
{
    [Fact]
    public void A_killed_node_loses_only_its_own_rooms_and_new_rooms_go_to_the_living_node()
    {
        using var cluster = new ClusterProcesses();
        var (doomed, living) = cluster.RoomsOnTwoNodes("fail", "FAL", new RoomOptions { maxPlayers = 4 });
        using var _d = doomed;
        using var _l = living;
        string doomedRoom = doomed.client.currentRoom!.name, livingRoom = living.client.currentRoom!.name;
        using var doomedGuest = cluster.InRoom("fail", "DG", doomedRoom);
        using var livingGuest = cluster.InRoom("fail", "LG", livingRoom);
        var dead = cluster.NodeOf(doomedRoom)!;
        var alive = cluster.NodeOf(livingRoom)!;
        var everyone = new[] { doomed, doomedGuest, living, livingGuest };
        Assert.True(Pump.Until(() => doomed.Has("entered 2") && living.Has("entered 2"), everyone));
        foreach (var c in everyone) c.notices.Clear();

        dead.process.Kill();

        // Its players are told the connection is gone, as when one server dies.
        Assert.True(Pump.Until(() => doomed.notices.Any(n => n.StartsWith("disconnected")) && doomedGuest.notices.Any(n => n.StartsWith("disconnected")), 15_000, everyone),
            string.Join(", ", doomed.notices));
        Assert.Equal(["disconnected Timeout"], doomed.notices);
        Assert.False(doomed.client.isConnected);

        // The other node's room has not noticed anything and still relays.
        Assert.Empty(living.notices);
        Assert.Empty(livingGuest.notices);
        Assert.True(living.client.inRoom && livingGuest.client.inRoom);
        livingGuest.ListenOnView(10);
        Assert.True(living.client.Rpc(10, "StillHere", RpcTarget.Others, 1));
        Assert.True(Pump.Until(() => livingGuest.calls.Count == 1, living, livingGuest));

        // Once the cluster has declared the node dead, the directory no longer knows its rooms...
        Pump.For((int)(ClusterProcesses.FailureSeconds * 1500), living, livingGuest);
        using var seeker = cluster.Connected("fail", "S");
        Assert.True(seeker.client.JoinRoom(doomedRoom));
        Assert.True(Pump.Until(() => seeker.lastCode != 0 || seeker.client.inRoom, seeker));
        Assert.Equal([$"join-failed {ErrorCode.NoSuchRoom}"], seeker.notices);

        // ...and the players who lost theirs connect again and make new rooms, all on the living node.
        Assert.True(doomed.client.Connect(cluster.Settings("fail")));
        Assert.True(Pump.Until(() => doomed.Has("master"), doomed));
        Assert.True(doomed.client.CreateRoom(doomedRoom, new RoomOptions()));
        Assert.True(Pump.Until(() => doomed.client.inRoom || doomed.lastCode != 0, doomed), string.Join(", ", doomed.notices));
        Assert.True(doomed.client.inRoom, string.Join(", ", doomed.notices));
        for (int i = 0; i < 3; i++)
        {
            using var c = cluster.InRoom("fail", "N" + i, "NEW" + i, new RoomOptions());
            Assert.Same(alive, cluster.NodeOf("NEW" + i));
        }
        Assert.True(alive.Says($"room {doomedRoom} created"), "the lost room's code was made again on the living node");
    }
}
