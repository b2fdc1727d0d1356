namespace Wraithwatch.Net.Tests;

using System.Numerics;
using Wraithwatch.Net;

/// <summary>
/// Who may own which view: the fixed views (1, 6, 10, 20) only the master client; a player's stream view only that
/// player, even before it has joined; any other view whoever holds it or the master.
/// </summary>
public sealed class ViewOwnershipTests : IClassFixture<TestServer>
{
    private readonly TestServer server;
    public ViewOwnershipTests(TestServer server) { this.server = server; }

    private static string App() => Guid.NewGuid().ToString("N")[..12];
    private static RoomOptions team => new() { isOpen = true, isVisible = true, maxPlayers = 4 };
    /// <summary>A view that is neither fixed nor anyone's stream: the fence after each request.</summary>
    private const int FreeView = 50;

    // asker: 1 is Mira, the master; 2 Jon; 3 Ada. Expected: the owner every member sees afterwards.
    [Theory]
    [InlineData(2, 10, 2, 0)]      // a member takes the ghost's view
    [InlineData(2, 10, 1, 0)]      // or hands it to the master
    [InlineData(2, 6, 2, 0)]       // the level's view
    [InlineData(3, 1, 3, 0)]       // the lobby's
    [InlineData(3, 20, 3, 0)]      // the camera's
    [InlineData(1, 10, 1, 1)]      // the master takes the ghost's view
    [InlineData(1, 10, 2, 0)]      // but may not give it to a member
    [InlineData(3, 3, 3, 0)]       // Ada takes Jon's stream view
    [InlineData(1, 3, 3, 0)]       // the master gives Jon's stream view to Ada
    [InlineData(3, 3, 2, 2)]       // Ada hands Jon his own view, as every peer does
    [InlineData(2, 3, 2, 2)]       // Jon takes it himself
    [InlineData(2, 5, 2, 0)]       // Jon takes the stream view of actor 4, who has not joined
    [InlineData(2, 5, 4, 0)]       // or hands it to actor 4, who is not in the room
    [InlineData(2, 1005, 2, 0)]    // the stream view of actor 5, a late joiner
    [InlineData(3, FreeView + 1, 3, 3)] // a free view
    public void Views_are_owned_only_by_whom_they_belong_to(int asker, int view, int newOwner, int expected)
    {
        var app = App();
        using var a = Pump.InRoom(server, app, "Mira", "OWN10", team);
        using var b = Pump.InRoom(server, app, "Jon", "OWN10");
        using var c = Pump.InRoom(server, app, "Ada", "OWN10");
        var all = new[] { a, b, c };
        Assert.True(Pump.Until(() => a.client.players.Count == 3 && b.client.players.Count == 3, all));
        var who = all[asker - 1];
        who.client.TransferOwnership(view, newOwner);
        // The fence: the asker's next request is handled after this one, so when everyone sees it, they saw the first.
        who.client.TransferOwnership(FreeView, asker);
        Assert.True(Pump.Until(() => all.All(t => t.client.GetViewOwner(FreeView) == asker), all));
        Assert.True(Pump.Until(() => all.All(t => t.client.GetViewOwner(view) == expected), 2000, all),
            $"owners seen: {string.Join(", ", all.Select(t => t.client.GetViewOwner(view)))}, expected {expected}");
    }

