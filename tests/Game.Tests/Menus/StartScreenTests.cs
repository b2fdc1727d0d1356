/*
 * Runs the title scene without a display and checks where a player ends up: on the home screen, in
 * a window, in the tutorial, or in an offline or online session. A test usually prepares the saved
 * state, loads the scene through LoadStartScreen, steps the engine and then reads the
 * StartScreenManager, the Network client or the log. State has to be set before the load, because
 * the arrival itself acts on it. The inherited fixture resets the shared engine and settings
 * around every test and fails one that left engine errors. It does not touch Boot, so tests that
 * change Boot restore it in a finally block.
 */
namespace Wraithwatch.Game.Tests.Menus;

using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Scenes;
using Wraithwatch.Content.Scenes;
using Wraithwatch.Journal;
using Wraithwatch.Menus;
using Wraithwatch.Multiplayer;
using Wraithwatch.Platform;

public class StartScreenTests : StartScreenFixture
{
    [Fact]
    public void AFreshInstallShowsTheHomeScreenUntilTheTimedEventOpensTheCharacterWindow()
    {
        var start = LoadStartScreen();
        // Stops 0.3 s short of the delay; the later 0.5 s step ends 0.2 s past it, so the two
        // groups of checks bracket the timed event.
        Engine.StepSeconds(StartScreenScene.CharacterWindowDelay - 0.3f);
        Assert.Empty(start.windowsManager!.windows);
        Assert.True(start.homePanels!.activeSelf);
        Assert.True(start.mainCamera!.activeSelf);
        Assert.Null(start.offlineRoomName);

        Engine.StepSeconds(0.5f);
        var window = Assert.Single(start.windowsManager.windows);
        Assert.IsType<CreateCharacter>(window);
        Assert.False(start.homePanels.activeSelf);
        Assert.False(start.mainCamera.activeSelf);
        Assert.False(saveManager.HasPlayerConfig());
        Assert.Equal(StartScreenScene.Name, SceneManager.activeScene.name);
    }

    [Fact]
    public void ASavedPlayerWithoutTheTutorialIsTakenIntoItWithoutPressingAnything()
    {
        SavePlayer(tutorialComplete: false);
        var start = LoadStartScreen();
        // Loading alone starts nothing. The room name appears only once frames run, which is why
        // this check comes before the step.
        Assert.Null(start.offlineRoomName);
        Engine.StepFrames(2);
        Assert.NotNull(start.offlineRoomName);
        Assert.Equal(StartScreenManager.OfflineRoomNameLength, start.offlineRoomName!.Length);
        Assert.True(Network.client.offlineMode);
        Assert.True(Network.client.inRoom);
        Assert.True(Network.isMasterClient);
        // The scene change follows some time after the room is entered, so it is awaited up to a
        // limit.
        Assert.True(Engine.StepUntil(() => SceneManager.activeScene.name == SceneLoader.Tutorial, 240));
    }

    [Fact]
    public void ASavedPlayerWhoFinishedTheTutorialStaysOnTheHomeScreen()
    {
        // No mission count is set, so the sponsor vote, offered from three missions on, cannot put
        // a window in the list.
        SavePlayer(tutorialComplete: true);
        var start = LoadStartScreen();
        // Waits a full second past the moment a fresh install gets the character window, so an
        // empty list means it was not opened, not that it is still due.
        Engine.StepSeconds(StartScreenScene.CharacterWindowDelay + 1f);
        Assert.Empty(start.windowsManager!.windows);
        Assert.True(start.homePanels!.activeSelf);
        Assert.Null(start.offlineRoomName);
        Assert.Equal(StartScreenScene.Name, SceneManager.activeScene.name);
        Assert.False(Log.Contains("Event: Play_click"));
    }

