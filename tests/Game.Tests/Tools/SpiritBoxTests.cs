/*
 * Speaks phrases through the wheel and checks what the spirit box and the ghost make of them. A
 * phrase said on the wheel reaches the ghost, and the radio answers it if it is held, switched on
 * and in the room with the player, and the ghost's evidence includes the radio. The tests start
 * from a state where all of that holds and then take away one condition at a time. The last two
 * cover the wheel's own keys and buttons, and the helper at the end feeds them key presses.
 */
namespace Wraithwatch.Game.Tests.Tools;

using System.Numerics;
using WraithEngine.Audio;
using WraithEngine.Input;
using WraithEngine.UI;
using Wraithwatch.Ghost;
using Wraithwatch.Services;
using Wraithwatch.Tools;
using Ghost = Wraithwatch.Ghost.Ghost;

/// <summary>The phrase wheel's buttons and the spirit box's answers, with the real ghost.</summary>
public class SpiritBoxTests : IDisposable
{
    private readonly ToolWorld world = new();
    private Radio radio = null!;
    private PhraseContainer wheel = null!;

    public SpiritBoxTests()
    {
        world.Load(w =>
        {
            radio = ToolModels.BuildSpiritBox(null, new Vector3(0.5f, 0.8f, 1f));
            wheel = PhraseWheel.Build();
        });
        RecordingAudioBackend.Clear();
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Sets up each condition for an answer. The step after the move is needed for the ghost to
    /// notice the player, and the use of the tool switches the radio on.
    /// </summary>
    private void InRoomHoldingOn(int chance = 100)
    {
        world.ghost.profile = ToolWorld.Profile(chance, Evidence.Radio);
        world.Hold(radio);
        world.PlacePlayer(new Vector3(0f, 0f, 10f));
        world.Step(1);
        Assert.True(world.ghost.playerInRoom);
        world.inventory.UseTool();
        Assert.True(radio.isOn);
    }

    [Fact]
    public void HeldAndOnInTheRoomItAnswersWithAVoiceAndFourBlinks()
    {
        InRoomHoldingOn();
        wheel.Say(Phrase.GiveMeASign);
        Assert.Equal(1, radio.answers);
        // The answer is counted at once, but its voice has not yet sounded after 0.9 s.
        world.StepSeconds(0.9f);
        Assert.Equal(0, world.Plays(Sound.Ghost_male_talk));
        int blinksOn = 0;
        bool was = false;
        for (int i = 0; i < 5 * 60; i++)
        {
            world.Step(1);
            // Counts changes from off to on, not lit frames: off, on, on, off, on would give 2.
            if (radio.answer!.activeSelf && !was) blinksOn++;
            was = radio.answer.activeSelf;
        }
        Assert.Equal(1, world.Plays(Sound.Ghost_male_talk));
        Assert.Equal(4, blinksOn);
        Assert.False(radio.answer!.activeSelf);
        // "Give me a sign" never drives the ghost to its peak.
        Assert.Equal(0, world.ghost.activityLevel);
    }

    [Fact]
    public void DroppedOnTheFloorItNeverAnswers()
    {
        InRoomHoldingOn();
        world.inventory.TryDropTool();
        world.StepSeconds(1f);
        Assert.Null(radio.transform.parent);
        // The radio keeps running on the floor, so being out of the hand is what silences it.
        Assert.True(radio.isOn);
        // Repeated with both phrases, because one silent try could be down to chance.
        for (int i = 0; i < 10; i++) wheel.Say(i % 2 == 0 ? Phrase.GiveMeASign : Phrase.AreYouAngry);
        world.StepSeconds(6f);
        Assert.Equal(0, radio.answers);
        Assert.Equal(0, world.Plays(Sound.Ghost_male_talk));
        Assert.Equal(0, world.ghost.activityLevel);
    }

    [Fact]
    public void WithNobodyInTheRoomOrSwitchedOffOrWithoutTheEvidenceItStaysSilent()
    {
        InRoomHoldingOn();
        // The player walks out with the radio still on and in the hand.
        world.PlacePlayer(new Vector3(0f, 0f, 0f));
        world.Step(1);
        for (int i = 0; i < 10; i++) wheel.Say(Phrase.AreYouAngry);
        Assert.Equal(0, radio.answers);
        Assert.Equal(0, world.ghost.activityLevel);

        world.PlacePlayer(new Vector3(0f, 0f, 10f));
        world.Step(1);
        // Using the tool a second time switches it off, now with the player back in the room.
        world.inventory.UseTool();
        Assert.False(radio.isOn);
        wheel.Say(Phrase.AreYouAngry);
        Assert.Equal(0, radio.answers);

        world.inventory.UseTool();
        // On again and in the room, but this ghost has different evidence.
        world.ghost.profile = ToolWorld.Profile(100, Evidence.Sign);
        wheel.Say(Phrase.AreYouAngry);
        Assert.Equal(0, radio.answers);
    }

    [Fact]
    public void AnAngryQuestionItAnswersSometimesSendsTheGhostToItsPeak()
    {
        InRoomHoldingOn();
        int peaks = 0;
        // The peak depends on chance, so the question is asked up to 40 times, stopping at the
        // first success.
        for (int i = 0; i < 40 && peaks == 0; i++)
        {
            wheel.Say(Phrase.AreYouAngry);
            if (world.ghost.activityLevel == Ghost.MaxLevel) peaks++;
        }
        Assert.Equal(1, peaks);
        Assert.NotNull(world.ghost.currentState);
    }

    [Fact]
    public void APressedPhraseButtonRestsForASecondWhileTheOtherIsReady()
    {
        world.ghost.profile = ToolWorld.Profile(100, Evidence.Radio);
        var said = new List<Phrase>();
        // Two listeners, one on the wheel and one on the ghost, so that their lists can be
        // compared for content and order.
        wheel.onPhraseSaid += said.Add;
        var heard = new List<Phrase>();
        world.ghost.OnSayPhrase += heard.Add;
        Assert.Equal(2, wheel.phraseButtons.Count);
        // The wheel is still closed, so the labels are inactive and have to be searched for as
        // such.
        Assert.Equal("Give me a sign", wheel.phraseButtons[0].GetComponentInChildren<UIText>(includeInactive: true)!.text);
        Assert.Equal("Are you angry?", wheel.phraseButtons[1].GetComponentInChildren<UIText>(includeInactive: true)!.text);
        // The template the buttons are modelled on stays hidden and is not among the two counted
        // above.
        Assert.False(wheel.phraseButtonTemplate!.gameObject.activeSelf);

        // Closed, the phrase keys press nothing.
        world.PressKey(Key.Alpha1);
        Assert.Empty(said);
        world.PressKey(Key.Tab);
        Assert.True(wheel.wheel!.activeSelf);

        world.PressKey(Key.Alpha1);
        // Falls within the first button's one-second rest and is ignored, while the other button
        // still works. Three presses thus give two phrases.
        world.PressKey(Key.Alpha1);
        world.PressKey(Key.Alpha2);
        Assert.Equal(new[] { Phrase.GiveMeASign, Phrase.AreYouAngry }, said);
        Assert.Equal(said, heard);
        Assert.Equal(1, world.Plays(Sound.Player_give_me_a_sign));
        Assert.Equal(1, world.Plays(Sound.Player_are_you_angry));
        // Just over the second of rest, so the first button speaks again.
        world.StepSeconds(1.05f);
        world.PressKey(Key.Alpha1);
        Assert.Equal(3, said.Count);
        Assert.Contains("phrase GiveMeASign", world.traces);
    }

    [Fact]
    public void TheSwitchButtonCanBeLockedAndUnlocked()
    {
        int switches = 0;
        wheel.onContainerSwitch += () => switches++;
        // Locks the switch button, so Tab raises no event until it is unlocked.
        wheel.SetActive(false);
        world.PressKey(Key.Tab);
        Assert.Equal(0, switches);
        wheel.UnlockSwitchButton();
        world.PressKey(Key.Tab);
        Assert.Equal(1, switches);
        wheel.SetPhraseActive(Phrase.AreYouAngry, false);
        Assert.False(wheel.phraseButtons[1].interactable);
        Assert.True(wheel.phraseButtons[0].interactable);
    }
}

internal static class ToolWorldKeys
{
    /// <summary>A key pressed for one frame and let go the next.</summary>
    public static void PressKey(this ToolWorld world, Key key)
    {
        // The key has to be seen down in one frame and up in the next; without the second step, a
        // repeated press would look like one long hold.
        Input.SetScriptKey(key, true);
        world.Step(1);
        Input.SetScriptKey(key, false);
        world.Step(1);
    }
}
