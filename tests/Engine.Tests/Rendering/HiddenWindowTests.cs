/*
 * Checks that a renderer told to draw nothing issues no draw calls, except in the frame that
 * serves a requested screenshot. It ticks the engine frame by frame and reads the draw count after
 * each.
 */
namespace Wraithwatch.EngineTests.Rendering;

using WraithEngine.Core;
using WraithEngine.Imaging;
using Xunit.Abstractions;

[Collection("Window"), Trait("Category", "Window")]
public class HiddenWindowTests(WindowFixture window, ITestOutputHelper output)
{
    [WindowFact]
    public void AWindowNobodySeesDrawsNothingButStillTakesAPictureAskedFor()
    {
        // Without a usable window the test returns here and counts as passed.
        if (!window.Begin(output)) return;
        var renderer = window.renderer!;
        TestRoom.Build();
        try
        {
            Engine.Tick(1 / 60f);
            Assert.True(renderer.drawCalls > 0);
            renderer.drawNothing = true;
            Engine.Tick(1 / 60f);
            Assert.Equal(0, renderer.drawCalls);
            // A screenshot asked for is still drawn, picture and all.
            var path = Path.Combine(Path.GetTempPath(), "wraithwatch-render-tests", "hidden.png");
            // An old picture would let the load below succeed without a new one being written.
            if (File.Exists(path)) File.Delete(path);
            renderer.Screenshot(path);
            Engine.Tick(1 / 60f);
            Assert.True(renderer.drawCalls > 0);
            Assert.NotNull(Image.Load(path));
            Engine.Tick(1 / 60f);
            Assert.Equal(0, renderer.drawCalls);
        }
        finally
        {
            // The renderer belongs to the shared fixture, so a failed assertion must not leave
            // drawing off for later tests.
            renderer.drawNothing = false;
        }
        Engine.Tick(1 / 60f);
        Assert.True(renderer.drawCalls > 0);
        Assert.Equal(0, Engine.errorCount);
    }
}
