/*
 * Checks the mission's talk button against the kinds of room it can meet. PlayerWorld supplies the
 * scene and the input, and GoOnline connects the game's client to a server started for the test.
 * The order in a test matters: enter the room, create the voice object or leave it out, then load
 * the scene, because the button adapts to what it finds. Offline the button is removed, online
 * without a recorder it is hidden, and without a microphone it is shown disabled.
 */
namespace Wraithwatch.Game.Tests.Multiplayer;

using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.Objects;
using WraithEngine.UI;
using Wraithwatch.Game.Tests.Player;
using Wraithwatch.Multiplayer;
using Wraithwatch.Net;
using Wraithwatch.Platform;
using Wraithwatch.Tutorial;

/// <summary>The push-to-talk button in the mission's overlay, in an offline room, the tutorial and a real online room.</summary>
public sealed class MicroSwitcherTests : IDisposable
{
    private readonly PlayerWorld world = new();
    /// <summary>
    /// Stays null in the offline and tutorial cases, which never start a server.
    /// </summary>
    private RoomServer? server;

    public MicroSwitcherTests() => VoiceChannel.Install();

    /// <summary>
    /// Voice goes first, while the world still exists, and the server is stopped last.
    /// </summary>
    public void Dispose()
    {
        VoiceClientMy.OnLeftRoom();
        TutorialFlags.isTutorial = false;
        world.Dispose();
        server?.Stop();
    }

    /// <summary>
    /// Looked up on each use, because the overlay exists only once world.Load has run.
    /// </summary>
    private UIButton talk => world.hud.microSwitcher!;
    private MicroSwitcher switcher => talk.GetComponent<MicroSwitcher>()!;

    /// <summary>The game's own room client in a room of a real server on loopback.</summary>
    private void GoOnline()
    {
        server = new RoomServer(new RoomServerOptions());
        // Port 0 lets the system pick a free port, which is read back from server.port for the
        // settings.
        Assert.True(server.Start(0, "127.0.0.1"));
        var settings = new ServiceSettings { appId = "wraithwatch-voice", appVersion = Guid.NewGuid().ToString("N")[..8], serverHost = "127.0.0.1", serverPort = server.port };
        Assert.True(Network.client.Connect(settings));
        StepUntil(() => Network.client.isConnectedAndReady);
        Assert.True(Network.client.CreateRoom("TALK1"));
        StepUntil(() => Network.inRoom);
        Assert.Equal(VoiceRoomKind.Online, VoiceRoom.current);
    }

    /// <summary>
    /// Steps the game until the condition holds, and fails after five seconds. A condition that is
    /// already true costs no frame, and the short sleep gives the server time to answer.
    /// </summary>
    private void StepUntil(Func<bool> condition)
    {
        var deadline = Environment.TickCount64 + 5000;
        while (!condition())
        {
            world.Step();
            Assert.True(Environment.TickCount64 < deadline, "the room service did not answer");
            Thread.Sleep(1);
        }
    }

