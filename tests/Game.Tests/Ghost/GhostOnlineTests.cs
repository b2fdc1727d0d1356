namespace Wraithwatch.Game.Tests.Ghost;

using System.Diagnostics;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using Wraithwatch.Frame;
using Wraithwatch.Ghost;
using Wraithwatch.Location;
using Wraithwatch.Menus;
using Wraithwatch.Net;
using Wraithwatch.Platform;
using Ghost = Wraithwatch.Ghost.Ghost;

/// <summary>
/// The ghost in a real room on a loopback room server: only the master decides, and calls that do not come
/// from the master are dropped.
/// </summary>
public class GhostOnlineTests : IDisposable
{
    private readonly RoomServer server = new(new RoomServerOptions());
    private readonly GhostHouse house = new(offlineRoom: null);
    private readonly List<RoomClient> others = new();

    public GhostOnlineTests()
    {
        if (!server.Start(0, "127.0.0.1")) throw new InvalidOperationException("room server did not start");
    }

    public void Dispose()
    {
        Ghost.huntAfter = null;
        house.Dispose();
        foreach (var c in others) c.Dispose();
        server.Stop();
    }

    private ServiceSettings settings => new() { serverHost = "127.0.0.1", serverPort = server.port };

    /// <summary>Services every client until the condition holds; at most 5 s.</summary>
    private bool Pump(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 5000)
        {
            Network.client.Service();
            foreach (var c in others) c.Service();
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return false;
    }

    private RoomClient Other(string nick)
    {
        var c = new RoomClient(new RoomClientOptions());
        c.SetNickName(nick);
        others.Add(c);
        Assert.True(c.Connect(settings));
        Assert.True(Pump(() => c.isConnectedAndReady));
        return c;
    }

    [Fact]
    public void ANonMasterSendsNothingAndHearsOnlyTheMaster()
    {
        var host = Other("Host");
        Assert.True(host.CreateRoom("GH0ST"));
        Assert.True(Pump(() => host.inRoom));
        var heard = new List<string>();
        host.RegisterView(ViewIds.Ghost, (method, args, sender) => heard.Add(method));

        Assert.True(Network.client.Connect(settings));
        Assert.True(Pump(() => Network.client.isConnectedAndReady));
        Assert.True(Network.client.JoinRoom("GH0ST"));
        Assert.True(Pump(() => Network.inRoom && host.players.Count == 2));
        Assert.False(Network.isMasterClient);

        house.Load();
        var ghost = house.ghost;
        Assert.True(ghost.isSetUp);
        var door = GameObject.FindObjectsOfType<Door>().First(d => !d.isLocked);
        bool doorWasOpen = door.isOpened;
        var avatarAt = ghost.avatar.transform.position;

        ghost.ChangeActivity(40);
        ghost.ChangeFear(40);
        ghost.GoToState<HuntState>();
        ghost.Kill(house.inventory);
        ghost.Interact(door);
        ghost.WarpAvatarTo(avatarAt + new System.Numerics.Vector3(3f, 0f, 0f));
        ghost.MoveAvatarTo(avatarAt + new System.Numerics.Vector3(5f, 0f, 0f));
        ghost.ResetActivity();
        house.Step(10);
        // Give anything sent the time to arrive (a round trip on loopback is a few milliseconds).
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 300)
        {
            host.Service();
            Thread.Sleep(5);
        }

        Assert.Empty(heard);
        Assert.Equal((0, 0), (ghost.activityLevel, ghost.fearLevel));
        Assert.Null(ghost.currentState);
        Assert.True(house.inventory.enabled);
        Assert.Equal(doorWasOpen, door.isOpened);
        Assert.Equal(avatarAt, ghost.avatar.transform.position);

        // The master's word is taken.
        host.Rpc(ViewIds.Ghost, Ghost.PunChangeFear, RpcTarget.Others, 20);
        Assert.True(Pump(() => ghost.fearLevel == 20));

