/*
 * Runs clients against one shared test server and checks what happens to rooms, their members,
 * calls, views, streams and keep times. A test gets its clients from Pump.Connected or
 * Pump.InRoom, acts through their client object, and waits in Pump.Until for a condition, handing
 * over the clients taking part. Results are read from the strings in notices, the received calls
 * in calls, and the client's own picture of the room. Notices pile up in the order they come, so a
 * test that waits for a repeated notice or an exact count has to clear the list first.
 */
namespace Wraithwatch.Net.Tests;

using System.Numerics;

public sealed class RoomTests : IClassFixture<TestServer>
{
    private readonly TestServer server;
    public RoomTests(TestServer server) { this.server = server; }

    // Each test talks as its own application version, so its rooms never meet another test's.
    private static string App() => Guid.NewGuid().ToString("N")[..12];

    /// <summary>
    /// Builds a new object at each use, so a test that changed its options could not affect
    /// another.
    /// </summary>
    private static RoomOptions team => new() { isOpen = true, isVisible = true, maxPlayers = 4 };

    [Fact]
    public void Creator_gets_created_then_joined_and_is_actor_1_and_master()
    {
        var app = App();
        using var a = Pump.Connected(server, app, "Mira");
        Assert.True(a.client.CreateRoom("KQB37", team));
        Assert.True(Pump.Until(() => a.Has("joined"), a));
        // Compares the whole list, so a missing, extra or swapped notice fails, not just an absent
        // "joined".
        Assert.Equal(["created", "joined"], a.notices);
        Assert.Equal("KQB37", a.client.currentRoom!.name);
        Assert.Equal(1, a.client.localPlayer.actorNumber);
        Assert.True(a.client.isMasterClient);
        Assert.Equal(4, a.client.currentRoom.maxPlayers);
        Assert.Equal([1], a.client.players.Select(p => p.actorNumber));
    }

    [Fact]
    public void Join_by_name_sees_everybody_in_actor_order_and_others_hear_of_it()
    {
        var app = App();
        // With options InRoom creates the room, without them it joins one. The three calls run one
        // after the other, which is what makes Mira, Jon and Ada actors 1, 2 and 3.
        using var a = Pump.InRoom(server, app, "Mira", "ABC12", team);
        using var b = Pump.InRoom(server, app, "Jon", "ABC12");
        using var c = Pump.InRoom(server, app, "Ada", "ABC12");
        // Mira should hear of two arrivals and Jon of one. Ada's InRoom can return before the
        // others have heard of her, so the exact lists below are compared only once both counts
        // are reached.
        Assert.True(Pump.Until(() => a.notices.Count == 2 && b.notices.Count == 1, a, b, c));
        Assert.Equal(["entered 2", "entered 3"], a.notices);
        Assert.Equal(["entered 3"], b.notices);
        Assert.Equal([(1, "Mira"), (2, "Jon"), (3, "Ada")], c.client.players.Select(p => (p.actorNumber, p.nickName)));
        Assert.Equal(3, c.client.localPlayer.actorNumber);
        Assert.False(c.client.isMasterClient);
        Assert.Equal(1, c.client.masterClient!.actorNumber);
        Assert.Equal(3, a.client.currentRoom!.playerCount);
    }

    [Fact]
    public void Join_at_random_enters_an_open_visible_room()
    {
        var app = App();
        using var a = Pump.InRoom(server, app, "Mira", "RND01", team);
        using var b = Pump.Connected(server, app, "Jon");
        Assert.True(b.client.JoinRandomRoom());
        Assert.True(Pump.Until(() => b.Has("joined"), a, b));
        Assert.Equal("RND01", b.client.currentRoom!.name);
        Assert.Equal(2, b.client.localPlayer.actorNumber);
    }

