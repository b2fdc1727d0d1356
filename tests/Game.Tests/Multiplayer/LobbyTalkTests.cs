/*
 * Checks voice in the lobby window by running the game's client in a team room on a real server.
 * Team chooses with or without a microphone through the static VoiceInputs, connects and creates
 * the room; the tests then press V by script and read the button, the recorder and the tooltip.
 * One test adds a second client that sends encoded sound, to check the listening side.
 */
namespace Wraithwatch.Game.Tests.Multiplayer;

using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.UI;
using Wraithwatch.Multiplayer;
using Wraithwatch.Platform;

/// <summary>Push-to-talk in the team room's window, on a real server: the button, its key, its pictures and its hint.</summary>
public sealed class LobbyTalkTests : OnlineFixture
{
    /// <summary>
    /// The script key, the voice file and the voice client are static and would reach into the next
    /// test. They are cleared before the base class ends the session.
    /// </summary>
    public override void Dispose()
    {
        Input.SetScriptKey(Key.V, false);
        VoiceInputs.voiceFile = null;
        VoiceClientMy.OnLeftRoom();
        base.Dispose();
    }

    private Lobby Team(bool microphone)
    {
        // Must be set before the room is joined, when the voice object chooses its input. A null
        // file together with a null device factory means no microphone.
        VoiceInputs.voiceFile = microphone ? Path.Combine(AppContext.BaseDirectory, VoiceLoopback.LinePath) : null;
        VoiceInputs.deviceFactory = null;
        ConnectGame();
        var lobby = CreateTeamThroughTheMapChoice(LoadLobbyScene());
        Assert.NotNull(VoiceClientMy.instance);
        Assert.NotNull(lobby.microSwitcher);
        return lobby;
    }

    [Fact]
    public void Holding_V_in_the_lobby_talks_with_the_on_picture_and_letting_go_stops_at_once()
    {
        var lobby = Team(microphone: true);
        var talk = lobby.microSwitcher!;
        var switcher = talk.GetComponent<MicroSwitcher>()!;
        var recorder = VoiceClientMy.instance!.recorder;
        Assert.True(talk.gameObject.activeInHierarchy);
        Assert.True(talk.IsInteractable());
        Assert.False(switcher.isOn);
        Assert.Same(MicroIcons.offIcon, switcher.icon!.texture);

        Input.SetScriptKey(Key.V, true);
        Settle(1.0);
        Assert.True(switcher.isOn);
        Assert.True(recorder.transmit);
        // Transmitting only means the gate is open. A count above zero shows that speech was
        // detected and sent.
        Assert.True(recorder.framesSent > 0, "a second held on the spoken line sent nothing");
        Assert.Same(MicroIcons.onIcon, switcher.icon.texture);
        Assert.False(lobby.microTooltip!.activeInHierarchy);

        Input.SetScriptKey(Key.V, false);
        // A single frame is all that letting go may take.
        Engine.StepFrames(1);
        Assert.False(switcher.isOn);
        Assert.False(recorder.transmit);
        Assert.False(recorder.isTalking);
        // The count is taken after the release and compared half a second later, so a frame still
        // waiting to be sent would show up.
        long sent = recorder.framesSent;
        Settle(0.5);
        Assert.Equal(sent, recorder.framesSent);
        Assert.Same(MicroIcons.offIcon, switcher.icon.texture);
    }

    [Fact]
    public void A_teammate_in_the_lobby_is_heard_plainly()
    {
        Team(microphone: false);
        var bea = Other("Bea");
        Assert.True(bea.JoinRoom(Network.roomName));
        // The game can hear of Bea before Bea's own client has taken in its join: wait for both.
        Assert.True(Pump(() => Network.roomPlayerCount == 2 && bea.inRoom));
        using var channel = new VoiceChannel(bea);
        var encoder = new VoiceEncoder();
        var tone = new short[VoiceFormat.FrameSamples];
        // A sine wave with a peak of 8000, well inside the range of a short, repeating about every
        // 31 samples (2π / 0.2).
        for (int i = 0; i < tone.Length; i++) tone[i] = (short)(8000 * Math.Sin(i * 0.2));
        for (ushort s = 0; s < 10; s++) Assert.True(channel.Send(s, false, encoder.Encode(tone)));
        var receiver = VoiceClientMy.instance!.receiver;
        // Waits for more than three played frames, not for all ten that were sent.
        Assert.True(Pump(() => receiver.all.TryGetValue(bea.localPlayer.actorNumber, out var v) && v.framesPlayed > 3));
        var heard = receiver.all[bea.localPlayer.actorNumber];
        // Heard plainly means no position in space: no spatial blend, full gain and a centred pan.
        Assert.Equal(0f, heard.source.spatialBlend);
        Assert.Equal(1f, heard.output.gain, 3);
        Assert.Equal(0f, heard.output.pan, 3);
    }

    [Fact]
    public void Without_a_microphone_the_lobby_button_is_disabled_and_its_key_says_why()
    {
        var lobby = Team(microphone: false);
        var talk = lobby.microSwitcher!;
        Assert.True(talk.gameObject.activeInHierarchy);
        Assert.False(talk.IsInteractable());
        Assert.False(lobby.microTooltip!.activeInHierarchy);
        // Press and release each get a frame. The key must answer although the button is disabled,
        // and the hint is still shown after the release.
        Input.SetScriptKey(Key.V, true);
        Engine.StepFrames(1);
        Input.SetScriptKey(Key.V, false);
        Engine.StepFrames(1);
        Assert.True(lobby.microTooltip.activeInHierarchy);
        Assert.Equal(VoiceInputs.NoMicrophoneReason, lobby.microTooltip.GetComponentInChildren<UIText>()!.text);
        Assert.False(talk.GetComponent<MicroSwitcher>()!.isOn);
        Assert.Equal(0, Engine.errorCount);
    }
}