    private static VoiceFileInput Line() => new(Path.Combine(AppContext.BaseDirectory, VoiceLoopback.LinePath));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Offline_and_in_the_tutorial_there_is_no_button_and_no_recorder(bool tutorial)
    {
        if (tutorial) TutorialFlags.isTutorial = true;
        else Network.EnterOfflineRoom("SOLO1");
        // Left in the scene before loading, to show that a recorder already there is removed and
        // not just that none is made.
        var leftover = new GameObject("[Voice]").AddComponent<VoiceRecorder>();
        world.Load();
        world.Step(2);
        Assert.False(talk.alive);
        Assert.False(leftover.alive);
        Assert.Null(GameObject.FindObjectOfType<VoiceRecorder>(includeInactive: true));
        // V does nothing and breaks nothing.
        world.Tap(Key.V);
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void Online_without_a_recorder_the_button_hides()
    {
        GoOnline();
        world.Load();
        world.Step();
        Assert.True(talk.alive);
        // The button is hidden but still alive, unlike offline, where it is destroyed.
        Assert.False(talk.gameObject.activeInHierarchy);
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void Holding_V_transmits_shows_the_on_picture_and_releasing_stops_in_the_same_frame()
    {
        GoOnline();
        VoiceClientMy? voice;
        VoiceInputs.voiceFile = Path.Combine(AppContext.BaseDirectory, VoiceLoopback.LinePath);
        // The file is read while the voice object is being made, so the static setting can be
        // cleared straight afterwards, even if that fails.
        try { voice = VoiceChannel.OnJoinedRoom(); }
        finally { VoiceInputs.voiceFile = null; }
        Assert.NotNull(voice);
        world.Load();
        world.Step();
        Assert.True(talk.IsInteractable());
        Assert.False(switcher.isOn);
        Assert.Equal(switcher.offColor, switcher.graphics!.color);

        world.Hold(Key.V);
        world.Step();
        Assert.True(switcher.isOn);
        Assert.True(voice!.recorder.transmit);
        Assert.Equal(switcher.onColor, switcher.graphics.color);
        Assert.Same(MicroIcons.onIcon, switcher.icon!.texture);
        Assert.False(world.hud.microTooltip!.activeInHierarchy);

        world.Let(Key.V);
        // One step after the release is enough to stop both the sending and the talking state.
        world.Step();
        Assert.False(switcher.isOn);
        Assert.False(voice.recorder.transmit);
        Assert.False(voice.recorder.isTalking);
        Assert.Equal(switcher.offColor, switcher.graphics.color);
        Assert.Same(MicroIcons.offIcon, switcher.icon.texture);
    }

    [Fact]
    public void The_mouse_on_the_button_talks_while_held()
    {
        GoOnline();
        var voice = VoiceClientMy.OnJoinedRoom(new VoiceChannel(Network.client), Line());
        world.Load();
        world.Step();
        // The button's rectangle is in layout units and the mouse works in window units, so the
        // centre is converted first.
        var at = Screen.LayoutToWindow(talk.rect.center);
        world.Press(at.X, at.Y);
        Assert.True(voice.recorder.transmit);
        world.Release(at.X, at.Y);
        Assert.False(voice.recorder.transmit);
    }

    [Fact]
    public void Without_a_microphone_the_button_is_disabled_and_says_why()
    {
        GoOnline();
        VoiceChannel.OnJoinedRoom(); // no microphone on this machine
        world.Load();
        world.Step();
        Assert.True(talk.gameObject.activeInHierarchy);
        Assert.False(talk.IsInteractable());
        // The switcher holds the reason, and the tooltip shows the same text once the key is
        // tapped.
        Assert.Equal(VoiceInputs.NoMicrophoneReason, switcher.unavailableReason);
        world.Tap(Key.V);
        Assert.True(world.hud.microTooltip!.activeInHierarchy);
        Assert.Equal(VoiceInputs.NoMicrophoneReason, world.hud.microTooltip.GetComponentInChildren<UIText>()!.text);
        Assert.False(switcher.isOn);
    }

    private sealed class FailingMicrophone : IVoiceInput
    {
        /// <summary>
        /// Counted down before each capture: the first thirty succeed and the thirty-first throws.
        /// </summary>
        public int framesLeft = 30;
        public string name => "test microphone";
        public bool available => true;
        public string? unavailableReason => null;
        public void Capture(float dt, List<short> into)
        {
            if (--framesLeft < 0) throw new IOException("device unplugged");
            // Fills the frame with a loud square wave, 20 samples at 9000 and then 20 at -9000. A
            // fraction of a sample is dropped.
            for (int i = 0; i < (int)(dt * VoiceFormat.SampleRate); i++) into.Add((short)(i % 40 < 20 ? 9000 : -9000));
        }
        public void Dispose() { }
    }

    [Fact]
    public void A_microphone_that_fails_while_held_stops_the_voice_and_the_game_goes_on()
    {
        GoOnline();
        var voice = VoiceClientMy.OnJoinedRoom(new VoiceChannel(Network.client), new FailingMicrophone());
        world.Load();
        world.Hold(Key.V);
        // At one capture a step, ten steps stay within the thirty good ones, and the thirty after
        // them run past the failure.
        world.Step(10);
        Assert.True(switcher.isOn);
        world.Step(30);
        Assert.False(switcher.isOn);
        Assert.False(voice.recorder.transmit);
        Assert.False(talk.IsInteractable());
        Assert.Equal("The microphone stopped working", switcher.unavailableReason);
        world.Let(Key.V);
        world.Step(5);
        // The device's exception must be caught and turned into a disabled button, not counted as
        // an engine error.
        Assert.Equal(0, Engine.errorCount);
        Assert.True(world.player.alive);
    }

    [Fact]
    public void The_voice_object_tunes_its_detector_survives_scene_loads_and_goes_when_the_room_is_left()
    {
        GoOnline();
        var voice = VoiceClientMy.OnJoinedRoom(new VoiceChannel(Network.client), Line());
        // A value other than the default, so that the tuning can be seen. It still stands after
        // two steps, and after two more the default is back and calibration is running.
        voice.recorder.detector.threshold = 0.5f;
        world.Step(2);
        Assert.Equal(0.5f, voice.recorder.detector.threshold);
        world.Step(2);
        Assert.Equal(VoiceDetector.DefaultThreshold, voice.recorder.detector.threshold);
        Assert.True(voice.recorder.detector.calibrating);

        // Joining again keeps the one there is.
        Assert.Same(voice, VoiceClientMy.OnJoinedRoom(new VoiceChannel(Network.client), Line()));
        world.Load();
        // The voice object has to outlive the scene it was made in, because the room goes on
        // across loads.
        world.Step(2);
        Assert.True(voice.alive);
        Assert.Same(voice, VoiceClientMy.instance);

        VoiceClientMy.OnLeftRoom();
        world.Step();
        Assert.False(voice.alive);
        Assert.Null(VoiceClientMy.instance);
    }

    [Fact]
    public void Leaving_the_room_removes_the_voice_object_by_itself()
    {
        GoOnline();
        var voice = VoiceClientMy.OnJoinedRoom(new VoiceChannel(Network.client), Line());
        world.Step();
        Assert.True(Network.client.LeaveRoom(becomeInactive: false));
        // OnLeftRoom is not called here: the voice object has to notice by itself that the room is
        // gone.
        StepUntil(() => !voice.alive);
        Assert.Null(VoiceClientMy.instance);
        Assert.Equal(0, Engine.errorCount);
    }
}
