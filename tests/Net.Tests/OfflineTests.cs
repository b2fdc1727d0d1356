/*
 * Drives the room client with no server behind it: once offlineMode is set, the client itself
 * answers room, call, property and ownership requests. A test makes a TestClient, switches the
 * mode on, makes its requests and then calls Service(), which delivers the queued notices;
 * t.notices and t.calls record what arrived, in order. Two tests show the boundaries instead:
 * connecting while offline, and room requests with neither mode active. The address theories at
 * the end need no client and check ServiceSettings.TryParseAddress alone.
 */
namespace Wraithwatch.Net.Tests;

using System.Numerics;

public sealed class OfflineTests
{
    [Fact]
    public void Offline_mode_gives_a_local_room_where_actor_1_is_master()
    {
        using var t = new TestClient("Mira");
        t.client.offlineMode = true;
        Assert.Empty(t.notices); // notices come from Service(), never from inside the call
        t.client.Service();
        Assert.Equal(["master"], t.notices);
        Assert.True(t.client.isConnectedAndReady);

        Assert.True(t.client.CreateRoom("3aB"));
        t.client.Service();
        Assert.Equal(["master", "created", "joined"], t.notices);
        Assert.True(t.client.inRoom);
        Assert.True(t.client.currentRoom!.isOffline);
        Assert.Equal("3aB", t.client.currentRoom.name);
        Assert.Equal(1, t.client.localPlayer.actorNumber);
        Assert.True(t.client.isMasterClient);
        Assert.Equal([1], t.client.players.Select(p => p.actorNumber));
        Assert.Equal("Mira", t.client.players[0].nickName);
    }

    [Fact]
    public void Offline_calls_to_all_run_at_once_and_calls_to_others_reach_no_one()
    {
        using var t = new TestClient("Mira");
        t.client.offlineMode = true;
        t.client.CreateRoom("0aA");
        t.client.Service();
        t.ListenOnView(10);
        // The call has run by the time Rpc returns, since t.calls is checked with no Service() in
        // between.
        Assert.True(t.client.Rpc(10, "PunChangeFear", RpcTarget.All, 5));
        Assert.Single(t.calls);
        Assert.Equal(("PunChangeFear", 1), (t.calls[0].method, t.calls[0].sender));
        Assert.Equal([5], t.calls[0].args);
        // Rpc still returns true with nobody to receive it, so the result doesn't mean delivery.
        // The Service() after it shows that nothing was queued for later either.
        Assert.True(t.client.Rpc(10, "PunOnToolUse", RpcTarget.Others, 1));
        t.client.Service();
        Assert.Single(t.calls);
    }

    [Fact]
    public void Offline_properties_instantiation_room_flags_and_leaving_behave_as_online()
    {
        using var t = new TestClient("Mira");
        t.client.offlineMode = true;
        // Set before there is a room, and expected to survive CreateRoom.
        t.client.SetPlayerProperties(new Dictionary<string, int> { ["SkinId"] = 2, ["Difficult"] = 1 });
        t.client.CreateRoom("5kQ");
        t.client.Service();
        Assert.Equal(2, t.client.localPlayer.properties["SkinId"]);
        int created = Protocol.InstantiatedViewBase + 1001;
        Assert.Equal(created, t.client.Instantiate("Network/LevelSync", Vector3.Zero, Quaternion.Identity));
        // No Service() since Instantiate, so this notice is already there when the call returns,
        // unlike the room notices above.
        Assert.Contains($"instantiate Network/LevelSync {created} 1", t.notices);
        Assert.True(t.client.SetRoomVisible(false));
        Assert.False(t.client.currentRoom!.isVisible);
        // The owner notice stays queued while isMine already reads true; it outlives the Clear()
        // below and comes first once Service() runs.
        t.client.TransferOwnership(2, 1);
        var stream = t.client.OpenStream(2);
        Assert.True(stream.isMine);
        Assert.False(stream.Write(Vector3.One, Quaternion.Identity)); // nobody to send to
        t.notices.Clear();
        Assert.True(t.client.LeaveRoom());
        t.client.Service();
        // Leaving a room puts the client back where switching the mode on left it, hence a second
        // "master" after "left".
        Assert.Equal(["owner 2 1", "left", "master"], t.notices);
        Assert.False(t.client.inRoom);
        Assert.Equal(0, t.client.localPlayer.actorNumber);
    }

    [Fact]
    public void Disconnecting_ends_offline_mode_and_connecting_is_refused_while_offline()
    {
        using var t = new TestClient("Mira");
        t.client.offlineMode = true;
        Assert.False(t.client.Connect(new ServiceSettings()));
        t.client.Disconnect();
        t.client.Service();
        // "master" was still queued when Disconnect was called, and is delivered ahead of the
        // disconnect rather than dropped.
        Assert.Equal(["master", "disconnected DisconnectByClient"], t.notices);
        Assert.False(t.client.offlineMode);
        Assert.Equal(ClientState.Disconnected, t.client.state);
    }

    [Fact]
    public void Room_operations_before_connecting_are_refused()
    {
        using var t = new TestClient("Mira");
        Assert.False(t.client.CreateRoom("ABC12"));
        Assert.False(t.client.JoinRoom("ABC12"));
        Assert.False(t.client.JoinRandomRoom());
        Assert.False(t.client.LeaveRoom());
        // Refusal is only the false result: servicing afterwards brings no failure notice.
        t.client.Service();
        Assert.Empty(t.notices);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_next_notices_still_arrive()
    {
        using var t = new TestClient("Mira");
        t.client.OnConnectedToMaster += () => throw new InvalidOperationException("boom");
        t.client.offlineMode = true;
        t.client.CreateRoom("1bC");
        t.client.Service();
        // One Service() delivers all three although the first one's handler threw, and CreateRoom
        // worked before "master" had been delivered.
        Assert.Equal(["master", "created", "joined"], t.notices);
        Assert.Contains(t.log, l => l.StartsWith("error") && l.Contains("boom"));
    }

    /// <summary>
    /// A missing port gives the default. Brackets separate an IPv6 host from its port and are
    /// stripped; a bare "::1" is all host, so its last colon must not be read as a port separator.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:7000", "127.0.0.1", 7000)]
    [InlineData("rooms.example:9", "rooms.example", 9)]
    [InlineData("localhost", "localhost", ServiceSettings.DefaultPort)]
    [InlineData("[::1]:7350", "::1", 7350)]
    [InlineData("::1", "::1", ServiceSettings.DefaultPort)]
    public void Server_addresses_parse(string text, string host, int port)
    {
        Assert.True(ServiceSettings.TryParseAddress(text, out var h, out var p));
        Assert.Equal((host, port), (h, p));
    }

    /// <summary>
    /// Ports must lie in 1 to 65535, so 0 and 70000 both fail, as does a bracket that is never
    /// closed.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("host:0")]
    [InlineData("host:70000")]
    [InlineData("host:abc")]
    [InlineData("[::1")]
    public void Bad_server_addresses_are_refused(string text) =>
        Assert.False(ServiceSettings.TryParseAddress(text, out _, out _));
}