    [Theory]
    [InlineData("none")]     // no room at all
    [InlineData("hidden")]   // the only room is hidden from random joins
    [InlineData("closed")]   // the only room is closed
    [InlineData("full")]     // the only room has no place left
    public void Join_at_random_without_an_open_room_fails_with_32760(string situation)
    {
        var app = App();
        // A limit of 1 makes the room full with Mira alone in it, so that case needs no second
        // player.
        var opts = new RoomOptions { maxPlayers = situation == "full" ? 1 : 4 };
        using var a = Pump.Connected(server, app, "Mira");
        if (situation != "none")
        {
            Assert.True(a.client.CreateRoom("ONLY1", opts));
            Assert.True(Pump.Until(() => a.client.inRoom, a));
            if (situation == "hidden") a.client.SetRoomVisible(false);
            if (situation == "closed") a.client.SetRoomOpen(false);
            // Jon must not ask before the change has taken hold, or he might still be let in. One
            // condition serves each case: "hidden" waits for isVisible false and isOpen true,
            // "closed" for the reverse, and "full" expects both to stay true.
            Assert.True(Pump.Until(() => a.client.currentRoom!.isVisible == (situation != "hidden") && a.client.currentRoom.isOpen == (situation != "closed"), a));
        }
        using var b = Pump.Connected(server, app, "Jon");
        b.client.JoinRandomRoom();
        Assert.True(Pump.Until(() => b.notices.Count > 0, a, b));
        Assert.Equal(["random-failed 32760"], b.notices);
        Assert.Equal(ClientState.ConnectedToMaster, b.client.state);
        Assert.False(b.client.inRoom);
    }

    [Fact]
    public void A_hidden_room_is_still_joined_by_name()
    {
        var app = App();
        using var a = Pump.InRoom(server, app, "Mira", "HID77", team);
        a.client.SetRoomVisible(false);
        // Waits until the room is really hidden; otherwise Jon might join while it is still
        // visible and the test would prove nothing.
        Assert.True(Pump.Until(() => !a.client.currentRoom!.isVisible, a));
        using var b = Pump.InRoom(server, app, "Jon", "HID77");
        Assert.Equal(2, b.client.localPlayer.actorNumber);
    }

    [Fact]
    public void Creating_a_taken_name_fails_with_32766()
    {
        var app = App();
        using var a = Pump.InRoom(server, app, "Mira", "DUP11", team);
        using var b = Pump.Connected(server, app, "Jon");
        b.client.CreateRoom("DUP11", team);
        Assert.True(Pump.Until(() => b.notices.Count > 0, a, b));
        Assert.Equal(["create-failed 32766"], b.notices);
        // A fresh name then works, as the game retries with a new code.
        b.client.CreateRoom("DUP12", team);
        Assert.True(Pump.Until(() => b.Has("joined"), a, b));
    }

    [Theory]
    [InlineData("full", ErrorCode.RoomFull)]
    [InlineData("closed", ErrorCode.RoomClosed)]
    [InlineData("missing", ErrorCode.NoSuchRoom)]
    [InlineData("bad name", ErrorCode.InvalidRoomName)]
    public void Join_by_name_fails_with_our_codes(string situation, short code)
    {
        var app = App();
        // Mira and Jon fill both places, so the "full" case needs no further step. The room also
        // exists in the "missing" and "bad name" cases, where Ada simply asks for another name.
        using var a = Pump.InRoom(server, app, "Mira", "JNF01", new RoomOptions { maxPlayers = 2 });
        using var b = Pump.InRoom(server, app, "Jon", "JNF01");
        if (situation == "closed")
        {
            // Closing is the master's; a request from anyone else changes nothing.
            Assert.False(b.client.SetRoomOpen(false));
            a.client.SetRoomOpen(false);
            Assert.True(Pump.Until(() => !b.client.currentRoom!.isOpen, a, b));
            // Jon gives up his place so that the room is closed but not full. With two of two
            // places taken, Ada's refusal could be RoomFull and would say nothing about closing.
            b.client.LeaveRoom(false);
            Assert.True(Pump.Until(() => b.Has("master"), a, b));
        }
        using var c = Pump.Connected(server, app, "Ada");
        c.client.JoinRoom(situation switch { "missing" => "NOPE0", "bad name" => "two words", _ => "JNF01" });
        Assert.True(Pump.Until(() => c.notices.Count > 0, a, b, c));
        Assert.Equal([$"join-failed {code}"], c.notices);
    }

