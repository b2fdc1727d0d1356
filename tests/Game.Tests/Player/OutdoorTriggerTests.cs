namespace Wraithwatch.Game.Tests.Player;

using System.Numerics;
using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.Objects;
using WraithEngine.Physics;
using Wraithwatch.Location;
using Wraithwatch.Tools;

/// <summary>The zone sits across the doorway of the test wall (z = 4): 1.2 m deep, its +Z pointing through the door.</summary>
public class OutdoorTriggerTests : IDisposable
{
    private readonly PlayerWorld world = new();
    private OutdoorTrigger zone = null!;

    public void Dispose()
    {
        Assert.Equal(0, Engine.errorCount);
        world.Dispose();
    }

    private void Load(Vector3 feet)
    {
        world.Load(feet: feet, extra: w => zone = OutdoorTrigger.Build(w.root.transform, new Vector3(0.45f, 1.2f, 4f), new Vector3(1.4f, 2.4f, 1.2f), 0f));
        world.door.Action(false);
        world.StepSeconds(1.1f); // the door stands open
    }

    private float ambience => zone.audioSource!.volume;
    private float wind => zone.audioSourceAdditional!.volume;

    /// <summary>Walks along +Z (yaw 0) or -Z (yaw 180) until the body's z passes the mark.</summary>
    private void WalkTo(float z)
    {
        bool forward = z > world.player.transform.position.Z;
        world.look.SetView(forward ? 0f : 180f, 0f);
        world.Hold(Key.W);
        Assert.True(Engine.StepUntil(() => forward ? world.player.transform.position.Z > z : world.player.transform.position.Z < z, 600, PlayerWorld.Dt),
            $"stuck at {world.player.transform.position}");
        world.Let(Key.W);
        world.Step();
    }

    [Fact]
    public void TheAmbienceRidesOnTheCameraAndPlaysLoopedFromTheStart()
    {
        Load(new Vector3(0.45f, 0f, 1f));
        Assert.Same(world.rig.camera.transform, zone.audioSource!.transform.parent);
        Assert.Equal(Vector3.Zero, zone.audioSource.transform.localPosition);
        Assert.True(zone.audioSource.isPlaying);
        Assert.True(zone.audioSource.loop);
        Assert.Equal("Background_Outdoor", zone.audioSource.clip!.name);
        Assert.Equal(1f, ambience, 5);
    }

    [Fact]
    public void GoingIndoorsFadesBothSourcesOutOverASecond()
    {
        Load(new Vector3(0.45f, 0f, 2.6f));
        zone.audioSourceAdditional!.volume = 0.7f;
        WalkTo(5.2f); // through the zone and out of its indoor face
        float start = ambience;
        Assert.True(start > 0.8f && start < 1f, $"the fade has just begun: {start}");
        Assert.Equal(ambience, wind);
        world.StepSeconds(0.5f);
        Assert.InRange(ambience, 0.3f, 0.65f);
        world.StepSeconds(0.55f);
        Assert.Equal(0f, ambience); // on the target, not a frame's step short of it
        Assert.Equal(ambience, wind);
        float end = ambience;
        world.StepSeconds(1f);
        Assert.Equal(end, ambience); // the fade is over
    }

    [Fact]
    public void GoingOutdoorsFadesThemInFromWhereTheyAre()
    {
        Load(new Vector3(0.45f, 0f, 5.4f));
        zone.audioSource!.volume = 0.2f;
        WalkTo(2.8f);
        world.StepSeconds(1.1f);
        Assert.Equal(1f, ambience, 5);
        Assert.Equal(ambience, wind);
    }

    [Fact]
    public void CrossingBackMidFadeStartsFromTheVolumeReached()
    {
        Load(new Vector3(0.45f, 0f, 5.4f));
        zone.audioSource!.volume = 0f;
        world.player.speed = 6f; // across and back within the second the first fade takes
        // Out of the zone toward the yard, then straight back in and out indoors while that fade runs.
        WalkTo(2.8f);
        world.StepSeconds(0.15f);
        float reached = ambience;
        Assert.InRange(reached, 0.05f, 0.99f);
        var trail = new List<float>();
        world.look.SetView(0f, 0f);
        world.Hold(Key.W);
        while (world.player.transform.position.Z < 5.2f) { world.Step(); trail.Add(ambience); }
        world.Let(Key.W);
        world.StepSeconds(1.1f);
        Assert.Equal(0f, ambience);
        // It rose while the first fade ran, then fell from its peak: no jump back to 0 or 1 at the turn.
        float peak = trail.Max();
        Assert.True(peak < 0.995f, $"peak {peak}");
        for (int i = 1; i < trail.Count; i++) Assert.True(MathF.Abs(trail[i] - trail[i - 1]) < 0.05f, $"jump at {i}: {trail[i - 1]} to {trail[i]}");
    }

    [Fact]
    public void OtherThingsLeavingTheZoneChangeNothing()
    {
        Load(new Vector3(4f, 0f, -4f));
        // A remote player's body: a mover without a controller.
        var avatar = new GameObject("[Player 2] Mira");
        avatar.layer = Layers.Player;
        avatar.transform.position = new Vector3(0.45f, 0.91f, 4f);
        var mover = avatar.AddComponent<CharacterMover>();
        mover.radius = 0.3f;
        mover.height = 1.8f;
        world.Step(2);
        for (int i = 0; i < 60; i++) { mover.Move(new Vector3(0f, 0f, 0.05f)); world.Step(); }
        // A tool thrown through.
        var tool = Candle.Build(null, new Vector3(0.45f, 1.2f, 4f), name: "Thrown");
        tool.gameObject.AddComponent<Rigidbody>().velocity = new Vector3(0f, 1f, 4f);
        world.StepSeconds(1.5f);
        Assert.True(tool.transform.position.Z > 4.7f, $"the tool left the zone: {tool.transform.position}");
        Assert.True(avatar.transform.position.Z > 4.7f);
        Assert.Equal(1f, ambience, 5);
        Assert.Equal(1f, wind); // no fade touched either source
        Assert.Equal(1, zone.runningRoutineCount); // only the gusts' wait runs
    }

    [Fact]
    public void GustsBlowEveryThreeToSixMinutesUntilTheFirstCrossing()
    {
        Rand.InitState(7);
        Load(new Vector3(0.45f, 0f, 1.5f));
        var gusts = new List<float>();
        int seen = 0;
        for (int frame = 0; frame < 12000 && Time.time < 1200f; frame++)
        {
            Engine.Tick(0.1f);
            if (zone.gustCount != seen) { seen = zone.gustCount; gusts.Add(Time.time); }
        }
        Assert.True(gusts.Count >= 3, $"gusts at {string.Join(", ", gusts)}");
        var plays = RecordingAudioBackend.PlaysOf("Background_Windy");
        Assert.Equal(gusts.Count, plays.Count);
        Assert.All(plays, p => Assert.Same(zone.audioSourceAdditional, p.source));
        Assert.Equal(0.7f, zone.audioSourceAdditional!.volume, 3); // the pack's volume for the gust
        for (int i = 1; i < gusts.Count; i++) Assert.InRange(gusts[i] - gusts[i - 1], 179.8f, 359.2f);
        Assert.InRange(gusts[0], 179.8f, 359.2f + 1.2f);
        WalkTo(5.2f);
        int before = zone.gustCount;
        for (int frame = 0; frame < 8000; frame++) Engine.Tick(0.1f);
        Assert.Equal(before, zone.gustCount);
    }
}
