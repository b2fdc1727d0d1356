/*
 * Checks the start screen's connection check, which waits two seconds before each address,
 * requests it, and opens the NetWorkError window at the first one it cannot reach. Some tests send
 * real requests on loopback and record them frame by frame; others use a fake client whose answers
 * the test controls, for tighter timing; the last ones cover how the address list is built. Window
 * openings are timed through a Trace listener that the constructor adds and Dispose removes.
 * Platform, store, server address and engine are static, so tests must set them before the checker
 * is created or started.
 */
namespace Wraithwatch.Game.Tests.Services;

using Injection;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Routines;
using WraithEngine.Scenes;
using Wraithwatch.Menus;
using Wraithwatch.Net;
using Wraithwatch.Platform;
using Wraithwatch.Services;
using Wraithwatch;

public class NetWorkCheckerTests : IDisposable
{
    private const float Frame = 1f / 60f;
    /// <summary>Frames allowed for real loopback requests to finish; frames are cheap, so this bounds wall time loosely.</summary>
    private const int RequestBudget = 300_000;

    /// <summary>
    /// Holds the game time of each opening, so its count also tells how often the window opened.
    /// </summary>
    private readonly List<float> windowOpenedAt = new();
    /// <summary>
    /// Kept in a field because Dispose must hand the same delegate to -= to take it off the static
    /// event.
    /// </summary>
    private readonly Action<string, string> onTrace;
    /// <summary>
    /// Field initialisers run before the constructor and the test body, so this holds the address
    /// as it was before a test changes it.
    /// </summary>
    private readonly string savedServer = Boot.serverAddress;