    [Fact]
    public void Nickname_and_properties_are_seen_by_the_others()
    {
        var app = App();
        using var a = Pump.Connected(server, app, "Mira");
        // Set before there is any room, so the properties have to travel with the player when she
        // creates one. Jon, who comes later, must still see them.
        a.client.SetPlayerProperties(new Dictionary<string, int> { ["SkinId"] = 3, ["Difficult"] = 2 });
        a.client.CreateRoom("PRP01", team);
        Assert.True(Pump.Until(() => a.client.inRoom, a));
        using var b = Pump.InRoom(server, app, "Jon", "PRP01");
        // This reference is kept and read again after the change below, so the client has to
        // update the player object it already handed out, not put a new one in its place.
        var seen = b.client.GetPlayer(1)!;
        Assert.Equal("Mira", seen.nickName);
        Assert.Equal(3, seen.properties["SkinId"]);
        Assert.Equal(2, seen.properties["Difficult"]);

        // Names only SkinId, which goes from 3 to 5. Difficult is left out and must stay 2, so a
        // change is merged into the known properties and does not replace them.
        a.client.SetPlayer("Mira2", new Dictionary<string, int> { ["SkinId"] = 5 });
        Assert.True(Pump.Until(() => b.Has("props 1"), a, b));
        Assert.Equal("Mira2", seen.nickName);
        Assert.Equal(5, seen.properties["SkinId"]);
        Assert.Equal(2, seen.properties["Difficult"]);
        Assert.True(b.client.GetPlayer(1)!.TryGetProperty("SkinId", out var skin) && skin == 5);
        // Jon never set any properties, so a lookup on him must report false; Mira's values must
        // not show up under another actor.
        Assert.False(b.client.GetPlayer(2)!.TryGetProperty("SkinId", out _));
    }

    [Fact]
    public void Calls_to_all_run_locally_at_once_and_reach_the_others_in_order_with_the_sender_stamped()
    {
        var app = App();
        using var a = Pump.InRoom(server, app, "Mira", "RPC01", team);
        using var b = Pump.InRoom(server, app, "Jon", "RPC01");
        using var c = Pump.InRoom(server, app, "Ada", "RPC01");
        foreach (var t in new[] { a, b, c }) t.ListenOnView(10);
        var expected = new List<(string, object?[])>();
        for (int i = 0; i < 60; i++)
        {
            // Each third call goes to all, which makes 20 of the 60. The arguments below change
            // with a cycle of four, so over twelve calls each set of arguments meets both kinds of
            // target.
            var target = i % 3 == 0 ? RpcTarget.All : RpcTarget.Others;
            // The four shapes cover the argument types that must survive the trip, null and
            // non-ASCII text among them. For i = 6 the target is All, as 6 % 3 is 0, and 6 % 4 is
            // 2, so the arguments are the short -6, the float 7.5, true and null.
            object?[] args = (i % 4) switch
            {
                0 => ["PunChangeActivity", i],
                1 => [new Vector3(i, -2.5f, 3), new Quaternion(0, 0.7071f, 0, 0.7071f)],
                2 => [(short)-i, 1.25f * i, true, null],
                _ => [$"/House/Kitchen/Door_{i}", "ünïcødé ✓"],
            };
            int before = a.calls.Count;
            Assert.True(a.client.Rpc(10, $"M{i}", target, args));
            // Calls to all have already run on the sender when Rpc returns.
            Assert.Equal(before + (target == RpcTarget.All ? 1 : 0), a.calls.Count);
            expected.Add(($"M{i}", args));
        }
        Assert.True(Pump.Until(() => b.calls.Count == 60 && c.calls.Count == 60, a, b, c));
        foreach (var receiver in new[] { b, c })
        {
            // The method names carry their index, so comparing the two sequences catches a lost,
            // doubled or reordered call, and also shows that calls to all and calls to others
            // share one order.
            Assert.Equal(expected.Select(e => e.Item1), receiver.calls.Select(x => x.method));
            for (int i = 0; i < 60; i++) Assert.Equal(expected[i].Item2, receiver.calls[i].args);
            Assert.All(receiver.calls, x => Assert.Equal(1, x.sender));
        }
        // Mira's list holds just the calls to all, i = 0, 3, up to 57. A copy sent back to her by
        // the server would push the count above 20.
        Assert.Equal(20, a.calls.Count);
        Assert.All(a.calls, x => Assert.Equal(1, x.sender));
    }

