/*
 * Checks the offline room, where the local player is alone as actor 1 and master, and calls are
 * delivered to the player's own views. The constructor resets the engine and puts settings in
 * memory before each test, because xUnit builds a new instance per test and the network state is
 * static.
 */
namespace Wraithwatch.Game.Tests.Platform;

using WraithEngine.Core;
using Wraithwatch.Frame;
using Wraithwatch.Net;
using Wraithwatch.Platform;

public class NetworkTests
{
    public NetworkTests()
    {
        Engine.Reset();
        Settings.UseMemory();
    }

    [Fact]
    public void TheOfflineRoomMakesTheLocalPlayerActorOneAndMaster()
    {
        Network.EnterOfflineRoom("AB3DE");
        Assert.True(Network.inRoom);
        Assert.True(Network.isMasterClient);
        Assert.Equal(1, Network.localPlayer.actorNumber);
        Assert.Equal("AB3DE", Network.client.currentRoom!.name);
        Assert.True(Network.IsFromMaster(1));
        Assert.False(Network.IsFromMaster(2));
    }

    [Fact]
    public void CallsToAllRunAtOnceAndCallsToOthersReachNoOneOffline()
    {
        Network.EnterOfflineRoom("QWERT");
        var got = new List<(string method, int sender, object?[] args)>();
        Network.client.RegisterView(ViewIds.Ghost, (m, a, s) => got.Add((m, s, a)));
        Network.client.Rpc(ViewIds.Ghost, "PunChangeActivity", RpcTarget.All, 5);
        Network.client.Rpc(ViewIds.Ghost, "PunChangeFear", RpcTarget.Others, 3);
        // Three frames pass before the count, so a call to Others that arrived late would be
        // caught too; the one entry is the call to All.
        Engine.StepFrames(3);
        Assert.Single(got);
        Assert.Equal(("PunChangeActivity", 1), (got[0].method, got[0].sender));
        Assert.Equal(5, got[0].args[0]);
    }

    [Fact]
    public void AResetLeavesTheRoomAndStartsAFreshClient()
    {
        Network.EnterOfflineRoom("ZZZZZ");
        var before = Network.client;
        Engine.Reset();
        Assert.False(Network.inRoom);
        Assert.NotSame(before, Network.client);
    }
}