    public NetWorkCheckerTests()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
        Platform.UseHeadless();
        PlainWindows.Register();
        DialogWindows.Register(); // the no-connection window's template
        // The listener matches the trace text exactly. If that wording changes, this line must
        // follow, or no opening is recorded.
        onTrace = (kind, detail) => { if (kind == "window" && detail == "opened NetWorkError") windowOpenedAt.Add(Time.time); };
        Trace.OnEvent += onTrace;
    }

    public void Dispose()
    {
        // Trace.OnEvent is static and outlives the test, so a listener left on it would keep this
        // instance alive and go on recording.
        Trace.OnEvent -= onTrace;
        Boot.serverAddress = savedServer;
        Assert.Equal(0, Engine.errorCount);
        Engine.Reset();
        Platform.UseHeadless();
    }

    /// <summary>The start screen's object with the window manager and the checker, wired, and the check started.</summary>
    private static (NetWorkChecker checker, Routine routine) StartScreen(params string[] links)
    {
        var go = new GameObject("StartScreen");
        go.AddComponent<WindowsManager>();
        var checker = go.AddComponent<NetWorkChecker>();
        // Links and window manager must be in place before the routine starts, because the check
        // begins to run inside StartRoutine. Called without links, this passes an empty array.
        checker.links = links;
        AutoInjector.InjectScene();
        Assert.NotNull(checker.windowsManager);
        return (checker, checker.StartRoutine(checker.InternetCheck()));
    }

    /// <summary>
    /// The client takes its notes before the condition is asked, so the request that makes the
    /// condition true has its times recorded when stepping ends.
    /// </summary>
    private static bool StepRecording(RecordingWebClient web, Func<bool> until, int budget = RequestBudget) =>
        Engine.StepUntil(() => { web.Note(); return until(); }, budget);

    private static WindowsManager Manager(NetWorkChecker checker) => checker.windowsManager!;

    // Real requests on loopback ---------------------------------------------------------------------------

    [Fact]
    public void UnreachableFirstAddressOpensTheWindowAfterTwoSecondsAndNeverTriesTheSecond()
    {
        using var second = new LoopbackHttp(200);
        var web = new RecordingWebClient(new HttpWebClient());
        Platform.web = web;
        var (checker, routine) = StartScreen($"http://127.0.0.1:{LoopbackHttp.ClosedPort()}/status", second.url);

        Assert.True(StepRecording(web, () => routine.finished));

        Assert.Single(web.sent);
        var first = web.sent[0];
        // The wait is checked once per frame, so it may end up to one frame (1/60 s) after the two
        // seconds; 1e-4 allows for float rounding.
        Assert.InRange(first.sentAt, 2f - 1e-4f, 2f + Frame + 1e-4f);
        Assert.True(first.request.networkError);
        Assert.Single(windowOpenedAt);
        // The window may open in the frame that sees the failure or in the next one, not before
        // the request was sent.
        Assert.InRange(windowOpenedAt[0], first.sentAt, first.doneAt!.Value + Frame + 1e-4f);
        Assert.Equal(WindowType.NetWorkError, Assert.Single(Manager(checker).windows).windowType);
        // The second server is up and would have answered, so a count of zero shows that the check
        // stops at the first failure.
        Assert.Equal(0, second.requestCount);
        Assert.True(Log.Contains("unreachable", LogLevel.Warning));
    }

    [Fact]
    public void ReachableFirstAndUnreachableSecondOpensTheWindowAfterFourSecondsPlusTheFirstRequest()
    {
        using var first = new LoopbackHttp(200);
        var web = new RecordingWebClient(new HttpWebClient());
        Platform.web = web;
        var (checker, routine) = StartScreen(first.url, $"http://127.0.0.1:{LoopbackHttp.ClosedPort()}/status");

        Assert.True(StepRecording(web, () => routine.finished));

        Assert.Equal(2, web.sent.Count);
        var (a, b) = (web.sent[0], web.sent[1]);
        Assert.Equal(200, a.request.statusCode);
        Assert.False(a.request.networkError);
        Assert.Equal(1, first.requestCount);
        Assert.Equal("GET /status HTTP/1.1", first.requestLines.Single());
        // The second waits its own two seconds after the first has answered.
        Assert.InRange(b.sentAt - a.doneAt!.Value, 2f - Frame - 1e-3f, 2f + Frame + 1e-3f);
        Assert.True(b.request.networkError);
        Assert.Single(windowOpenedAt);
        // The earliest moment is two waits of two seconds plus the first request's own time: if
        // that took 0.3 s, the window opens at 4.3 s or later.
        Assert.True(windowOpenedAt[0] >= 4f + (a.doneAt.Value - a.sentAt) - 1e-3f);
        Assert.InRange(windowOpenedAt[0], b.sentAt, b.doneAt!.Value + Frame + 1e-4f);
        Assert.Single(Manager(checker).windows);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void AnErrorStatusCountsAsReachable(int status)
    {
        using var server = new LoopbackHttp(status);
        var web = new RecordingWebClient(new HttpWebClient());
        Platform.web = web;
        // The same address is given twice, so two requests in the list show that the check went on
        // after the first error status.
        var (checker, routine) = StartScreen(server.url, server.url);

        Assert.True(StepRecording(web, () => routine.finished));

        Assert.Equal(2, web.sent.Count);
        // An error status fills the request's error text but leaves networkError false. The
        // checker has to go by networkError, or a 404 would open the window.
        Assert.All(web.sent, e =>
        {
            Assert.False(e.request.networkError);
            Assert.Equal(status, e.request.statusCode);
            Assert.Contains(status.ToString(), e.request.error);
        });
        Assert.Empty(windowOpenedAt);
        Assert.Empty(Manager(checker).windows);
        Assert.Equal(2, Log.Count($"answered {status}"));
    }

    [Fact]
    public void TheDefaultAddressIsTheRoomServersStatusPage()
    {
        // The game's own services, as the embedded or standalone server runs them: the status page on port + 1.
        RoomServer? server = null;
        // A port found free can be taken before the server binds it, and the page needs the port
        // right above the room port, so up to ten pairs are tried.
        for (int attempt = 0; attempt < 10 && server == null; attempt++)
        {
            int udp = LoopbackHttp.ClosedPort() - 1; // a free TCP port for the page, the room port just below it
            if (udp < 1024) continue;
            var s = new RoomServer(new RoomServerOptions());
            // A server whose page landed on another port is stopped and another pair is tried,
            // since the checker expects the page at the room port + 1.
            if (s.Start(udp, "127.0.0.1") && s.statusPort == udp + 1) server = s;
            else s.Stop();
        }
        Assert.NotNull(server);
        try
        {
            // The address must be set before the checker is added, because a new checker takes its
            // default links from it. StartScreen is not used here, as it would overwrite those
            // links.
            Boot.serverAddress = $"127.0.0.1:{server!.port}";
            var web = new RecordingWebClient(new HttpWebClient());
            Platform.web = web;
            var go = new GameObject("StartScreen");
            go.AddComponent<WindowsManager>();
            var checker = go.AddComponent<NetWorkChecker>();
            AutoInjector.InjectScene();
            Assert.Equal([$"http://127.0.0.1:{server.port + 1}/status"], checker.links);
            var routine = checker.StartRoutine(checker.InternetCheck());

            Assert.True(StepRecording(web, () => routine.finished));

            Assert.Equal(200, Assert.Single(web.sent).request.statusCode);
            Assert.Contains("\"status\":\"ok\"", web.sent[0].request.text);
            Assert.Empty(windowOpenedAt);
        }
        finally
        {
            // The server holds real ports, so it is stopped even when a check above fails.
            server!.Stop();
        }
    }

    // Exact timing with a stand-in network ----------------------------------------------------------------

    [Fact]
    public void TheSecondFailureOpensTheWindowFourSecondsPlusTheFirstRequestsTimeAfterArrival()
    {
        var web = new FakeWebClient();
        // The address a succeeds but is held until Finish is called, which lets the test decide
        // how long the request takes. The address b has no result set, and the fake treats that as
        // a failure.
        web.results["http://a/"] = new WebResult(false, 200, "", "ok");
        web.held.Add("http://a/");
        Platform.web = web;
        var (_, routine) = StartScreen("http://a/", "http://b/");

        Engine.StepSeconds(2f);
        Assert.Equal(("http://a/", 2f), (web.gets[0].url, MathF.Round(web.gets[0].time, 3)));
        Engine.StepSeconds(0.5f); // the first request takes half a second
        web.Finish("http://a/");
        Engine.StepUntil(() => routine.finished, 600);

        Assert.Equal(2, web.gets.Count);
        // The second request is due at 2 s wait + 0.5 s request + 2 s wait = 4.5 s. The extra
        // frames cover noticing the answer and the end of the wait.
        Assert.InRange(web.gets[1].time, 4.5f, 4.5f + 2 * Frame + 1e-4f);
        Assert.InRange(Assert.Single(windowOpenedAt), 4.5f, 4.5f + 3 * Frame + 1e-4f);
    }

    [Fact]
    public void LeavingBeforeTwoSecondsEndsTheCheckWithoutARequest()
    {
        SceneManager.Register("Elsewhere", _ => new GameObject("Elsewhere"));
        var web = new FakeWebClient();
        Platform.web = web;
        var (_, routine) = StartScreen("http://a/", "http://b/");

        Engine.StepSeconds(1.5f);
        // The scene change comes 1.5 s into the first wait. The routine belongs to the checker,
        // which goes with its scene, so it must end there.
        SceneManager.LoadSceneNow("Elsewhere");
        // Five more seconds go well past the moment the first request would have been sent.
        Engine.StepSeconds(5f);

        Assert.True(routine.finished);
        Assert.Empty(web.gets);
        Assert.Empty(windowOpenedAt);
    }

    [Fact]
    public void NoAddressesEndsTheCheckAtOnce()
    {
        var web = new FakeWebClient();
        Platform.web = web;
        var (_, routine) = StartScreen();
        // No frame has been stepped yet: StartRoutine runs up to the first wait, and with no
        // addresses there is no wait to reach.
        Assert.True(routine.finished);
        Engine.StepSeconds(3f);
        Assert.Empty(web.gets);
        Assert.Empty(windowOpenedAt);
    }

    [Fact]
    public void WithoutAWindowManagerTheFailureIsOnlyLogged()
    {
        var web = new FakeWebClient();
        Platform.web = web;
        // InjectScene is left out, so the checker has no window manager when the request fails.
        var checker = new GameObject("StartScreen").AddComponent<NetWorkChecker>();
        checker.links = ["http://nowhere/"];
        var routine = checker.StartRoutine(checker.InternetCheck());
        Engine.StepUntil(() => routine.finished, 300);
        Assert.Single(web.gets);
        // This must be a warning and not an error, since Dispose expects the error count to be
        // zero.
        Assert.True(Log.Contains("no window manager", LogLevel.Warning));
    }

    // The addresses -------------------------------------------------------------------------------------

    [Theory]
    [InlineData("127.0.0.1:5055", "http://127.0.0.1:5056/status")]
    [InlineData("rooms.example.org:7000", "http://rooms.example.org:7001/status")]
    [InlineData("[::1]:5055", "http://[::1]:5056/status")]
    [InlineData("rooms.example.org", "http://rooms.example.org:7351/status")]
    [InlineData("host:notaport", NetWorkChecker.FallbackLink)]
    [InlineData("host:65535", NetWorkChecker.FallbackLink)]
    [InlineData("", NetWorkChecker.FallbackLink)]
    public void TheDefaultLinkFollowsTheServerAddress(string server, string expected) =>
        Assert.Equal(expected, NetWorkChecker.DefaultLink(server));

    [Fact]
    public void TheSettingListsTheAddressesInOrder()
    {
        // The default server's page is also where the check falls back to.
        Boot.serverAddress = $"127.0.0.1:{ServiceSettings.DefaultPort}";
        // The fallback and the link built from the default port must agree; changing only one of
        // them breaks this check.
        Assert.Equal([NetWorkChecker.FallbackLink], NetWorkChecker.ConfiguredLinks());
        Boot.serverAddress = "127.0.0.1:5055";
        Assert.Equal(["http://127.0.0.1:5056/status"], NetWorkChecker.ConfiguredLinks());
        // The setting is split at commas, each part is trimmed and blank parts are dropped, so two
        // addresses remain in their order. Once set, it takes the place of the link made from the
        // server address.
        Settings.SetString(NetWorkChecker.LinksKey, " http://a/status , ,http://b/ ");
        Assert.Equal(["http://a/status", "http://b/"], NetWorkChecker.ConfiguredLinks());
        Assert.Equal(["http://a/status", "http://b/"], new GameObject("x").AddComponent<NetWorkChecker>().links);
        // Set but empty: the check is switched off.
        Settings.SetString(NetWorkChecker.LinksKey, "");
        // An empty setting is not the same as a missing one: missing means the link from the
        // server address, empty means no addresses, and the check then ends at once.
        Assert.Empty(NetWorkChecker.ConfiguredLinks());
    }
}