    [Fact]
    public void A_call_to_all_whose_handler_calls_again_reaches_the_others_in_the_same_order()
    {
        var app = App();
        using var a = Pump.InRoom(server, app, "Mira", "RPC03", team);
        using var b = Pump.InRoom(server, app, "Jon", "RPC03");
        b.ListenOnView(10);
        // The handler runs inside Mira's own Rpc call, so Scream is issued before the outer call
        // has returned. GoToState must therefore be on its way to the others before it runs
        // locally, or Jon would get Scream first.
        a.client.RegisterView(10, (method, args, sender) =>
        {
            if (method == "GoToState") a.client.Rpc(10, "Scream", RpcTarget.Others, "[Player 2] Jon");
        });
        a.client.Rpc(10, "GoToState", RpcTarget.All, "HuntState");
        Assert.True(Pump.Until(() => b.calls.Count == 2, a, b));
        Assert.Equal([("GoToState", "HuntState"), ("Scream", "[Player 2] Jon")], b.calls.Select(c => (c.method, (string)c.args[0]!)));
    }

    [Fact]
    public void Calls_for_an_unknown_view_are_dropped_and_logged()
    {
        var app = App();
        using var a = Pump.InRoom(server, app, "Mira", "RPC02", team);
        using var b = Pump.InRoom(server, app, "Jon", "RPC02");
        b.ListenOnView(6);
        // The call that should be dropped goes first. Calls arrive in order, so once "Somebody" is
        // in, this one has been dealt with too, and there is no need to wait for something that
        // should not happen.
        a.client.Rpc(99, "Nobody", RpcTarget.Others);
        a.client.Rpc(6, "Somebody", RpcTarget.Others, "x");
        Assert.True(Pump.Until(() => b.calls.Count == 1, a, b));
        Assert.Equal("Somebody", b.calls[0].method);
        lock (b.log) Assert.Contains(b.log, l => l.Contains("unknown view 99"));
    }

    [Fact]
    public void Calls_outside_a_room_or_with_unsupported_arguments_are_refused()
    {
        using var a = Pump.Connected(server, App(), "Mira");
        // Outside a room the call is turned down with false, while an argument that cannot be sent
        // throws. Callers have to reckon with both.
        Assert.False(a.client.Rpc(10, "PunKill", RpcTarget.All, "x"));
        a.client.CreateRoom("ARG01", team);
        Assert.True(Pump.Until(() => a.client.inRoom, a));
        a.ListenOnView(10);
        // The literal 1.5 is a double, and that type is refused although floats are accepted. The
        // target is All on purpose: arguments have to be checked before the local run, or Mira's
        // handler would act on a call the others never get.
        Assert.Throws<ArgumentException>(() => a.client.Rpc(10, "Bad", RpcTarget.All, 1.5));
        Assert.Throws<ArgumentException>(() => a.client.Rpc(10, "Bad", RpcTarget.All, float.NaN));
        Assert.Empty(a.calls); // nothing half-ran
    }

