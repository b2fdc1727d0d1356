namespace Wraithwatch.Game.Tests.Ghost;

using System.Numerics;
using WraithEngine.Animation;
using WraithEngine.Assets;
using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Navigation;
using WraithEngine.Objects;
using WraithEngine.Physics;
using WraithEngine.Rendering;
using Wraithwatch.Content.Models;
using Wraithwatch.Content;
using Wraithwatch.Ghost;
using Wraithwatch.Services;

public class GhostAvatarTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private const float Speed = 2f;

    private readonly GhostAvatar avatar;
    private readonly List<Renderer> renderers;

    public GhostAvatarTests()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
        Physics.Install();
        Navigation.Install();
        Audio.Install(headless: true);
        Content.RegisterAll();
        SoundManager.Initialization();
        GhostAvatar.tutorialMode = static () => false;

        // A straight corridor along +X, 1.6 m wide and 14 m long, from x = -1.
        var floor = new GameObject("Corridor");
        floor.transform.position = new Vector3(6f, -0.1f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(14f, 0.2f, 1.6f);
        NavMesh.BakeScene();

        var ghost = new GameObject("Ghost");
        var model = Template.Create(GhostModels.Wraith, ghost.transform);
        avatar = model.AddComponent<GhostAvatar>();
        avatar.Initialize(ModelAnimators.Load(ModelAnimators.GhostIdlePath));
        avatar.agent!.speed = Speed;
        // Up to speed at once, so a walk of d metres lasts d / Speed seconds.
        avatar.agent.acceleration = 1000f;
        renderers = model.GetComponentsInChildren<Renderer>();
        avatar.Warp(Vector3.Zero);
    }

    public void Dispose() => GhostAvatar.tutorialMode = static () => false;

    private int Steps() => RecordingAudioBackend.plays.Count(p => p.soundName.StartsWith(nameof(Sound.Ghost_step), StringComparison.Ordinal));

    private List<Vector3> StepPositions() => RecordingAudioBackend.plays
        .Where(p => p.soundName.StartsWith(nameof(Sound.Ghost_step), StringComparison.Ordinal)).Select(p => p.position).ToList();

    /// <summary>Walks to the point and records, each frame, the seconds since the order and whether the avatar showed.</summary>
    private List<(float t, bool shown)> Walk(Vector3 target, float seconds)
    {
        var timeline = new List<(float, bool)>();
        float start = Time.time;
        avatar.GoTo(target);
        for (int i = 0; i < (int)(seconds / Frame); i++)
        {
            Engine.Tick(Frame);
            timeline.Add((Time.time - start, avatar.visibility));
        }
        return timeline;
    }

    private static void AssertShown(List<(float t, bool shown)> timeline, float from, float to, bool shown)
    {
        // Two frames of slack at each edge: the walk starts a frame after the order.
        var inside = timeline.Where(x => x.t > from + 2.5f * Frame && x.t < to - 2.5f * Frame).ToList();
        Assert.NotEmpty(inside);
        Assert.All(inside, x => Assert.True(x.shown == shown, $"at {x.t:0.000} s shown is {x.shown}, expected {shown}"));
    }

    [Fact]
    public void InitializeAddsTheAgentCollectsEveryMeshGivesTheIdleControllerAndHides()
    {
        Assert.NotNull(avatar.agent);
        Assert.Same(avatar.agent, avatar.GetComponent<NavAgent>());
        Assert.Equal(renderers.OfType<SkinnedMeshRenderer>().Count(), avatar.skinnedMeshRenderer.Count);
        Assert.Equal(renderers.OfType<MeshRenderer>().Count(), avatar.meshRenderer.Count);
        Assert.NotEmpty(avatar.skinnedMeshRenderer);
        Assert.All(renderers, r => Assert.False(r.enabled));
        Assert.False(avatar.visibility);
        var animator = avatar.GetComponent<Animator>()!;
        Assert.Same(ModelAnimators.Load(ModelAnimators.GhostIdlePath), animator.runtimeAnimatorController);
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void VisibilityDrawsOrHidesEveryMeshAtOnceAndReadsTheFirstSkinnedMesh()
    {
        avatar.visibility = true;
        Assert.All(renderers, r => Assert.True(r.enabled));
        Assert.True(avatar.visibility);
        avatar.skinnedMeshRenderer[0].enabled = false;
        Assert.False(avatar.visibility);
        avatar.visibility = false;
        Assert.All(renderers, r => Assert.False(r.enabled));
    }

    [Fact]
    public void AfterWarpTheAvatarIsHiddenAndStaysHiddenUntilItWalks()
    {
        var walking = Walk(new Vector3(10f, 0, 0), 0.5f);
        Assert.True(walking[^1].shown);
        Assert.True(avatar.walkTime > 0.4f);

        avatar.Warp(new Vector3(2f, 0, 0.3f));
        Assert.False(avatar.visibility);
        Assert.Equal(0f, avatar.walkTime);
        Assert.Equal(2f, avatar.transform.position.X, 3);

        // The old walk ends by itself at its next check; nothing shows the avatar again.
        Engine.StepSeconds(2.5f);
        Assert.False(avatar.visibility);
        Assert.Equal(0, avatar.runningRoutineCount);
        Assert.Equal(0f, avatar.walkTime);
        Assert.Equal(new Vector3(2f, 0, 0.3f), avatar.transform.position);

        Walk(new Vector3(6f, 0, 0), 0.3f);
        Assert.True(avatar.visibility);
    }

    [Fact]
    public void AWalkOfThreeAndAHalfSecondsBlinksAndEndsHidden()
    {
        // 7 m at 2 m/s, stopping 0.1 m short of the target: 3.5 s of walking.
        var target = new Vector3(7f + GhostAvatar.StoppingDistance, 0, 0);
        var timeline = Walk(target, 4.5f);

        AssertShown(timeline, 0f, 1f, shown: true);
        AssertShown(timeline, 1f, 2f, shown: false);
        AssertShown(timeline, 2f, 3f, shown: true);
        AssertShown(timeline, 3f, 3.5f, shown: false);
        AssertShown(timeline, 3.55f, 4.5f, shown: false);
        Assert.Equal(target.X - GhostAvatar.StoppingDistance, avatar.transform.position.X, 2);
        // The walk is over: the routine has ended and the blinking starts afresh next time.
        Assert.Equal(0f, avatar.walkTime);
        Assert.Equal(0, avatar.runningRoutineCount);
    }

    [Fact]
    public void InTheTutorialTheAvatarStaysShownWhileWalkingAndHidesOnArrival()
    {
        GhostAvatar.tutorialMode = static () => true;
        var timeline = Walk(new Vector3(7f + GhostAvatar.StoppingDistance, 0, 0), 4.5f);
        AssertShown(timeline, 0f, 3.5f, shown: true);
        AssertShown(timeline, 3.55f, 4.5f, shown: false);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATargetWithinTheStoppingDistanceNeverStartsAWalk(bool shownBefore)
    {
        avatar.visibility = shownBefore;
        Walk(new Vector3(GhostAvatar.StoppingDistance * 0.6f, 0, 0), 2f);
        Assert.Equal(shownBefore, avatar.visibility);
        Assert.Equal(0f, avatar.walkTime);
        Assert.Equal(0, Steps());
        // Still waiting for a walk to begin.
        Assert.Equal(1, avatar.runningRoutineCount);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2.5f)]
    [InlineData(6f)]
    public void FootstepsComeEvery113UnitsWalkedWhateverTheSpeed(float speed)
    {
        avatar.agent!.speed = speed;
        var target = new Vector3(12f, 0, 0);
        avatar.GoTo(target);
        Assert.True(Engine.StepUntil(() => avatar.runningRoutineCount == 0, (int)(30f / Frame)));

        var steps = StepPositions();
        // A step lands on the frame the distance reaches 1.13, so it may run over by up to one frame's walk.
        float slack = speed * Frame + 0.01f;
        Assert.InRange(steps.Count, (int)(12f / (GhostAvatar.StepDistance + slack)) - 1, (int)(12f / GhostAvatar.StepDistance));
        // The walk is counted from its first walking frame, a frame after the agent sets off.
        Assert.InRange(steps[0].X, GhostAvatar.StepDistance - 0.01f, GhostAvatar.StepDistance + slack + speed * Frame);
        for (int i = 1; i < steps.Count; i++)
            Assert.InRange(Vector3.Distance(steps[i], steps[i - 1]), GhostAvatar.StepDistance - 0.01f, GhostAvatar.StepDistance + slack);
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void NewOrdersDuringAChaseKeepTheBlinkingAndTheFootstepRhythm()
    {
        // The hunt sends a new target every 0.1 s; each order restarts the routine, which never lets walkTime
        // or the step distance fall back.
        float lastWalk = 0f;
        var frames = new List<(float walkTime, bool shown)>();
        for (int order = 0; order < 40; order++)
        {
            avatar.GoTo(new Vector3(11f, 0, order % 2 == 0 ? 0.2f : -0.2f));
            for (int f = 0; f < 6; f++)
            {
                Engine.Tick(Frame);
                Assert.True(avatar.walkTime >= lastWalk, $"walkTime fell from {lastWalk} to {avatar.walkTime} at order {order}");
                lastWalk = avatar.walkTime;
                frames.Add((avatar.walkTime, avatar.visibility));
            }
        }
        Assert.True(lastWalk > 2.2f, $"walked {lastWalk} s");
        Assert.All(frames.Where(x => x.walkTime > 0f), x => Assert.Equal((int)x.walkTime % 2 == 0, x.shown));
        Assert.Contains(frames, x => !x.shown && x.walkTime > 1f);
        // An order covers at most 6 frames of walking (0.2 m here): every footstep proves the distance carried over.
        Assert.True(Steps() >= 2, $"{Steps()} footsteps");
    }

    [Fact]
    public void FootstepsPlayAtTheAvatarAndNotWhileSoundIsOff()
    {
        Walk(new Vector3(4f, 0, 0), 1.5f);
        var first = StepPositions();
        Assert.NotEmpty(first);
        Assert.Equal(0f, first[0].Z, 3);

        SoundManager.soundIsOn = false;
        int before = Steps();
        Walk(new Vector3(10f, 0, 0), 3.5f);
        Assert.Equal(before, Steps());
    }
}
