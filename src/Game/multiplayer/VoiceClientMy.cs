namespace Wraithwatch.Multiplayer;

using System.Collections;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Routines;

/// <summary>
/// The voice object: the microphone recorder and the other players' voices, alive from joining a room until leaving
/// it, across every scene load in between. The online code calls <see cref="OnJoinedRoom"/> and
/// <see cref="OnLeftRoom"/>; offline rooms have no voice object.
/// </summary>
public sealed class VoiceClientMy : Behaviour
{
    public const string ObjectName = "[Voice]";
    public const int CalibrationMs = 1000;

    public static VoiceClientMy? instance { get; private set; }

    public VoiceRecorder recorder { get; private set; } = null!;
    public VoiceReceiver receiver { get; private set; } = null!;
    private IVoiceTransport? transport;

    /// <summary>A room was joined: makes the voice object (or keeps the one there is) bound to it.</summary>
    public static VoiceClientMy OnJoinedRoom(IVoiceTransport transport, IVoiceInput input)
    {
        ArgumentNullException.ThrowIfNull(transport);
        ArgumentNullException.ThrowIfNull(input);
        if (instance != null && instance.alive)
        {
            if (!ReferenceEquals(instance.transport, transport)) instance.Bind(transport);
            input.Dispose();
            return instance;
        }
        var go = new GameObject(ObjectName);
        // Joining may come just before a scene load (the lobby's, the mission's): it must not wait for its start.
        GameObject.DontDestroyOnLoad(go);
        var recorder = go.AddComponent<VoiceRecorder>();
        recorder.input = input;
        var receiver = go.AddComponent<VoiceReceiver>();
        var client = go.AddComponent<VoiceClientMy>();
        client.recorder = recorder;
        client.receiver = receiver;
        client.Bind(transport);
        if (!input.available) Log.Info($"Voice: no microphone ({input.unavailableReason}); listening only");
        return client;
    }

    /// <summary>The room was left: the voice object goes, and the next room brings a fresh one.</summary>
    public static void OnLeftRoom()
    {
        var current = instance;
        instance = null;
        if (current != null && current.alive) GameObject.Destroy(current.gameObject);
    }

    private void Bind(IVoiceTransport next)
    {
        var old = transport;
        if (old != null) old.OnLeft -= Left;
        transport = next;
        next.OnLeft += Left;
        recorder.transport = next;
        receiver.transport = next;
        if (old != null && !ReferenceEquals(old, next)) old.Dispose();
    }

    // Leaving the room ends the voice, whoever notices first.
    private void Left()
    {
        if (instance == this) OnLeftRoom();
        else if (alive) GameObject.Destroy(gameObject);
    }

    protected override void Awake() => instance = this;

    protected override void Start() => StartRoutine(IStart());

    private IEnumerator IStart()
    {
        GameObject.DontDestroyOnLoad(gameObject);
        yield return new WaitFrames(3);
        recorder.detector.threshold = VoiceDetector.DefaultThreshold;
        recorder.detector.Calibrate(CalibrationMs);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        receiver.transport = null;
        recorder.transport = null;
        if (transport != null) transport.OnLeft -= Left;
        transport?.Dispose();
        transport = null;
    }
}