    [Fact]
    public void Instantiate_creates_on_everyone_with_a_view_of_the_creator()
    {
        var app = App();
        using var a = Pump.InRoom(server, app, "Mira", "INS01", team);
        using var b = Pump.InRoom(server, app, "Jon", "INS01");
        int view = a.client.Instantiate("Network/LevelSync", Vector3.Zero, Quaternion.Identity);
        Assert.Equal(Protocol.InstantiatedViewBase + 1001, view);
        // Nothing is pumped before this check, so the creator's own notice must be raised inside
        // Instantiate. The notice ends with the view number and then the creator's actor number,
        // 1.
        Assert.Equal([$"instantiate Network/LevelSync {view} 1"], a.notices.Where(n => n.StartsWith("instantiate")));
        Assert.True(Pump.Until(() => b.notices.Any(n => n.StartsWith("instantiate")), a, b));
        Assert.Contains($"instantiate Network/LevelSync {view} 1", b.notices);
        Assert.Equal(1, b.client.GetViewOwner(view));
        Assert.True(a.client.IsMine(view));
    }

    [Fact]
    public void Streams_are_sent_by_the_owner_and_followed_smoothly_by_the_others()
    {
        var app = App();
        using var a = Pump.InRoom(server, app, "Mira", "STR01", team);
        using var b = Pump.InRoom(server, app, "Jon", "STR01");
        // Every peer hands the player's view (actor + 1) to that player, as the level does.
        a.client.TransferOwnership(2, 1);
        b.client.TransferOwnership(2, 1);
        // Both sides must agree that actor 1 owns view 2 before the streams are opened, because
        // the checks on isMine follow with no further wait.
        Assert.True(Pump.Until(() => b.client.GetViewOwner(2) == 1 && a.Has("owner 2 1"), a, b));
        var sent = a.client.OpenStream(2);
        var followed = b.client.OpenStream(2);
        Assert.True(sent.isMine);
        Assert.False(followed.isMine);
        Assert.False(followed.Write(new Vector3(99, 0, 0), Quaternion.Identity)); // not the owner: nothing goes out

        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var start = Environment.TickCount64;
        var xs = new List<float>();
        while (Environment.TickCount64 - start < 600)
        {
            // Runs from 0 to about 1 over the 600 ms. Halfway, at 300 ms, t is 0.5, X is 2.5 and
            // the turn is 45 of its 90 degrees.
            float t = (Environment.TickCount64 - start) / 600f;
            sent.Write(new Vector3(5 * t, 1, 0), Quaternion.Slerp(Quaternion.Identity, turn, t));
            a.client.Service();
            b.client.Service();
            // Positions are collected only once something has arrived; an earlier reading would
            // not be part of the movement.
            if (followed.hasData) xs.Add(followed.position.X);
            Thread.Sleep(5);
        }
        // The last write in the loop usually falls a little short of t = 1. The exact end pose is
        // written once more with force, because the wait below accepts no more than 0.0001 of
        // difference.
        sent.Write(new Vector3(5, 1, 0), turn, force: true);
        Assert.True(Pump.Until(() => Vector3.Distance(followed.position, new Vector3(5, 1, 0)) < 1e-4f, a, b));
        // A dot product above 0.9999 means the two rotations differ by less than about 1.6
        // degrees.
        Assert.True(Quaternion.Dot(followed.rotation, turn) > 0.9999f);
        // Smoothed: the follower moves forward through in-between positions, never backwards.
        Assert.True(xs.Count > 20);
        for (int i = 1; i < xs.Count; i++) Assert.True(xs[i] >= xs[i - 1] - 1e-4f, $"moved back at {i}: {xs[i - 1]} -> {xs[i]}");
        // At least one position must lie away from both ends and off the multiples of 0.05. At X =
        // 2.5, X times 20 is 50 and the distance to the nearest whole number is 0, which does not
        // count; at 2.52 it is 50.4 and the distance of 0.4 does.
        Assert.Contains(xs, x => x > 0.2f && x < 4.8f && MathF.Abs(x * 20 - MathF.Round(x * 20)) > 0.01f);
    }

