namespace Wraithwatch.Multiplayer;

using WraithEngine.Core;
using WraithEngine.Objects;

/// <summary>
/// The microphone recorder: captures every frame, detects speech, and while <see cref="transmit"/> is set codes
/// the voiced 20 ms frames and sends them to the room. Letting go sends the end of the spurt at once. A device that
/// fails (or none at all) leaves it silent with a reason, never an exception.
/// </summary>
public sealed class VoiceRecorder : Behaviour
{
    public IVoiceInput? input;
    public IVoiceTransport? transport;
    public readonly VoiceDetector detector = new();

    private readonly List<short> pending = new();
    private readonly short[] frame = new short[VoiceFormat.FrameSamples];
    private VoiceEncoder? encoder;
    private bool transmitting;
    private ushort sequence;
    private string? failure;

    /// <summary>Frames of coded voice every recorder of this run has sent (the run's log tells it at the end).</summary>
    public static long framesSentInRun { get; private set; }

    /// <summary>Frames and bytes of coded voice sent since it started.</summary>
    public long framesSent { get; private set; }
    public long bytesSent { get; private set; }
    /// <summary>A frame left for the room: its sequence and its coded size.</summary>
    public event Action<ushort, int>? OnFrameSent;

    /// <summary>The microphone is let through while this is set (a held push-to-talk button).</summary>
    public bool transmit
    {
        get => transmitting;
        set
        {
            if (value == transmitting) return;
            transmitting = value;
            if (!value)
            {
                // Release is immediate: what is still waiting to fill a frame is not sent.
                pending.Clear();
                StopTalking();
            }
        }
    }

    /// <summary>Sending voice right now (held and speaking).</summary>
    public bool isTalking { get; private set; }

    public bool available => failure == null && input is { available: true };

    public string? unavailableReason => failure ?? (input == null ? VoiceInputs.NoMicrophoneReason : input.unavailableReason);

    protected override void Update()
    {
        if (input == null || !available) { if (isTalking) StopTalking(); return; }
        // A recorded line is spoken only while held: each press goes on with it where the last one stopped.
        if (!transmitting && input is VoiceFileInput) return;
        try { input.Capture(Time.realDeltaTime, pending); }
        catch (Exception e)
        {
            // A microphone unplugged mid-mission: the game goes on, the button says why.
            failure = "The microphone stopped working";
            Log.Warning($"Voice: capture failed: {e.Message}");
            pending.Clear();
            StopTalking();
            return;
        }
        int at = 0;
        while (pending.Count - at >= VoiceFormat.FrameSamples)
        {
            pending.CopyTo(at, frame, 0, VoiceFormat.FrameSamples);
            at += VoiceFormat.FrameSamples;
            Frame(frame);
        }
        pending.RemoveRange(0, at);
        // Not held: nothing builds up, so pressing starts from what is said now.
        if (!transmitting && pending.Count > VoiceFormat.FrameSamples) pending.Clear();
    }

    private void Frame(short[] samples)
    {
        bool voiced = detector.Process(samples);
        if (!transmitting || transport == null || !transport.connected)
        {
            if (isTalking) StopTalking();
            return;
        }
        if (!voiced) { if (isTalking) StopTalking(); return; }
        encoder ??= new VoiceEncoder();
        if (!isTalking)
        {
            encoder.Reset();
            isTalking = true;
            VoiceTrace.Started(transport.localSpeaker, transport.SpeakerName(transport.localSpeaker));
        }
        var packet = encoder.Encode(samples);
        if (packet.Length == 0) return;
        if (transport.Send(sequence, false, packet))
        {
            framesSent++;
            framesSentInRun++;
            bytesSent += packet.Length;
            OnFrameSent?.Invoke(sequence, packet.Length);
        }
        sequence++;
    }

    private void StopTalking()
    {
        if (!isTalking) return;
        isTalking = false;
        if (transport != null)
        {
            transport.Send(sequence++, true, []);
            VoiceTrace.Stopped(transport.localSpeaker, transport.SpeakerName(transport.localSpeaker));
        }
    }

    protected override void OnDisable() => transmit = false;

    protected override void OnDestroy()
    {
        transmit = false;
        input?.Dispose();
        input = null;
    }
}

/// <summary>The trace kind "voice": a speaker started or stopped talking.</summary>
public static class VoiceTrace
{
    public const string Kind = "voice";

    public static void Started(int speaker, string name) => Trace.Emit(Kind, $"{speaker} {name}: talking started");

    public static void Stopped(int speaker, string name) => Trace.Emit(Kind, $"{speaker} {name}: talking stopped");
}
