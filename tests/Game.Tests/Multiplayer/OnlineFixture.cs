namespace Wraithwatch.Game.Tests.Multiplayer;

using Injection;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Scenes;
using Wraithwatch.Frame;
using Wraithwatch.Game.Tests;
using Wraithwatch.Menus;
using Wraithwatch.Multiplayer;
using Wraithwatch.Net;
using Wraithwatch.Platform;
using Wraithwatch.Services;
using Wraithwatch;
using Stopwatch = System.Diagnostics.Stopwatch;

/// <summary>
/// The game's own client on a real room server over loopback (a port of its own), with other players as bare
/// room clients the test drives. Every wait steps the engine and services the others, within a real-time budget.
/// </summary>
public abstract class OnlineFixture : IDisposable
{
    protected readonly RoomServer server = new(new RoomServerOptions());
    /// <summary>
    /// WRAITHWATCH_TEST_ROOM_SERVICE=PORT plays the game and the others against a room service already running on
    /// loopback (a cluster's master, say) instead of the test's own server.
    /// </summary>
    private static readonly int outsidePort = int.TryParse(Environment.GetEnvironmentVariable("WRAITHWATCH_TEST_ROOM_SERVICE"), out var p) ? p : 0;
    private int servicePort => outsidePort != 0 ? outsidePort : server.port;
    protected readonly List<RoomClient> others = new();
    protected readonly List<string> trace = new();
    private readonly string serverBefore = Boot.serverAddress;
    private readonly Action<string, string> onTrace;

    protected OnlineFixture()
    {
        TestGame.Fresh(navigation: true);
        Platform.UseHeadless();
        SceneLoader.Initialization();
        Settings.SetString(NetWorkChecker.LinksKey, "");
        if (!server.Start(0, "127.0.0.1")) throw new InvalidOperationException("room server did not start");
        Boot.serverAddress = "127.0.0.1:" + servicePort;
        onTrace = (kind, detail) => trace.Add($"{kind} {detail}");
        Trace.OnEvent += onTrace;
    }

    public virtual void Dispose()
    {
        Trace.OnEvent -= onTrace;
        foreach (var c in others) c.Dispose();
        Engine.Reset();
        server.Stop();
        Boot.serverAddress = serverBefore;
        Settings.UseMemory();
        Platform.UseHeadless();
    }

    protected static SaveManager saveManager => Injector.Get<SaveManager>()!;

    protected ServiceSettings settings => new() { serverHost = "127.0.0.1", serverPort = servicePort };

    /// <summary>Steps the engine a frame at a time and services the other clients until the condition holds; at most 10 s of real time.</summary>
    protected bool Pump(Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Engine.Tick(1f / 60f);
            foreach (var c in others) c.Service();
            if (condition()) return true;
            Thread.Sleep(1);
        }
        return false;
    }

    /// <summary>Steps and services for a while, letting anything in flight arrive.</summary>
    protected void Settle(double seconds = 0.3) => Pump(() => false, seconds);

    /// <summary>Another player, connected and on the master server, with a nickname and a skin.</summary>
    protected RoomClient Other(string nick, int skin = 1)
    {
        var c = new RoomClient(new RoomClientOptions());
        c.SetPlayer(nick, new Dictionary<string, int> { [NetworkInitializer.SkinIdProperty] = skin, [NetworkInitializer.DifficultProperty] = 0 });
        others.Add(c);
        Assert.True(c.Connect(settings));
        Assert.True(Pump(() => c.isConnectedAndReady), "the other player did not connect");
        return c;
    }

    /// <summary>The player's saved character, then the game connected through the start screen's initializer.</summary>
    protected void ConnectGame(string nick = "Ada", int skin = 2)
    {
        saveManager.SetPlayerConfig(new PlayerConfig(nick, skin));
        var holder = new GameObject("[Initializer]");
        var init = holder.AddComponent<NetworkInitializer>();
        Injector.Inject(init);
        bool connected = false;
        init.OnConnectedToServer += () => connected = true;
        init.Connect();
        Assert.True(Pump(() => connected), "the game did not connect");
        GameObject.Destroy(holder);
    }

    /// <summary>The "Lobby" scene loaded now, its way-in window open.</summary>
    protected PlayWithFriends LoadLobbyScene()
    {
        SceneManager.LoadSceneNow(SceneLoader.Lobby);
        Engine.StepFrames(2);
        var window = GameObject.FindObjectOfType<PlayWithFriends>();
        Assert.NotNull(window);
        return window!;
    }

    protected static WindowsManager windows => GameObject.FindObjectOfType<WindowsManager>()!;

    protected static IEnumerable<WindowType> openWindows => windows.windows.Select(w => w.windowType);

    /// <summary>The game creates a team room through the map choice and ends in its lobby window.</summary>
    protected Lobby CreateTeamThroughTheMapChoice(PlayWithFriends way)
    {
        way.createRoomButton!.Click();
        var choose = Assert.IsType<ChooseMap>(windows.windows.Last());
        Engine.StepFrames(1);
        var cell = GameObject.Find("MapCell_" + SceneLoader.VelmorMap3)!.GetComponent<MapCell>()!;
        cell.button!.Click();
        Assert.True(Pump(() => GameObject.FindObjectOfType<Lobby>() != null && Network.inRoom));
        Settle(0.1);
        return GameObject.FindObjectOfType<Lobby>()!;
    }

    protected static int Count(IEnumerable<string> lines, string text) => lines.Count(l => l == text);
}
