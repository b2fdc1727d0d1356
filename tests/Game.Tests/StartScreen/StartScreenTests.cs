/*
 * Drives the real start screen through what a player meets on arrival: the character window, the
 * forced tutorial, the home buttons and the offline and online play paths. The base fixture
 * supplies the loaded screen and the saved player, and each test then steps the engine, because
 * much of the screen's behaviour happens in later frames or after a delay. A saved player has to
 * be written before the screen is loaded. Results are read from the window manager, the active
 * scene, the static network client and the log.
 */
using WraithEngine;

namespace Wraithwatch.Game.Tests.StartScreen;

public class StartScreenTests : StartScreenFixture
{
    [Fact]
    public void AFreshInstallShowsTheHomeScreenUntilTheTimedEventOpensTheCharacterWindow()
    {
        var start = LoadStartScreen();
        // 0.3 s before the delay nothing may have opened; the 0.5 s stepped further down end 0.2 s
        // after it.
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
        // Opening the window saves nothing, so a player who quits here still counts as new.
        Assert.False(saveManager.HasPlayerConfig());
        Assert.Equal(StartScreenScene.Name, SceneManager.activeScene.name);
    }

    [Fact]
    public void ASavedPlayerWithoutTheTutorialIsTakenIntoItWithoutPressingAnything()
    {
        SavePlayer(tutorialComplete: false);
        var start = LoadStartScreen();
        // Loading alone does not enter the room; that happens within the two frames stepped next.
        Assert.Null(start.offlineRoomName);
        Engine.StepFrames(2);
        Assert.NotNull(start.offlineRoomName);
        Assert.Equal(StartScreenManager.OfflineRoomNameLength, start.offlineRoomName!.Length);
        Assert.True(Network.client.offlineMode);
        Assert.True(Network.client.inRoom);
        // The lone player of an offline room is also its master client.
        Assert.True(Network.isMasterClient);
        Assert.True(Engine.StepUntil(() => SceneManager.activeScene.name == SceneLoader.Tutorial, 240));
    }

    [Fact]
    public void ASavedPlayerWhoFinishedTheTutorialStaysOnTheHomeScreen()
    {
        SavePlayer(tutorialComplete: true);
        var start = LoadStartScreen();
        // Goes a full second past the moment the character window would open, so its absence means
        // something.
        Engine.StepSeconds(StartScreenScene.CharacterWindowDelay + 1f);
        Assert.Empty(start.windowsManager!.windows);
        Assert.True(start.homePanels!.activeSelf);
        Assert.Null(start.offlineRoomName);
        Assert.Equal(StartScreenScene.Name, SceneManager.activeScene.name);
        // The automatic way into the tutorial did not run either, or its click event would be in
        // the log.
        Assert.False(Log.Contains("Event: Play_click"));
    }

    [Fact]
    public void OnAFreshInstallTheOfflineButtonWorksBeforeTheCharacterWindowAndClearsTheJournal()
    {
        var start = LoadStartScreen();
        Engine.StepFrames(1);
        // Filled with values first, so the nulls below prove that the click cleared these static
        // fields.
        DashboardWindow.ghostsCellStatus = [true, false];
        DashboardWindow.evidenceCellStatus = [false, true, false, false, false];
        start.offlinePlayButton!.Click();
        Assert.Null(DashboardWindow.ghostsCellStatus);
        Assert.Null(DashboardWindow.evidenceCellStatus);
        Assert.NotNull(start.offlineRoomName);
        Assert.True(Engine.StepUntil(() => SceneManager.activeScene.name == SceneLoader.Tutorial, 240));
    }

    [Fact]
    public void TheHomeButtonsOpenSettingsTheGuideAndTheStorePage()
    {
        SavePlayer(tutorialComplete: true);
        var start = LoadStartScreen();
        Engine.StepFrames(1);
        start.settingsButton!.Click();
        start.guideButton!.Click();
        // Windows are listed in the order they were opened, and the guide does not close the
        // settings.
        Assert.Equal(new[] { typeof(SettingsWindow), typeof(GuideWindow) }, start.windowsManager!.windows.Select(w => w.GetType()));
        start.likeButton!.Click();
        // The headless browser just records addresses, so the test can read what would have been
        // opened.
        Assert.Equal(new[] { StoreLinks.DefaultStorePage }, ((HeadlessBrowser)Platform.browser).opened);
    }

