namespace Wraithwatch.Net.Tests.Cluster;

using Wraithwatch.Net;

/// <summary>A master that dies: the players waiting at it reconnect to another; the players in rooms never notice.</summary>
public sealed class MasterFailureTests
{
    [Fact]
    public void A_killed_master_costs_its_waiting_players_a_reconnect_and_nothing_to_players_in_rooms()
    {
        using var cluster = new ClusterProcesses(nodeCount: 1, masterCount: 2);
        var doomed = cluster.masters[1];
        using var host = cluster.Connected("master", "H", doomed);
        Assert.True(host.client.CreateRoom("MAS01", new RoomOptions()));
        Assert.True(Pump.Until(() => host.client.inRoom || host.lastCode != 0, host), string.Join(", ", host.notices));
        Assert.True(host.client.inRoom);
        using var waiting = cluster.Connected("master", "W", doomed);
        host.notices.Clear();

        doomed.process.Kill();

        Assert.True(Pump.Until(() => waiting.notices.Count > 0, 15_000, host, waiting));
        Assert.Equal(["disconnected Timeout"], waiting.notices);
        Assert.Empty(host.notices);
        Assert.True(host.client.inRoom);

        // At the other master the player finds the room that came in through the dead one.
        waiting.notices.Clear();
        Assert.True(waiting.client.Connect(cluster.Settings("master")));
        Assert.True(Pump.Until(() => waiting.Has("master"), host, waiting));
        Assert.True(waiting.client.JoinRoom("MAS01"));
        Assert.True(Pump.Until(() => waiting.client.inRoom && host.Has("entered 2"), host, waiting), string.Join(", ", waiting.notices));
    }
}
