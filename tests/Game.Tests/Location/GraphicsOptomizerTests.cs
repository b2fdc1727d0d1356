namespace Wraithwatch.Game.Tests.Location;

using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using Wraithwatch.Location;

public class GraphicsOptomizerTests
{
    private readonly GraphicsOptomizer optimizer;

    public GraphicsOptomizerTests()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
        GraphicsOptomizer.mobileTarget = true;
        optimizer = new GameObject("GraphicsOptomizer").AddComponent<GraphicsOptomizer>();
    }

    [Fact]
    public void OnAPhoneAtFiftyFramesTheScaleFallsToItsFloorAndStays()
    {
        const float dt = 1f / 50f;
        Engine.StepSeconds(10.2f, dt);
        Assert.Equal(60, optimizer.targetFrameRate);
        // The window takes a few frames to fall below 55; then 0.01 a second.
        Assert.InRange(optimizer.renderScale, 0.898f, 0.905f);
        Assert.Equal(optimizer.renderScale, RenderSettings.renderScale);
        Engine.StepSeconds(20f, dt);
        Assert.Equal(GraphicsOptomizer.MinScale, optimizer.renderScale);
        Engine.StepSeconds(5f, dt);
        Assert.Equal(0.75f, optimizer.renderScale);
        Assert.Equal(0.75f, RenderSettings.renderScale);
    }

    [Fact]
    public void FiveFramesOrLessBelowTheTargetChangesNothing()
    {
        RenderSettings.renderScale = 0.9f;
        optimizer.renderScale = 0.9f;
        Engine.StepSeconds(10f, 1f / 57f);
        Assert.Equal(0.9f, optimizer.renderScale);
        Assert.Equal(0.9f, RenderSettings.renderScale);
    }

    [Fact]
    public void ReachingTheTargetRaisesTheScaleBackToOne()
    {
        optimizer.renderScale = 0.8f;
        GraphicsOptomizer.frameRateSource = () => 75f;
        Engine.StepSeconds(5f);
        Assert.InRange(optimizer.renderScale, 0.848f, 0.852f);
        Engine.StepSeconds(20f);
        Assert.Equal(1f, optimizer.renderScale);
    }

    [Fact]
    public void AWindowOfOneFrameReactsToEveryFrame()
    {
        optimizer.fps = new int[1];
        Engine.StepFrames(1);
        GraphicsOptomizer.frameRateSource = () => 20f;
        Engine.StepFrames(1);
        float afterSlow = optimizer.renderScale;
        Assert.True(afterSlow < 1f);
        GraphicsOptomizer.frameRateSource = () => 57f;
        Engine.StepFrames(1);
        Assert.Equal(afterSlow, optimizer.renderScale);
        GraphicsOptomizer.frameRateSource = () => 60f;
        Engine.StepFrames(1);
        Assert.True(optimizer.renderScale > afterSlow);
    }

    [Fact]
    public void WhileTheGameIsPausedTheScaleHolds()
    {
        GraphicsOptomizer.frameRateSource = () => 10f;
        Engine.StepFrames(20);
        float held = optimizer.renderScale;
        Time.timeScale = 0f;
        Engine.StepSeconds(5f);
        Assert.Equal(held, optimizer.renderScale);
    }

    [Fact]
    public void OffThePhoneTheTargetIsFourHundred()
    {
        Engine.Reset();
        Assert.False(GraphicsOptomizer.mobileTarget);
        var desktop = new GameObject("GraphicsOptomizer").AddComponent<GraphicsOptomizer>();
        Engine.StepSeconds(3f);
        Assert.Equal(400, desktop.targetFrameRate);
        Assert.All(desktop.fps, f => Assert.InRange(f, 59, 60));
        Assert.True(desktop.renderScale < 1f, "60 frames a second is far below 400");
    }
}