    [Fact]
    public void OnlinePlayTellsThePlayerTheConnectionFailed()
    {
        SavePlayer(tutorialComplete: true);
        var start = LoadStartScreen();
        // Settings is opened first, so a single window at the end means the error is not stacked
        // on top of it.
        start.settingsButton!.Click();
        start.onlinePlayButton!.Click();
        var window = Assert.Single(start.windowsManager!.windows);
        Assert.Equal(WindowType.NetWorkError, window.windowType);
    }

    [Fact]
    public void TheOnlineButtonShowsOneNetworkErrorWindowWithoutConnectingAndItsRetryReloadsTheTitle()
    {
        DialogWindows.Register();
        SavePlayer(tutorialComplete: true);
        var start = LoadStartScreen();
        Engine.StepFrames(1);
        start.onlinePlayButton!.Click();
        Engine.StepFrames(2);
        start.onlinePlayButton!.Click(); // pressed again: still one window, not a stack
        Engine.StepFrames(2);
        // The concrete type is needed here for its retry button; the test above looks at
        // windowType alone.
        var window = Assert.IsType<NetWorkError>(Assert.Single(start.windowsManager!.windows));
        Assert.False(Network.client.isConnected);
        Assert.False(Network.client.offlineMode);
        Assert.Null(GameObject.FindObjectOfType<LoadingBox>());

        window.tryLoadButton!.Click();
        // The scene name is the same before and after a reload, so the test waits for a manager
        // other than the old one.
        Assert.True(Engine.StepUntil(() => GameObject.FindObjectOfType<StartScreenManager>() is { } s && s != start, 10));
        // The retry goes through the engine directly: no load screen, no ad wait, a fresh title without the window.
        Assert.Equal(StartScreenScene.Name, SceneManager.activeScene.name);
        Assert.Null(LoadScreen.Find());
        Engine.StepFrames(5);
        // Looks the manager up again, because start belongs to the title that was replaced.
        Assert.Empty(GameObject.FindObjectOfType<StartScreenManager>()!.windowsManager!.windows);
        // One event for the first arrival and one for the reload.
        Assert.Equal(2, Log.Count("Event: Main_screen_load"));
    }

    [Fact]
    public void OfflineLocationsAreDrawnOnlyAmongTheScenesTheGameHas()
    {
        SavePlayer(tutorialComplete: true);
        var start = LoadStartScreen();
        var registered = start.scenes.Where(SceneManager.IsRegistered).ToHashSet();
        var drawn = new HashSet<string?>();
        // Enough draws for each scene to turn up: with four equally likely scenes, one stays
        // unseen with a chance of 0.75^60, about 3 in 100 million.
        for (int i = 0; i < 60; i++) drawn.Add(start.PickOfflineLocation());
        // Which branch runs depends on the scenes registered in this build. Without any, the pick
        // is null and an error is logged.
        if (registered.Count == 0)
        {
            Assert.Equal(new string?[] { null }, drawn);
            Assert.True(Log.Contains("No offline location", LogLevel.Error));
        }
        else
        {
            Assert.Equal(registered, drawn.Select(d => d!).ToHashSet());
        }
    }

    [Fact]
    public void TheArrivalAndThePlayClickReachTheAnalyticsFile()
    {
        // Comes before loading, since the arrival event is written while the screen starts and
        // needs the file by then.
        UseDataFolder();
        var start = LoadStartScreen();
        Engine.StepFrames(1);
        start.offlinePlayButton!.Click();
        var lines = File.ReadAllLines(LocalAnalyticsService.filePath!);
        // Each line of the file is a JSON object of its own, so lines are parsed one by one.
        var events = lines.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).ToList();
        Assert.Equal(new[] { "Main_screen_load", "Play_click" }, events);
    }

    [Fact]
    public void EveryArrivalStartsDisconnected()
    {
        Network.EnterOfflineRoom("ABCDE");
        // Guards the setup: without a room to leave, the checks at the end would pass for no
        // reason.
        Assert.True(Network.client.inRoom);
        SavePlayer(tutorialComplete: true);
        LoadStartScreen();
        Engine.StepFrames(1);
        Assert.False(Network.client.inRoom);
        Assert.False(Network.client.offlineMode);
    }
}