    [Fact]
    public void A_later_player_gets_its_own_stream_view_though_a_member_tried_to_take_it_first()
    {
        var app = App();
        using var a = Pump.InRoom(server, app, "Mira", "OWN11", team);
        using var b = Pump.InRoom(server, app, "Jon", "OWN11");
        // Jon tries every way to sit on the view Ada will stream on (actor 3: view 4).
        b.client.TransferOwnership(4, 2);
        b.client.TransferOwnership(4, 0);
        a.client.TransferOwnership(4, 2); // not even the master can give it to him
        b.client.TransferOwnership(FreeView, 2);
        Assert.True(Pump.Until(() => a.client.GetViewOwner(FreeView) == 2 && b.client.GetViewOwner(4) == 0, a, b));

        using var c = Pump.InRoom(server, app, "Ada", "OWN11");
        Assert.Equal(3, c.client.localPlayer.actorNumber);
        Assert.Equal(0, c.client.GetViewOwner(4));
        foreach (var t in new[] { a, b, c }) t.client.TransferOwnership(4, 3);
        Assert.True(Pump.Until(() => c.client.IsMine(4) && a.client.GetViewOwner(4) == 3 && b.client.GetViewOwner(4) == 3, a, b, c));
        var follow = a.client.OpenStream(4);
        c.client.OpenStream(4).Write(new Vector3(3, 0, 7), Quaternion.Identity, force: true);
        Assert.True(Pump.Until(() => follow.hasData && follow.position == new Vector3(3, 0, 7), a, b, c));
        // And Jon cannot take it away now that Ada is here.
        b.client.TransferOwnership(4, 2);
        b.client.TransferOwnership(FreeView, 0);
        Assert.True(Pump.Until(() => a.client.GetViewOwner(FreeView) == 0, a, b, c));
        Assert.Equal(3, a.client.GetViewOwner(4));
    }

    [Fact]
    public void Only_the_master_streams_on_a_fixed_view()
    {
        var app = App();
        using var a = Pump.InRoom(server, app, "Mira", "OWN12", team);
        using var b = Pump.InRoom(server, app, "Jon", "OWN12");
        a.client.TransferOwnership(10, 1);
        Assert.True(Pump.Until(() => b.client.GetViewOwner(10) == 1, a, b));
        // Jon pretends he owns the ghost's view and streams on it: nobody follows.
        b.client.TransferOwnership(10, 2);
        var fake = b.client.OpenStream(10);
        var follow = a.client.OpenStream(10);
        for (int i = 0; i < 5; i++) { fake.Write(new Vector3(-9, 0, 0), Quaternion.Identity, force: true); Pump.For(10, a, b); }
        a.client.OpenStream(10).Write(new Vector3(1, 2, 3), Quaternion.Identity, force: true);
        var seen = b.client.OpenStream(10);
        Assert.True(Pump.Until(() => b.client.GetViewOwner(10) == 1 && seen.hasData && seen.position == new Vector3(1, 2, 3), a, b));
        Assert.False(follow.hasData && follow.position.X == -9);
    }

    [Theory]
    [InlineData(5)]       // actor 4's stream view
    [InlineData(1005)]    // actor 5's
    [InlineData(10)]      // the ghost's
    [InlineData(2001)]    // the old range of actor 2's created views
    public void A_created_view_cannot_land_on_a_fixed_or_stream_view(int view)
    {
        var app = App();
        using var a = Pump.InRoom(server, app, "Mira", "OWN13", team);
        using var raw = new RawPeer(server.port, app);
        Assert.True(raw.Until(() => raw.connected && raw.Take(Op.Welcome) != null));
        raw.Send(RawPeer.Build(w => { w.Op(Op.JoinRoom); w.String("OWN13"); }));
        Assert.True(raw.Until(() => raw.Take(Op.Joined) != null), "the raw peer did not join");
        raw.Send(RawPeer.Build(w =>
        {
            w.Op(Op.Instantiate); w.String("Network/LevelSync"); w.Int(view); w.Vector3(Vector3.Zero); w.Quaternion(Quaternion.Identity);
        }));
        // Its own range works, and is the fence.
        int own = Protocol.InstantiatedViewBase + 2 * Protocol.ViewsPerActor + 1;
        raw.Send(RawPeer.Build(w =>
        {
            w.Op(Op.Instantiate); w.String("Network/LevelSync"); w.Int(own); w.Vector3(Vector3.Zero); w.Quaternion(Quaternion.Identity);
        }));
        Assert.True(Pump.Until(() => { raw.Service(); return a.client.GetViewOwner(own) == 2; }, a));
        Assert.Equal(0, a.client.GetViewOwner(view));
        Assert.DoesNotContain($"instantiate Network/LevelSync {view} 2", a.notices);
    }
}
