/*
 * Checks that a drink on a peer which is not the master lowers the fear once, through the master's
 * call and not its own. A loopback server joins two clients: the game's own network client and a
 * bare host client that plays the master. The host must create the room before the game joins, and
 * the world is loaded after that, so that the scene starts on a non-master. Pump keeps both
 * clients serviced on the test's single thread while it waits.
 */
namespace Wraithwatch.Game.Tests.Tools;

using System.Diagnostics;
using System.Numerics;
using Wraithwatch.Frame;
using Wraithwatch.Net;
using Wraithwatch.Platform;
using Wraithwatch.Tools;
using Ghost = Wraithwatch.Ghost.Ghost;

/// <summary>The sedative drunk on a peer that is not the master, in a real room on a loopback server.</summary>
public class SedativeOnlineTests : IDisposable
{
    private readonly RoomServer server = new(new RoomServerOptions());
    /// <summary>
    /// Loads without an offline room, so that the game's client is free to join the real one.
    /// </summary>
    private readonly ToolWorld world = new(offlineRoom: null);
    private readonly RoomClient host = new(new RoomClientOptions());

    public SedativeOnlineTests()
    {
        // Port 0 lets the system pick a free port, which the settings below read back from the
        // server.
        if (!server.Start(0, "127.0.0.1")) throw new InvalidOperationException("room server did not start");
    }

    public void Dispose()
    {
        world.Dispose();
        host.Dispose();
        server.Stop();
    }

    private ServiceSettings settings => new() { serverHost = "127.0.0.1", serverPort = server.port };

    /// <summary>
    /// Services both clients until the condition holds or the real time runs out, and returns
    /// whether it held. Neither client would advance without it. A false result is also used as
    /// proof that nothing happened during the wait.
    /// </summary>
    private bool Pump(Func<bool> condition, int milliseconds = 5000)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds)
        {
            Network.client.Service();
            host.Service();
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return false;
    }

    [Fact]
    public void OnANonMasterTheDrinkSendsNothingAndTheMastersCopyLowersTheFearOnce()
    {
        host.SetNickName("Host");
        Assert.True(host.Connect(settings));
        Assert.True(Pump(() => host.isConnectedAndReady));
        Assert.True(host.CreateRoom("SED4T"));
        Assert.True(Pump(() => host.inRoom));
        var heard = new List<string>();
        // Records each ghost call that reaches the host, so an empty list means the game sent
        // none.
        host.RegisterView(ViewIds.Ghost, (method, args, sender) => heard.Add(method));

        Assert.True(Network.client.Connect(settings));
        Assert.True(Pump(() => Network.client.isConnectedAndReady));
        Assert.True(Network.client.JoinRoom("SED4T"));
        Assert.True(Pump(() => Network.inRoom && host.players.Count == 2));
        Assert.False(Network.isMasterClient);

        Sedative sedative = null!;
        world.Load(w => sedative = ToolModels.BuildSedative(null, new Vector3(0.4f, 0.8f, 0.8f), doses: 2));
        var ghost = world.ghost;
        Assert.True(ghost.isSetUp);
        host.Rpc(ViewIds.Ghost, Ghost.PunChangeFear, RpcTarget.Others, 90);
        Assert.True(Pump(() => ghost.fearLevel == 90));

        world.Hold(sedative);
        world.inventory.UseTool();
        Assert.Equal(1, sedative.usage);
        // The dose is used up, yet for 300 ms the host hears nothing and the fear stays at 90.
        Assert.False(Pump(() => heard.Count > 0 || ghost.fearLevel != 90, 300));

        // The master's own copy drinks too (the use call reached it) and its fear call reaches everyone.
        host.Rpc(ViewIds.Ghost, Ghost.PunChangeFear, RpcTarget.Others, Sedative.FearPerDose);
        Assert.True(Pump(() => ghost.fearLevel == 50));
        // Waits a little longer to catch a second lowering, which would take the fear below 50.
        Assert.False(Pump(() => ghost.fearLevel != 50, 200));

        world.inventory.UseTool();
        world.Step(1);
        Assert.False(sedative.alive);
        // The last dose removes the bottle here, but with no call from the master the fear does
        // not move.
        Assert.Equal(50, ghost.fearLevel);
        Assert.Empty(heard);
    }
}
