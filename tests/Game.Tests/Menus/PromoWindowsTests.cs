/*
 * Follows the vote from the sponsor window to the follow window and checks what leaves the game on
 * the way: analytics events and opened pages. Windows are opened through a real WindowsManager
 * with an injected scene, then ticked once so that their buttons are bound, and clicked. Results
 * are read from the counting analytics, the headless browser, the log and a trace of window
 * events. These services are static, so the constructor replaces them and Dispose puts headless
 * ones back.
 */
namespace Wraithwatch.Game.Tests.Menus;

using Injection;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.UI;
using Wraithwatch.Game.Tests.Services;
using Wraithwatch.Menus;
using Wraithwatch.Platform;
using Wraithwatch.Services;

/// <summary>The sponsor vote and the follow invitation, opened through a scene's window manager.</summary>
public sealed class PromoWindowsTests : IDisposable
{
    private readonly CountingAnalytics analytics = new();
    private readonly List<string> trace = new();
    /// <summary>
    /// Kept in a field because unsubscribing in Dispose needs the same delegate that was
    /// subscribed.
    /// </summary>
    private readonly Action<string, string> onTrace;
    private readonly WindowsManager manager;

    public PromoWindowsTests()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
        Platform.UseHeadless();
        // Set after UseHeadless, so the counting service is the one in use whatever the headless
        // set brings.
        Platform.analytics = analytics;
        PromoWindows.Register();
        // Other kinds of trace events are dropped, so a test can compare the whole list with the
        // windows' openings and closings.
        onTrace = (kind, detail) => { if (kind == "window") trace.Add(detail); };
        Trace.OnEvent += onTrace;
        var canvas = UIFactory.Canvas("Canvas");
        manager = new GameObject("[Windows Manager]").AddComponent<WindowsManager>();
        manager.canvasTransform = canvas.transform;
        AutoInjector.InjectScene();
    }

    public void Dispose()
    {
        // The event is static and would go on calling this finished test's handler.
        Trace.OnEvent -= onTrace;
        Assert.Equal(0, Engine.errorCount);
        Engine.Reset();
        Settings.UseMemory();
        Platform.UseHeadless();
    }

    /// <summary>
    /// The cast holds only while UseHeadless's browser is in place; a test that swaps the browser
    /// cannot use this property.
    /// </summary>
    private HeadlessBrowser browser => (HeadlessBrowser)Platform.browser;

    private SponsorWindow OpenSponsor()
    {
        var w = Assert.IsType<SponsorWindow>(manager.Open(WindowType.Sponsor, null));
        // Without this tick a click would reach a button with no handler yet.
        Engine.Tick(1 / 60f); // it binds its buttons when it starts
        return w;
    }

    [Fact]
    public void TheThirdChoiceLogsTheThirdEventAndTheFollowWindowTakesThePlace()
    {
        var sponsor = OpenSponsor();
        Assert.Equal(4, sponsor.actionButtons.Count);
        Assert.Equal(4, sponsor.eventNames.Length);
        // Distinct names are needed for the service to tell the four choices apart.
        Assert.Equal(sponsor.eventNames.Length, sponsor.eventNames.Distinct().Count());
        // Straight to the service: the analytics manager was never set up here.
        Assert.Null(AnalyticsManager.app);

        sponsor.actionButtons[2].Click();
        // Comparing the whole list also shows that the click logs one event and not two.
        Assert.Equal(new[] { sponsor.eventNames[2] }, analytics.events);
        Assert.True(Log.Contains("Event Triggered: " + sponsor.eventNames[2], LogLevel.Info));
        Assert.True(sponsor.isClosed);
        var follow = Assert.Single(manager.windows);
        Assert.IsType<FollowMyInstaWindow>(follow);
        // The order matters: the sponsor window closes before the follow window opens, so the two
        // do not stand on the screen together.
        Assert.Equal(new[] { "opened Sponsor", "closed Sponsor", "opened FollowMyInstaWindow" }, trace);
        Engine.Tick(1 / 60f);
        // A closed window leaves the manager's list at once, but its object is destroyed only by
        // the next tick.
        Assert.True(sponsor.destroyed);
        // Voting by itself opens no page; that takes the follow window's own button.
        Assert.Empty(browser.opened);
    }

    [Fact]
    public void ClosingTheFollowWindowLogsNothingAndOpensNothing()
    {
        var follow = Assert.IsType<FollowMyInstaWindow>(manager.Open(WindowType.FollowMyInstaWindow, null));
        Engine.Tick(1 / 60f);
        follow.closeButton!.Click();
        Assert.Empty(manager.windows);
        Assert.Empty(analytics.events);
        Assert.Empty(browser.opened);
        Assert.False(Log.Contains("Event Triggered"));
    }

    [Fact]
    public void TheFollowActionLogsItsEventOpensThePageAndCloses()
    {
        var sponsor = OpenSponsor();
        sponsor.actionButtons[0].Click();
        var follow = Assert.IsType<FollowMyInstaWindow>(Assert.Single(manager.windows));
        Engine.Tick(1 / 60f);
        Assert.Equal("open_insta_afterVote", follow.eventName);

        follow.actionButton!.Click();
        // The vote's event comes first, then the follow event, both from the same path through the
        // analytics service.
        Assert.Equal(new[] { sponsor.eventNames[0], "open_insta_afterVote" }, analytics.events);
        Assert.True(Log.Contains("Event Triggered: open_insta_afterVote", LogLevel.Info));
        Assert.Equal(new[] { StoreLinks.DefaultFollowPage }, browser.opened);
        Assert.Empty(manager.windows);
    }

    [Fact]
    public void ThePageAddressIsASettingOfTheBuild()
    {
        // With nothing stored under this key the default page is opened, as the test above shows;
        // a stored address takes its place.
        Settings.SetString(StoreLinks.FollowPageKey, "https://example.org/makers");
        var follow = (FollowMyInstaWindow)manager.Open(WindowType.FollowMyInstaWindow, null);
        Engine.Tick(1 / 60f);
        follow.actionButton!.Click();
        Assert.Equal(new[] { "https://example.org/makers" }, browser.opened);
    }

    [Fact]
    public void NotNowLeavesTheVoteWithoutAnEventOrTheFollowWindow()
    {
        var sponsor = OpenSponsor();
        sponsor.closeButton!.Click();
        Assert.Empty(manager.windows);
        Assert.Empty(analytics.events);
        // The trace ends with the sponsor's closing: only a choice brings up the follow window.
        Assert.Equal(new[] { "opened Sponsor", "closed Sponsor" }, trace);
    }

    [Fact]
    public void AServiceThatRefusesTheEventDoesNotStopTheVote()
    {
        // The service now refuses events; the refusal must end as a warning in the log and not
        // break the click's remaining steps.
        analytics.refuse = true;
        var sponsor = OpenSponsor();
        sponsor.actionButtons[3].Click();
        Assert.True(Log.Contains("not logged", LogLevel.Warning));
        Assert.True(sponsor.isClosed);
        var follow = Assert.IsType<FollowMyInstaWindow>(Assert.Single(manager.windows));
        Engine.Tick(1 / 60f);
        follow.actionButton!.Click();
        Assert.Single(browser.opened);
        Assert.Empty(manager.windows);
    }
}
