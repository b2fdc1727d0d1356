/*
 * Checks the services the game reaches through Platform (browser, clipboard, web requests) and the
 * queue that brings work from other threads to the main thread. The constructor puts in the
 * headless set, so an opened address becomes a log line and a list entry. Platform, engine and log
 * are static, so Dispose checks the error count and then resets the engine and platform for the
 * next test.
 */
namespace Wraithwatch.Game.Tests.Services;

using WraithEngine.Core;
using Wraithwatch.Platform;
using Wraithwatch.Services;

public class PlatformTests : IDisposable
{
    public PlatformTests()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
        Platform.UseHeadless();
    }

    public void Dispose()
    {
        Assert.Equal(0, Engine.errorCount);
        Engine.Reset();
        Platform.UseHeadless();
    }

    [Fact]
    public void HeadlessOpeningAnAddressIsALogLine()
    {
        var browser = Assert.IsType<HeadlessBrowser>(Platform.browser);
        Assert.True(browser.OpenUrl("https://example.org/wraithwatch"));
        Assert.True(Log.Contains("Open URL: https://example.org/wraithwatch", LogLevel.Info));
        Assert.Equal(["https://example.org/wraithwatch"], browser.opened);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("example.org")]
    [InlineData("")]
    public void OnlyHttpAddressesAreOpened(string url)
    {
        // Neither browser starts anything for these, so the desktop one is safe to ask here too.
        Assert.False(new HeadlessBrowser().OpenUrl(url));
        Assert.False(new DesktopBrowser().OpenUrl(url));
        // One refusal comes from each of the two browsers.
        Assert.Equal(2, Log.Count("Open URL refused", LogLevel.Warning));
        // An opened address logs "Open URL: " with a colon, a refused one does not, so this text
        // tells the two apart.
        Assert.False(Log.Contains("Open URL: "));
    }

    [Fact]
    public void TheHeadlessClipboardKeepsItsText()
    {
        Platform.clipboard.SetText("K7Q2M");
        Assert.Equal("K7Q2M", Platform.clipboard.GetText());
        // Null is kept as an empty string, so reading the clipboard gives back text and not null.
        Platform.clipboard.SetText(null!);
        Assert.Equal("", Platform.clipboard.GetText());
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("not an address")]
    [InlineData("file:///etc/hostname")]
    public void AnAddressThatIsNotHttpEndsAsANetworkErrorAtOnce(string url)
    {
        // No frame is stepped, so the request must already be finished when Get returns, even for
        // text that is no address, and Get must not throw. The status is 0 because no server
        // answered.
        var request = new HttpWebClient().Get(url);
        Assert.True(request.isDone);
        Assert.True(request.networkError);
        Assert.Equal(0, request.statusCode);
        Assert.Equal("Unsupported address", request.error);
    }

    [Fact]
    public void AnAbortedRequestEndsAsANetworkError()
    {
        // A listener that never answers: the request only ends because it is given up.
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // The system completes the connection for a listening socket even if nobody accepts it, so
        // the request connects and then waits. A closed port would fail by itself and prove
        // nothing about Abort.
        silent.Start();
        try
        {
            var port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
            var request = new HttpWebClient().Get($"http://127.0.0.1:{port}/status");
            Engine.StepFrames(2);
            Assert.False(request.isDone);
            request.Abort();
            // The request need not be done when Abort returns, so frames are stepped until the end
            // is seen.
            Assert.True(Engine.StepUntil(() => request.isDone, 300_000));
            Assert.True(request.networkError);
            Assert.Equal("Request aborted", request.error);
        }
        finally
        {
            silent.Stop();
        }
    }

    [Fact]
    public void TheMainThreadQueueRunsPostsAtTheNextFrame()
    {
        int ran = 0;
        var thread = new Thread(() => MainThread.Post(() => ran++));
        // The post runs only once the thread starts, so Install still comes before it although the
        // thread object was made earlier.
        MainThread.Install();
        thread.Start();
        // Join makes sure the post has been made. The zero that follows then means it is waiting
        // in the queue, not that the thread was slow.
        thread.Join();
        Assert.Equal(0, ran);
        Engine.StepFrames(1);
        Assert.Equal(1, ran);
        // A reset drops what is still waiting.
        MainThread.Post(() => ran++);
        Engine.Reset();
        // This frame would run a post that had outlived the reset, so the count staying at 1 shows
        // it was dropped.
        Engine.StepFrames(1);
        Assert.Equal(1, ran);
    }
}
