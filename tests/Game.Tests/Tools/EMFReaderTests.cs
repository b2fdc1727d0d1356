/*
 * Tests the EMF reader as a chain from the ghost's distance, evidence and activity to a level, and
 * from the level to needle, lamps, digit and beeps. ToolWorld loads a scene with a ghost and
 * builds the reader in it; a test then sets the ghost's profile, places the ghost, switches the
 * reader on with Use and steps time. Level 0 means off, 1 means nothing near, and 2 to 4 mean a
 * ghost within the radius. Beeps are counted from recorded plays, so the constructor clears that
 * record after loading.
 */
namespace Wraithwatch.Game.Tests.Tools;

using System.Numerics;
using WraithEngine.Audio;
using WraithEngine.Core;
using Wraithwatch.Ghost;
using Wraithwatch.Services;
using Wraithwatch.Tools;

/// <summary>The EMF reader's levels, needle, lamps and beeps, against the real ghost.</summary>
public class EMFReaderTests : IDisposable
{
    private readonly ToolWorld world = new();
    /// <summary>
    /// Assigned inside the callback given to world.Load, so it is set once the constructor has
    /// finished.
    /// </summary>
    private EMFReader emf = null!;
    /// <summary>
    /// Collects the levels raised by OnLevelChanged, in order. Switching on or off raises nothing,
    /// so it can differ from the history of EMFLevel.
    /// </summary>
    private readonly List<int> changes = new();