    [Fact]
    public void Only_the_owner_or_the_master_can_hand_over_a_view_that_has_an_owner()
    {
        var app = App();
        using var a = Pump.InRoom(server, app, "Mira", "OWN01", team);
        using var b = Pump.InRoom(server, app, "Jon", "OWN01");
        using var c = Pump.InRoom(server, app, "Ada", "OWN01");
        // A view that is neither fixed nor a player's stream.
        const int view = 50;
        // Nobody owns the view yet, so Jon may take it although he is not the master. The rule in
        // this test's name applies from here on.
        b.client.TransferOwnership(view, 2);
        Assert.True(Pump.Until(() => a.client.GetViewOwner(view) == 2 && c.client.GetViewOwner(view) == 2, a, b, c));
        // Ada may not take Jon's view: the server corrects her guess.
        c.notices.Clear();
        c.client.TransferOwnership(view, 3);
        // Read with no pumping since the request: the client shows the asked-for owner at once,
        // before the server has ruled on it. Code that reads the owner straight after a transfer
        // can see a value that is later taken back.
        Assert.Equal(3, c.client.GetViewOwner(view));
        Assert.True(Pump.Until(() => c.Has($"owner {view} 2"), a, b, c));
        Assert.Equal(2, c.client.GetViewOwner(view));
        // The master may.
        a.client.TransferOwnership(view, 3);
        // Waits on Jon and Ada, who did not ask this time and so can only have learnt the owner
        // from the server. Mira's client might merely be showing her own request.
        Assert.True(Pump.Until(() => b.client.GetViewOwner(view) == 3 && c.client.IsMine(view), a, b, c));
    }

    [Fact]
    public void When_actor_1_leaves_the_lowest_active_becomes_master()
    {
        var app = App();
        using var a = Pump.InRoom(server, app, "Mira", "MST01", team);
        using var b = Pump.InRoom(server, app, "Jon", "MST01");
        using var c = Pump.InRoom(server, app, "Ada", "MST01");
        // Jon must have heard Ada enter too, or that notice lands after the clear and muddles his count.
        Assert.True(Pump.Until(() => a.notices.Count == 2 && b.notices.Count == 1, a, b, c));
        b.notices.Clear(); c.notices.Clear();
        a.client.LeaveRoom(false);
        Assert.True(Pump.Until(() => a.Has("master") && b.notices.Count == 2 && c.notices.Count == 2, a, b, c));
        // Mira's list was not cleared and still begins with the arrivals of Jon and Ada, so only
        // its last two entries are compared.
        Assert.Equal(["left", "master"], a.notices.Skip(a.notices.Count - 2));
        Assert.Equal(["left 1", "master-switched 2"], b.notices);
        Assert.Equal(["left 1", "master-switched 2"], c.notices);
        Assert.True(b.client.isMasterClient);
        Assert.False(c.client.isMasterClient);
        Assert.Equal([2, 3], c.client.players.Select(p => p.actorNumber));
        Assert.Null(a.client.currentRoom);
        Assert.Equal(ClientState.ConnectedToMaster, a.client.state);
    }

