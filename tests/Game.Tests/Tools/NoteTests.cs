/*
 * Follows the notebook from a spoken request to a written page. A request starts a timer if the
 * book lies free in the ghost's room, someone is there and the phrase asks for a sign; the lights
 * then go out, and a successful roll shows one sign a little later. Each test sets the ghost's
 * profile and the positions, steps the world so that the ghost notices who is in its room, and
 * then speaks. The helper at the end waits for a condition within a limit given in seconds.
 */
namespace Wraithwatch.Game.Tests.Tools;

using System.Numerics;
using WraithEngine.Audio;
using WraithEngine.Core;
using Wraithwatch.Ghost;
using Wraithwatch.Services;
using Wraithwatch.Tools;

/// <summary>The notebook in the ghost's room: when it is written in, and when it never is.</summary>
public class NoteTests : IDisposable
{
    private readonly ToolWorld world = new();
    private Note note = null!;
    private static readonly Vector3 inRoom = new(0.5f, 0.75f, 10.5f);

    public NoteTests()
    {
        // Free in the scene: a notebook under a parent cannot be written in.
        world.Load(w => note = ToolModels.BuildNotebook(null, inRoom));
        // The lights have to be on at the start, or their going out could not be observed.
        world.lights.isLightAvailable = true;
        world.lights.SetLighting(true);
        RecordingAudioBackend.Clear();
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// A spot inside the ghost's room. Callers step the world once afterwards, because the ghost's
    /// playerInRoom is read from its own update and not from this move.
    /// </summary>
    private void PlayerInRoom() => world.PlacePlayer(new Vector3(-1.5f, 0f, 9f));

    [Fact]
    public void LyingInTheRoomWithSomeoneThereItIsWrittenInAfterTheLightsGoOut()
    {
        world.ghost.profile = ToolWorld.Profile(100, Evidence.Sign);
        PlayerInRoom();
        world.Step(1);
        Assert.True(world.ghost.playerInRoom);
        world.ghost.SayPhrase(Phrase.GiveMeASign);
        Assert.True(note.isTimer);
        float start = Time.time;
        // Just short of one second, the earliest moment the lights may go out.
        world.StepSeconds(0.95f);
        Assert.True(world.lights.currentLightStatus);
        Assert.True(world.StepUntilSeconds(() => !world.lights.currentLightStatus, 2.2f));
        float dark = Time.time;
        // The first wait lasts one to three seconds, with a little slack for whole frames.
        Assert.InRange(dark - start, 1f, 3.05f);
        Assert.Null(note.shownSign);
        Assert.True(world.StepUntilSeconds(() => note.shownSign != null, 2.1f));
        // The second wait is counted from the dark, not from the request, and lasts about one to
        // two seconds.
        Assert.InRange(Time.time - dark, 0.98f, 2.05f);
        // Shown on the open book's page (this one was never picked up, so the closed model still stands).
        Assert.True(note.shownSign!.activeSelf);
        Assert.Single(note.sign, s => s.activeSelf);
        Assert.Equal(1, world.Plays(Sound.Tool_writing));
        Assert.Contains($"tool {note.name} written {note.shownSign.name}", world.traces);
    }

    [Fact]
    public void AFailedRollLeavesItBlankForGoodButTheLightsStillGoOut()
    {
        world.ghost.profile = ToolWorld.Profile(0, Evidence.Sign);
        PlayerInRoom();
        world.Step(1);
        world.ghost.SayPhrase(Phrase.GiveMeASign);
        // Covers the longest two waits accepted in the test above: 3.05 s until dark and 2.05 s
        // until the writing.
        world.StepSeconds(5.1f);
        Assert.False(world.lights.currentLightStatus);
        Assert.Null(note.shownSign);
        Assert.Contains($"tool {note.name} stays blank", world.traces);
        // A certain roll and fresh light remove the other obstacles, so what still stops the book
        // is its earlier failure. The lights staying on shows that this request started nothing.
        world.ghost.profile = ToolWorld.Profile(100, Evidence.Sign);
        world.lights.SetLighting(true);
        world.ghost.SayPhrase(Phrase.GiveMeASign);
        world.StepSeconds(5.1f);
        Assert.Null(note.shownSign);
        Assert.True(world.lights.currentLightStatus);
        Assert.Equal(0, world.Plays(Sound.Tool_writing));
    }

    [Fact]
    public void WithNobodyInTheRoomOrTheWrongPhraseNothingStarts()
    {
        world.ghost.profile = ToolWorld.Profile(100, Evidence.Sign);
        world.PlacePlayer(new Vector3(0f, 0f, 0f));
        world.Step(1);
        Assert.False(world.ghost.playerInRoom);
        world.ghost.SayPhrase(Phrase.GiveMeASign);
        Assert.False(note.isTimer);
        PlayerInRoom();
        // Lets the ghost notice the player, so that the phrase is the one thing wrong with the
        // next request.
        world.Step(1);
        world.ghost.SayPhrase(Phrase.AreYouAngry);
        Assert.False(note.isTimer);
        // A later request may still try.
        world.ghost.SayPhrase(Phrase.GiveMeASign);
        Assert.True(note.isTimer);
    }

    [Fact]
    public void HeldItIsAClosedBookThatNeverStartsDroppedItOpens()
    {
        world.ghost.profile = ToolWorld.Profile(100, Evidence.Sign);
        // At the start it shows the closed book even lying free.
        Assert.True(note.bookClose!.activeSelf);
        Assert.False(note.bookOpen!.activeSelf);
        Assert.False(note.isInteractable);
        Assert.Equal("Notebook", note.objectName);
        PlayerInRoom();
        world.Hold(note);
        // The held book is itself inside the room, which leaves being held as the reason for the
        // refusal.
        Assert.True(world.ghost.CheckPointInRoom(note.transform.position));
        world.ghost.SayPhrase(Phrase.GiveMeASign);
        Assert.False(note.isTimer);
        Assert.True(note.bookClose.activeSelf);

        world.inventory.TryDropTool();
        world.Step(1);
        Assert.True(note.bookOpen.activeSelf);
        Assert.False(note.bookClose.activeSelf);
        world.StepSeconds(1f);
        world.ghost.SayPhrase(Phrase.GiveMeASign);
        Assert.True(note.isTimer);
    }

    [Fact]
    public void OutsideTheGhostsRoomItNeverStarts()
    {
        world.ghost.profile = ToolWorld.Profile(100, Evidence.Sign);
        // The player still stands in the room; the book's own place is what fails.
        note.transform.position = new Vector3(0f, 0f, 3f);
        PlayerInRoom();
        world.Step(1);
        world.ghost.SayPhrase(Phrase.GiveMeASign);
        Assert.False(note.isTimer);
    }
}

internal static class ToolWorldSteps
{
    /// <summary>
    /// Turns seconds into a count of frames, cutting the fraction and adding one so that the limit
    /// is not undershot. With a Dt of 0.25, 1.1 s is 4.4 frames, cut to 4 and raised to 5. Returns
    /// whether the condition was met in time.
    /// </summary>
    public static bool StepUntilSeconds(this ToolWorld world, Func<bool> condition, float maxSeconds) =>
        Engine.StepUntil(condition, (int)(maxSeconds / ToolWorld.Dt) + 1, ToolWorld.Dt);
}