    public EMFReaderTests()
    {
        world.Load(w => emf = ToolModels.BuildEMF(w.root.transform, new Vector3(0f, 1f, 8f)));
        emf.OnLevelChanged += changes.Add;
        RecordingAudioBackend.Clear();
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Measures from where the reader is now, so a test that moves or drops it must call this
    /// afterwards.
    /// </summary>
    private void GhostAt(float distance) => world.PlaceGhost(emf.transform.position + new Vector3(0f, 0f, distance));

    [Fact]
    public void SwitchedOnFarFromTheGhostStaysAtOneAndBeepsAfterThreeSeconds()
    {
        world.ghost.profile = ToolWorld.Profile(100, Evidence.EMFReader);
        GhostAt(20f);
        emf.Use();
        world.Step(2);
        Assert.Equal(1, emf.EMFLevel);
        // Use itself took the level from 0 to 1, and that step is not announced.
        Assert.Empty(changes);
        // Together with the two frames this stays under the three-second wait of level 1; the next
        // 0.4 s cross it.
        world.StepSeconds(2.8f);
        Assert.Equal(0, world.Plays(Sound.Tool_EMP_Short_beep));
        world.StepSeconds(0.4f);
        Assert.Equal(1, world.Plays(Sound.Tool_EMP_Short_beep));
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void NextToAGhostWithTheEvidenceItShowsFourAndLightsEveryLamp()
    {
        world.ghost.profile = ToolWorld.Profile(100, Evidence.EMFReader);
        GhostAt(1f);
        emf.Use();
        world.Step(1);
        // A single entry shows that the level jumps from 1 to 4 without passing through 2 and 3.
        Assert.Equal(new[] { 4 }, changes);
        Assert.Equal(4, emf.EMFLevel);
        // Lamps count from zero, so index 3 belongs to level 4.
        Assert.True(emf.IsLampLit(3));
        Assert.Equal(ToolModels.emfLampColors[3], emf.lamps[3].color);
    }

    [Fact]
    public void TheLevelAlsoReadsAsADigitNotByTheLampsColoursAlone()
    {
        world.ghost.profile = ToolWorld.Profile(100, Evidence.EMFReader);
        GhostAt(20f);
        var screen = emf.levelDisplay!;
        Assert.Equal("", screen.text);
        emf.Use();
        world.Step(1);
        Assert.Equal("1", screen.text);
        GhostAt(1f);
        world.Step(2);
        Assert.Equal(4, emf.EMFLevel);
        Assert.Equal("4", screen.text);
        // Looks for at least one inked pixel, as text could be set without being drawn.
        Assert.Contains(Enumerable.Range(0, screen.width), x => Enumerable.Range(0, screen.height).Any(y => screen.IsInk(x, y)));
        emf.Use();
        // No step in between: switching off blanks the digit at once.
        Assert.Equal("", screen.text);
    }

    /// <summary>
    /// The threshold is 100 itself: 99 gives level 2 and 100 gives level 3. Level 4 stays out of
    /// reach without the EMF evidence.
    /// </summary>
    [Theory]
    [InlineData(99, 2)]
    [InlineData(100, 3)]
    [InlineData(0, 2)]
    public void WithoutTheEvidenceActivityDecidesBetweenTwoAndThree(int activity, int level)
    {
        world.ghost.profile = ToolWorld.Profile(100, Evidence.Radio, Evidence.Sign);
        world.ghost.activityLevel = activity;
        GhostAt(1f);
        emf.Use();
        world.Step(3);
        Assert.Equal(level, emf.EMFLevel);
        Assert.DoesNotContain(4, changes);
        // For level 2, lamp index 1 is lit and index 2 is dark.
        Assert.True(emf.IsLampLit(level - 1));
        Assert.False(emf.IsLampLit(level));
    }

    /// <summary>
    /// The radius is inclusive: 3 against a radius of 3 is near, 3.01 is not.
    /// </summary>
    [Theory]
    [InlineData(3f, 2)]
    [InlineData(3.01f, 1)]
    public void AtExactlyTheRadiusTheGhostCountsAsNear(float distance, int level)
    {
        world.ghost.profile = ToolWorld.Profile(100, Evidence.Radio);
        emf.checkRadius = 3f;
        GhostAt(distance);
        emf.Use();
        world.Step(2);
        Assert.Equal(level, emf.EMFLevel);
    }

    [Fact]
    public void SwitchingOffRaisesNothingTheNeedleEasesBackAndOneWaitingBeepEndsIt()
    {
        world.ghost.profile = ToolWorld.Profile(100, Evidence.Radio);
        GhostAt(1f);
        emf.Use();
        world.StepSeconds(1f);
        Assert.Equal(2, emf.EMFLevel);
        // Level 2 rests at -10 degrees and trembles by 3 * 2 = 6; the other half degree is slack.
        Assert.InRange(emf.arrowAngle, -10f - 6.5f, -10f + 6.5f);
        int beeps = world.Plays(Sound.Tool_EMP_Short_beep);
        Assert.True(beeps >= 2);
        // Drops the rise to level 2, so an entry found later could come just from switching off.
        changes.Clear();

        emf.Use();
        Assert.Equal(0, emf.EMFLevel);
        world.StepSeconds(2f);
        Assert.Empty(changes);
        Assert.InRange(emf.arrowAngle, -50.01f, -49.99f);
        Assert.True(Rotation.Angle(emf.arrow!.localRotation, Rotation.Euler(0f, 0f, -50f)) < 0.1f);
        // The 0.4 s wait under way when it went off still ends in one beep; then silence.
        int after = world.Plays(Sound.Tool_EMP_Short_beep);
        // Allows both outcomes, since the count was taken at an unknown point within a wait.
        Assert.InRange(after, beeps, beeps + 1);
        world.StepSeconds(3f);
        Assert.Equal(after, world.Plays(Sound.Tool_EMP_Short_beep));
    }

    /// <summary>
    /// The resting angle is -50 + 20 * level, so level 3 gives 10 degrees.
    /// </summary>
    [Theory]
    [InlineData(0, -50f)]
    [InlineData(1, -30f)]
    [InlineData(2, -10f)]
    [InlineData(3, 10f)]
    [InlineData(4, 30f)]
    public void TheNeedleRestsAtTheLevelsAngleAndTremblesAboveOne(int level, float angle)
    {
        Assert.Equal(angle, EMFReader.TargetAngle(level, 0f), 3);
        float swing = 0f;
        // Samples two seconds in steps of 0.01 and keeps the largest distance from rest. At level
        // 4 that should be 12 degrees; the 0.2 below it allows for samples that miss the peak.
        for (float t = 0f; t < 2f; t += 0.01f) swing = MathF.Max(swing, MathF.Abs(EMFReader.TargetAngle(level, t) - angle));
        if (level <= 1) Assert.Equal(0f, swing, 4);
        else Assert.InRange(swing, 3f * level - 0.2f, 3f * level + 0.001f);
    }

    [Fact]
    public void AtLevelFourLongBeepsJoinTheShortOnes()
    {
        world.ghost.profile = ToolWorld.Profile(100, Evidence.EMFReader);
        GhostAt(0.5f);
        emf.Use();
        world.StepSeconds(6f);
        Assert.True(world.Plays(Sound.Tool_EMP_Long_Beep) >= 1);
        // Fifteen beeps in six seconds is one per 0.4 s, so the long beeps do not hold up the
        // short ones.
        Assert.True(world.Plays(Sound.Tool_EMP_Short_beep) >= 15);
    }

    [Fact]
    public void ADroppedReaderKeepsMeasuringAndTheHuntDoesNotMatter()
    {
        world.ghost.profile = ToolWorld.Profile(100, Evidence.Radio);
        world.Hold(emf);
        world.inventory.UseTool();
        Assert.Equal(1, emf.EMFLevel);
        world.inventory.TryDropTool();
        // Gives the reader a second to fall before the ghost is placed beside its new position.
        world.StepSeconds(1f);
        Assert.Null(emf.transform.parent);
        // Hiding the avatar must not affect the reading, which is still 2 below.
        world.ghost.avatar.visibility = false;
        GhostAt(0.8f);
        world.Step(2);
        Assert.Equal(2, emf.EMFLevel);
        Assert.Equal("EMF", emf.objectName);
        Assert.True(emf.isInteractable);
    }
}