    [Fact]
    public void Inactive_members_keep_their_place_for_the_player_keep_time_and_numbers_are_never_reused()
    {
        var app = App();
        // With two places, Mira and Jon fill the room, so whether Jon's place is really kept
        // decides if Ada gets in.
        using var a = Pump.InRoom(server, app, "Mira", "TTL01", new RoomOptions { maxPlayers = 2, playerTtlMs = 1500 });
        using var b = Pump.InRoom(server, app, "Jon", "TTL01", userId: "jon-1");
        using var c = Pump.Connected(server, app, "Ada");
        // Starts the 1500 ms of keep time. Ada's refused join and Jon's return below both have to
        // fit into it, or he would come back as a newcomer.
        b.client.LeaveRoom(becomeInactive: true);
        Assert.True(Pump.Until(() => a.Has("left 2 inactive"), a, b));
        // An inactive member drops out of players but is still found by GetPlayer. Code that
        // counts players therefore does not count kept places.
        Assert.Equal([1], a.client.players.Select(p => p.actorNumber));
        Assert.True(a.client.GetPlayer(2)!.isInactive);

        // The kept place still counts: the room is full for a newcomer.
        c.client.JoinRoom("TTL01");
        Assert.True(Pump.Until(() => c.notices.Count > 0, a, b, c));
        Assert.Equal([$"join-failed {ErrorCode.RoomFull}"], c.notices);

        // Jon comes back within the keep time and takes his old number back.
        Assert.True(Pump.Until(() => b.client.state == ClientState.ConnectedToMaster, a, b));
        // Mira heard "entered 2" when Jon first came: wait for the new notice, not that one.
        a.notices.Clear();
        b.notices.Clear();
        b.client.JoinRoom("TTL01");
        Assert.True(Pump.Until(() => b.Has("joined") && a.Has("entered 2"), a, b));
        Assert.Equal(2, b.client.localPlayer.actorNumber);
        Assert.Equal([1, 2], a.client.players.Select(p => p.actorNumber));

        // Gone again, for longer than the keep time: the place is freed and the newcomer gets a new number.
        b.client.LeaveRoom(true);
        // Waits up to 6000 ms, well beyond the keep time of 1500. GetPlayer giving null, not just
        // isInactive, is the sign that the place is free.
        Assert.True(Pump.Until(() => a.client.GetPlayer(2) == null, 6000, a, b));
        c.notices.Clear();
        c.client.JoinRoom("TTL01");
        Assert.True(Pump.Until(() => c.Has("joined"), a, b, c));
        // Number 2 is free again and Mira is alone, yet Ada becomes 3: numbers go on from the
        // highest one given out, so an old number cannot come to mean another player.
        Assert.Equal(3, c.client.localPlayer.actorNumber);
    }

    [Fact]
    public void A_lost_connection_leaves_an_inactive_member_too()
    {
        var app = App();
        // A minute of keep time, so Jon's place cannot run out while the test is still waiting.
        using var a = Pump.InRoom(server, app, "Mira", "TTL02", new RoomOptions { playerTtlMs = 60_000 });
        var b = Pump.InRoom(server, app, "Jon", "TTL02");
        b.client.Disconnect();
        Assert.True(Pump.Until(() => b.Has("disconnected DisconnectByClient") && a.Has("left 2 inactive"), a, b));
        b.Dispose();
    }

    [Fact]
    public void An_empty_room_is_kept_for_its_keep_time_then_removed()
    {
        var app = App();
        var a = Pump.InRoom(server, app, "Mira", "EMP01", new RoomOptions { emptyRoomTtlMs = 800 });
        using var b = Pump.Connected(server, app, "Jon");
        a.client.LeaveRoom(false);
        // Only Mira's return is awaited here, as Jon's join must reach the server within 800 ms of
        // her leaving.
        Assert.True(Pump.Until(() => a.Has("master"), a));
        // Within the keep time the room is still there, and a newcomer gets the next number.
        b.client.JoinRoom("EMP01");
        Assert.True(Pump.Until(() => b.notices.Count > 0, a, b));
        Assert.Equal(["joined"], b.notices);
        // The numbering outlives the members: Mira had 1 and is gone, but Jon, alone in the room
        // and its master, still gets 2.
        Assert.Equal(2, b.client.localPlayer.actorNumber);
        Assert.True(b.client.isMasterClient);
        // Empties the room a second time, so the 800 ms start again. The pause of 2000 ms below
        // leaves more than a second to spare.
        b.client.LeaveRoom(false);
        Assert.True(Pump.Until(() => b.Has("master"), b));
        // Nobody looks for a while longer than the keep time; then the room is gone.
        Pump.For(2000, a, b);
        a.notices.Clear();
        a.client.JoinRoom("EMP01");
        Assert.True(Pump.Until(() => a.notices.Count > 0, a));
        Assert.Equal([$"join-failed {ErrorCode.NoSuchRoom}"], a.notices);
        a.Dispose();
    }