    [Fact]
    public void OnAFreshInstallTheOfflineButtonWorksBeforeTheCharacterWindowAndClearsTheJournal()
    {
        var start = LoadStartScreen();
        Engine.StepFrames(1);
        // Both arrays are filled first, so the nulls checked below can only come from the click.
        DashboardWindow.ghostsCellStatus = [true, false];
        DashboardWindow.evidenceCellStatus = [false, true, false, false, false];
        start.offlinePlayButton!.Click();
        Assert.Null(DashboardWindow.ghostsCellStatus);
        Assert.Null(DashboardWindow.evidenceCellStatus);
        Assert.NotNull(start.offlineRoomName);
        Assert.True(Engine.StepUntil(() => SceneManager.activeScene.name == SceneLoader.Tutorial, 240));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARoomNamedOnTheCommandLineIsTheOfflineRoomHoweverTheMissionIsReached(bool tutorialComplete)
    {
        Boot.offlineRoom = "ZQ7KM";
        try
        {
            SavePlayer(tutorialComplete);
            // The second pass shows that the name is not used up by the first start.
            for (int run = 0; run < 2; run++)
            {
                var start = LoadStartScreen();
                Engine.StepFrames(2);
                // With the tutorial unfinished, the arrival has already entered the room during
                // the two frames; only a finished player has to press the button.
                if (tutorialComplete) start.offlinePlayButton!.Click();
                Assert.Equal("ZQ7KM", start.offlineRoomName);
                Assert.Equal("ZQ7KM", Network.client.currentRoom?.name);
                Assert.True(Network.client.offlineMode);
            }
        }
        finally { Boot.offlineRoom = null; }
        // Without one, each offline start draws its own name.
        var again = LoadStartScreen();
        Engine.StepFrames(2);
        if (tutorialComplete) again.offlinePlayButton!.Click();
        Assert.NotEqual("ZQ7KM", again.offlineRoomName);
        Assert.Equal(StartScreenManager.OfflineRoomNameLength, again.offlineRoomName!.Length);
    }

    [Fact]
    public void TheHomeButtonsOpenSettingsTheGuideAndTheStorePage()
    {
        SavePlayer(tutorialComplete: true);
        var start = LoadStartScreen();
        Engine.StepFrames(1);
        start.settingsButton!.Click();
        start.guideButton!.Click();
        Assert.Equal(new[] { typeof(SettingsWindow), typeof(GuideWindow) }, start.windowsManager!.windows.Select(w => w.GetType()));
        start.likeButton!.Click();
        Assert.Equal(new[] { StoreLinks.DefaultStorePage }, ((HeadlessBrowser)Platform.browser).opened);
    }

    /// <summary>A loopback address where nothing answers: a UDP port that was free a moment ago.</summary>
    private static string NobodyThere()
    {
        // Port 0 lets the system choose a free port. The probe is closed on return, after its
        // number has been read, so nothing of ours listens there.
        using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return "127.0.0.1:" + ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    [Fact]
    public void OnlinePlayShowsConnectingAndTellsThePlayerWhenTheConnectionFailed()
    {
        // The fixture does not register the dialog windows, so the tests that go online do it
        // themselves.
        DialogWindows.Register();
        var before = Boot.serverAddress;
        Boot.serverAddress = NobodyThere();
        try
        {
            SavePlayer(tutorialComplete: true);
            var start = LoadStartScreen();
            // Leaves a window open beneath the connecting box, so the final check also shows that
            // a failed connection clears earlier windows.
            start.settingsButton!.Click();
            start.onlinePlayButton!.Click();
            var box = Assert.IsType<LoadingBox>(start.windowsManager!.windows.Last());
            Assert.StartsWith(StartScreenManager.ConnectingMessage, box.messageView!.text);
            Engine.StepSeconds(NetworkInitializer.ConnectDelay + 0.1f);
            // True although nobody answers at this address, so isConnected must not be read as
            // proof that a server replied.
            Assert.True(Network.client.isConnected);
            Assert.True(Engine.StepUntil(() => start.windowsManager.windows.Any(w => w.windowType == WindowType.NetWorkError), 20000));
            var window = Assert.Single(start.windowsManager.windows);
            Assert.Equal(WindowType.NetWorkError, window.windowType);
            Assert.Equal(StartScreenScene.Name, SceneManager.activeScene.name);
        }
        finally
        {
            Boot.serverAddress = before;
        }
    }

    [Fact]
    public void TheOnlineButtonPressedTwiceShowsOneNetworkErrorWindowAndItsRetryReloadsTheTitle()
    {
        DialogWindows.Register();
        var before = Boot.serverAddress;
        Boot.serverAddress = NobodyThere();
        try
        {
            SavePlayer(tutorialComplete: true);
            var start = LoadStartScreen();
            Engine.StepFrames(1);
            start.onlinePlayButton!.Click();
            Engine.StepFrames(2);
            start.onlinePlayButton!.Click(); // pressed again: still one box, one attempt
            Assert.Single(start.windowsManager!.windows);
            Assert.True(Engine.StepUntil(() => start.windowsManager.windows.Any(w => w.windowType == WindowType.NetWorkError), 20000));
            // Two more frames give a second error window, or a box still closing, the chance to
            // show up in the checks.
            Engine.StepFrames(2);
            var window = Assert.IsType<NetWorkError>(Assert.Single(start.windowsManager.windows));
            // Searches the scene as well, since a box could leave the window list and still exist
            // as an object.
            Assert.Null(GameObject.FindObjectOfType<LoadingBox>());
            ReloadThroughRetry(start, window);
        }
        finally
        {
            Boot.serverAddress = before;
        }
    }

    /// <summary>
    /// Expects a title loaded once since the log was cleared, with its error window open. The old
    /// manager is passed in so that the new one can be told apart from it.
    /// </summary>
    private static void ReloadThroughRetry(StartScreenManager start, NetWorkError window)
    {
        window.tryLoadButton!.Click();
        Assert.True(Engine.StepUntil(() => GameObject.FindObjectOfType<StartScreenManager>() is { } s && s != start, 10));
        // The retry goes through the engine directly: no load screen, no ad wait, a fresh title without the window.
        Assert.Equal(StartScreenScene.Name, SceneManager.activeScene.name);
        Assert.Null(LoadScreen.Find());
        Engine.StepFrames(5);
        Assert.Empty(GameObject.FindObjectOfType<StartScreenManager>()!.windowsManager!.windows);
        // One event from the first load and one from the reload; a further load would make it
        // three.
        Assert.Equal(2, Log.Count("Event: Main_screen_load"));
    }

    [Fact]
    public void OfflineLocationsAreDrawnOnlyAmongTheScenesTheGameHas()
    {
        SavePlayer(tutorialComplete: true);
        var start = LoadStartScreen();
        // The expected set is worked out from the manager's own names, so the test holds whichever
        // locations are registered.
        var registered = start.scenes.Where(SceneManager.IsRegistered).ToHashSet();
        var drawn = new HashSet<string?>();
        // Enough draws to meet every name: if four were equally likely, the chance of missing one
        // would be about 4 × 0.75^60, roughly one in eight million.
        for (int i = 0; i < 60; i++) drawn.Add(start.PickOfflineLocation());
        if (registered.Count == 0)
        {
            // With nothing to choose from, each draw gives null and an error is logged.
            Assert.Equal(new string?[] { null }, drawn);
            Assert.True(Log.Contains("No offline location", LogLevel.Error));
        }
        else
        {
            // Set equality works both ways: every registered scene was drawn, and no unregistered
            // name or null was.
            Assert.Equal(registered, drawn.Select(d => d!).ToHashSet());
        }
    }

    [Fact]
    public void TheArrivalAndThePlayClickReachTheAnalyticsFile()
    {
        // Has to precede the load, because the arrival already writes the first event.
        UseDataFolder();
        var start = LoadStartScreen();
        Engine.StepFrames(1);
        start.offlinePlayButton!.Click();
        var lines = File.ReadAllLines(LocalAnalyticsService.filePath!);
        // Each line of the file is a JSON object of its own, so the lines are parsed one by one.
        var events = lines.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).ToList();
        Assert.Equal(new[] { "Main_screen_load", "Play_click" }, events);
    }

    [Fact]
    public void EveryArrivalStartsDisconnected()
    {
        Network.EnterOfflineRoom("ABCDE");
        Assert.True(Network.client.inRoom);
        // A finished tutorial keeps the arrival from entering a new offline room, which would hide
        // whether the old one was left.
        SavePlayer(tutorialComplete: true);
        LoadStartScreen();
        Engine.StepFrames(1);
        Assert.False(Network.client.inRoom);
        Assert.False(Network.client.offlineMode);
    }
}
