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
        // Past the load's last frames, which the keeper does not judge.
        Engine.StepSeconds(GraphicsOptomizer.SettleSeconds);
    }

    /// <summary>A view held up by its pixels: 30 frames a second at full scale, faster by the square of the scale.</summary>
    private static float PixelBound() => 30f / (RenderSettings.renderScale * RenderSettings.renderScale);

    [Fact]
    public void OnAPhoneHeldUpByItsPixelsTheScaleFallsToItsFloorAndStays()
    {
        var said = new List<string>();
        Trace.OnEvent += (kind, detail) => { if (kind == "render-scale") said.Add(detail); };
        GraphicsOptomizer.frameRateSource = PixelBound;
        const float dt = 1f / 50f;
        Engine.StepSeconds(10.2f, dt);
        Assert.Equal(60, optimizer.targetFrameRate);
        // Every second's fall paid for itself, so it went on at 0.01 a second.
        Assert.InRange(optimizer.renderScale, 0.895f, 0.905f);
        Assert.Equal(optimizer.renderScale, RenderSettings.renderScale);
        Assert.InRange(said.Count, 9, 10);
        Assert.All(said, d => Assert.StartsWith("kept ", d));
        Assert.Contains("kept 0.990 (", said[0]);
        Engine.StepSeconds(20f, dt);
        Assert.Equal(GraphicsOptomizer.MinScale, optimizer.renderScale);
        Engine.StepSeconds(5f, dt);
        Assert.Equal(0.75f, optimizer.renderScale);
        Assert.Equal(0.75f, RenderSettings.renderScale);
        Assert.DoesNotContain(said, d => d.StartsWith("reverted"));
    }

    [Theory]
    [InlineData(50f)] // held up by something else than pixels
    [InlineData(-1f)] // or slower at the lower scale
    public void AFallThatDidNotHelpIsUndoneAndHeldBeforeTheNextTry(float rate)
    {
        var said = new List<string>();
        Trace.OnEvent += (kind, detail) => { if (kind == "render-scale") said.Add(detail); };
        GraphicsOptomizer.frameRateSource = rate > 0 ? () => rate : () => 50f * RenderSettings.renderScale;
        // The window of ten samples (filled with 60) falls below 55 on the sixth frame: the trial runs from there.
        Engine.StepSeconds(1f, 1f / 50f);
        Assert.True(optimizer.trying);
        Assert.True(optimizer.renderScale < 1f);
        Engine.StepSeconds(0.2f, 1f / 50f);
        Assert.False(optimizer.trying);
        Assert.Equal(1f, optimizer.renderScale);
        Assert.Equal(1f, RenderSettings.renderScale);
        Assert.Single(said);
        Assert.StartsWith("reverted to 1.000 (50.0 -> ", said[0]);
        // Held: ten seconds at full scale, then one more try, undone again.
        Engine.StepSeconds(GraphicsOptomizer.HoldSeconds - 0.5f, 1f / 50f);
        Assert.Equal(1f, optimizer.renderScale);
        Assert.Single(said);
        Engine.StepSeconds(2f, 1f / 50f);
        Assert.Equal(2, said.Count);
        Assert.Equal(1f, optimizer.renderScale);
    }

    [Fact]
    public void AFallThatHelpedIsKeptEvenWhenTheTargetIsStillFarOff()
    {
        // Helped at first, then stuck: the scale keeps what paid and gives back only the last second's fall.
        GraphicsOptomizer.frameRateSource = () => RenderSettings.renderScale > 0.965f ? PixelBound() : 32f;
        var said = new List<string>();
        Trace.OnEvent += (kind, detail) => { if (kind == "render-scale") said.Add(detail); };
        Engine.StepSeconds(6f, 1f / 50f);
        Assert.Contains(said, d => d.StartsWith("reverted"));
        Assert.InRange(optimizer.renderScale, 0.955f, 0.975f);
        Assert.True(optimizer.holding > 0f);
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
    public void TheFramesRightAfterTheLoadAreNotJudged()
    {
        Engine.Reset();
        Settings.UseMemory();
        GraphicsOptomizer.mobileTarget = true;
        // The load screen's last frames: far below the target whatever the scale.
        GraphicsOptomizer.frameRateSource = () => 10f;
        var fresh = new GameObject("GraphicsOptomizer").AddComponent<GraphicsOptomizer>();
        Engine.StepSeconds(GraphicsOptomizer.SettleSeconds - 0.1f);
        Assert.Equal(1f, fresh.renderScale);
        Assert.False(fresh.trying);
        Engine.StepSeconds(0.5f);
        Assert.True(fresh.trying, "slow past the settling time: a fall is tried");
    }

    [Theory]
    [InlineData(60, 60f, false)] // capped at 60 and running at it: the target is met
    [InlineData(144, 60f, true)] // a cap above the rate: 60 is short of it
    [InlineData(FramePacing.Unlimited, 60f, true)] // no cap: 60 is far below 400
    [InlineData(30, 29f, false)] // within five of a 30 cap
    public void OffThePhoneTheTargetIsFourHundredOrTheFrameCap(int cap, float rate, bool tries)
    {
        Engine.Reset();
        Settings.UseMemory();
        FramePacing.frameCap = cap;
        Assert.False(GraphicsOptomizer.mobileTarget);
        GraphicsOptomizer.frameRateSource = () => rate;
        var desktop = new GameObject("GraphicsOptomizer").AddComponent<GraphicsOptomizer>();
        Engine.StepSeconds(GraphicsOptomizer.SettleSeconds + 0.5f);
        Assert.Equal(400, desktop.targetFrameRate);
        Assert.Equal(cap == FramePacing.Unlimited ? 400 : Math.Min(400, cap), desktop.aimedFrameRate);
        Assert.Equal(tries, desktop.renderScale < 1f);
        Engine.StepSeconds(2.5f);
        // A steady rate held by something else (the cap, or the machine) gains nothing from a lower scale.
        Assert.Equal(1f, desktop.renderScale);
        Assert.False(FramePacing.vsyncWanted);
        GameObject.Destroy(desktop.gameObject);
        Engine.StepFrames(1);
        Assert.True(FramePacing.vsyncWanted);
    }
}