    [Fact]
    public void Without_keep_times_an_empty_room_goes_at_once()
    {
        var app = App();
        using var a = Pump.InRoom(server, app, "Mira", "EMP02", team);
        // Mira even asks to be kept as inactive, but team sets no keep time for players or for the
        // empty room, so nothing holds it.
        a.client.LeaveRoom(true);
        Assert.True(Pump.Until(() => a.Has("master"), a));
        a.notices.Clear();
        a.client.JoinRoom("EMP02");
        Assert.True(Pump.Until(() => a.notices.Count > 0, a));
        Assert.Equal([$"join-failed {ErrorCode.NoSuchRoom}"], a.notices);
    }

    [Fact]
    public void The_master_sets_keep_times_and_the_others_see_them()
    {
        var app = App();
        using var a = Pump.InRoom(server, app, "Mira", "KPT01", team);
        using var b = Pump.InRoom(server, app, "Jon", "KPT01");
        Assert.False(b.client.SetRoomKeepTimes(1000, 1000));
        Assert.True(a.client.SetRoomKeepTimes(240_000, 240_000));
        // Waits for one of the two times only; the other is then read without a wait, so both must
        // arrive in the same change. Jon's refused 1000 would show up here as a wrong value.
        Assert.True(Pump.Until(() => b.client.currentRoom!.playerTtlMs == 240_000, a, b));
        Assert.Equal(240_000, b.client.currentRoom!.emptyRoomTtlMs);
    }

    [Fact]
    public void Rooms_hold_at_most_four_players()
    {
        var app = App();
        // Asks for 10 places and must get 4. The limit is read back from the room, then tried out
        // by filling it with P2 to P4 and sending a fifth.
        var clients = new List<TestClient> { Pump.InRoom(server, app, "P1", "CAP01", new RoomOptions { maxPlayers = 10 }) };
        Assert.Equal(4, clients[0].client.currentRoom!.maxPlayers);
        for (int i = 2; i <= 4; i++) clients.Add(Pump.InRoom(server, app, $"P{i}", "CAP01"));
        var fifth = Pump.Connected(server, app, "P5");
        fifth.client.JoinRoom("CAP01");
        Assert.True(Pump.Until(() => fifth.notices.Count > 0, [.. clients, fifth]));
        Assert.Equal([$"join-failed {ErrorCode.RoomFull}"], fifth.notices);
        foreach (var c in clients) c.Dispose();
        fifth.Dispose();
    }

    [Fact]
    public void Different_applications_never_share_a_room()
    {
        // Each call to App() gives a new name, so the two clients use the same room name under
        // different applications.
        using var a = Pump.InRoom(server, App(), "Mira", "APP01", team);
        using var b = Pump.Connected(server, App(), "Jon");
        b.client.JoinRoom("APP01");
        Assert.True(Pump.Until(() => b.notices.Count > 0, a, b));
        Assert.Equal([$"join-failed {ErrorCode.NoSuchRoom}"], b.notices);
    }

    [Fact]
    public void Connected_client_reports_the_server_region()
    {
        using var a = Pump.Connected(server, App(), "Mira");
        Assert.Equal("local", a.client.region);
        Assert.True(a.client.isConnectedAndReady);
    }
}