        // Anyone else's is dropped, whatever the call claims.
        var rogue = Other("Rogue");
        Assert.True(rogue.JoinRoom("GH0ST"));
        Assert.True(Pump(() => rogue.inRoom && Network.client.players.Count == 3));
        rogue.Rpc(ViewIds.Ghost, Ghost.PunChangeFear, RpcTarget.Others, 50);
        rogue.Rpc(ViewIds.Ghost, Ghost.PunKill, RpcTarget.Others, house.player.gameObject.name);
        Assert.True(Pump(() => Log.Contains("Ghost: PunKill from actor 3, who is not the master client, dropped", LogLevel.Warning)));
        Assert.True(Log.Contains("Ghost: PunChangeFear from actor 3, who is not the master client, dropped", LogLevel.Warning));
        Assert.Equal(20, ghost.fearLevel);
        Assert.True(house.inventory.enabled);
        Assert.Equal(0, Engine.errorCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHuntOnCueComesFromTheMastersGhostOnly(bool master)
    {
        Ghost.huntAfter = 0.5;
        var host = Other("Host");
        var heard = new List<string>();
        host.RegisterView(ViewIds.Ghost, (method, args, sender) => { if (method == Ghost.PunGoToState) heard.Add((string)args[0]!); });
        Assert.True(Network.client.Connect(settings));
        Assert.True(Pump(() => Network.client.isConnectedAndReady));
        if (master)
        {
            Assert.True(Network.client.CreateRoom("CUE01"));
            Assert.True(Pump(() => Network.inRoom));
            Assert.True(host.JoinRoom("CUE01"));
        }
        else
        {
            Assert.True(host.CreateRoom("CUE02"));
            Assert.True(Pump(() => host.inRoom));
            Assert.True(Network.client.JoinRoom("CUE02"));
        }
        Assert.True(Pump(() => Network.inRoom && host.inRoom && host.players.Count == 2));
        Assert.Equal(master, Network.isMasterClient);

        house.Load();
        var ghost = house.ghost;
        house.StepSeconds(0.4f);
        Assert.Null(ghost.currentState);
        house.StepSeconds(0.2f);
        Assert.True(Pump(() => heard.Count > 0) == master, $"the host heard [{string.Join(", ", heard)}]");
        if (master)
        {
            Assert.Equal([nameof(PreHuntState)], heard);
            Assert.IsType<PreHuntState>(ghost.currentState);
        }
        else Assert.Null(ghost.currentState);
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void TheLastPlayerKilledOnlineSeesWhiteFogAndTheMasterUsesTheExit()
    {
        Assert.True(Network.client.Connect(settings));
        Assert.True(Pump(() => Network.client.isConnectedAndReady));
        Assert.True(Network.client.CreateRoom("L4ST1"));
        Assert.True(Pump(() => Network.inRoom));
        Assert.True(Network.isMasterClient);
        Assert.False(Network.client.offlineMode);

        Wraithwatch.Journal.LeaveTheGame? exit = null;
        house.Load(_ => exit = new GameObject("Exit").AddComponent<Wraithwatch.Journal.LeaveTheGame>());
        var ghost = house.ghost;
        ghost.Kill(house.inventory);
        Assert.False(house.inventory.enabled);
        int Uses() => house.traces.Count(t => t == "interact " + ObjectPaths.ObjectToPath(exit!.gameObject) + " ghost");
        house.StepSeconds(1.9f);
        Assert.Equal(0, Uses());
        Assert.True(ghost.screamingScene!.isShown);
        house.StepSeconds(0.2f);
        Assert.False(ghost.screamingScene.isShown);
        Assert.Equal(1, Uses());
        // Online no death window: the victim's view fills with white fog, and the exit ends the mission.
        Assert.DoesNotContain(house.rig.windowsManager.windows, w => w.windowType == WindowType.YouDead);
        Assert.True(RenderSettings.fog);
        Assert.Equal(Ghost.whiteFog, RenderSettings.fogColor);
        Assert.Equal(Ghost.WhiteFogEnd, RenderSettings.fogEndDistance);
        Assert.Equal(0, Engine.errorCount);
    }
}
