/*
 * Times voice frames between two room clients in one process. Run connects both, lets one create
 * the room and the other join it, then attaches a recorder and a receiver and loops: the clients
 * are serviced on each pass, the engine is stepped when a frame is due. The events for sent and
 * played frames share sentAt, keyed by sequence number, which turns a played frame into a latency.
 */
namespace Wraithwatch.Bench.Voice;

using System.Diagnostics;
using WraithEngine.Core;
using WraithEngine.Objects;
using Wraithwatch.Multiplayer;
using Wraithwatch.Net;
using Wraithwatch.Platform;

/// <summary>
/// Mouth to ear on loopback: a talker's recorder captures a spoken line at the real pace, codes it and sends it
/// through a room server; the listener's jitter buffer and decoder put it into the mixer. Both engines run at
/// 60 frames a second of real time, as the game does; the room clients are serviced every millisecond.
/// </summary>
[Benchmark("voice_latency", "voice chat on loopback: capture to mixer latency (p50/p95/max) and bytes per second per talker")]
public static class VoiceBench
{
    private const double Seconds = 12;
    private const double FrameSeconds = 1.0 / 60.0;

    public static void Run(BenchOutput output)
    {
        Engine.Reset();
        Settings.UseMemory();
        var server = new RoomServer(new RoomServerOptions());
        if (!server.Start(0, "127.0.0.1")) throw new InvalidOperationException("room server did not start");
        var settings = new ServiceSettings { appId = "wraithwatch-bench", appVersion = "voice", serverHost = "127.0.0.1", serverPort = server.port };
        using var a = new RoomClient();
        using var b = new RoomClient();
        a.SetNickName("Talker");
        b.SetNickName("Listener");
        a.Connect(settings);
        b.Connect(settings);
        Wait(() => a.isConnectedAndReady && b.isConnectedAndReady, a, b);
        a.CreateRoom("BENCH");
        Wait(() => a.inRoom, a, b);
        b.JoinRoom("BENCH");
        Wait(() => b.inRoom && a.players.Count == 2, a, b);

        var line = Path.Combine(AppContext.BaseDirectory, "voice-line.wav");
        var input = new VoiceFileInput(line) { loop = true };
        if (!input.available) throw new InvalidOperationException(input.unavailableReason);
        var recorder = new GameObject("Talker").AddComponent<VoiceRecorder>();
        recorder.input = input;
        recorder.transport = new VoiceChannel(a);
        // Every frame counts as speech here, so each one is timed.
        recorder.detector.threshold = 0f;
        recorder.transmit = true;
        var receiver = new GameObject("Listener").AddComponent<VoiceReceiver>();
        receiver.transport = new VoiceChannel(b);

        var clock = Stopwatch.StartNew();
        var sentAt = new Dictionary<ushort, double>();
        var latencies = new List<double>();
        int concealed = 0;
        double now = 0;
        // The handler reads the shared now, so a frame is stamped with the start of the loop pass
        // that sent it.
        recorder.OnFrameSent += (seq, _) => sentAt[seq] = now;
        bool hooked = false;
        double nextFrame = 0, last = 0;
        while ((now = clock.Elapsed.TotalSeconds) < Seconds)
        {
            a.Service();
            b.Service();
            if (now >= nextFrame)
            {
                // Steps by the time really passed since the last step, while nextFrame moves on by
                // exactly 1/60 s, so a late frame does not push back the ones after it.
                Engine.StepFrames(1, (float)(now - last));
                last = now;
                nextFrame += FrameSeconds;
                // The lookup repeats until the receiver has a speaker for the talker. The flag
                // then keeps it to one subscription, as a second would count lost frames twice.
                // Frames played before that are not timed.
                if (!hooked && receiver.all.TryGetValue(a.localPlayer.actorNumber, out var speaker))
                {
                    hooked = true;
                    speaker.OnFramePlayed += (seq, lost) =>
                    {
                        if (lost) { concealed++; return; }
                        // Remove hands over the send time and drops the entry, so a sequence
                        // number is timed once per send.
                        if (sentAt.Remove(seq, out var t)) latencies.Add((clock.Elapsed.TotalSeconds - t) * 1000);
                    };
                }
            }
            Thread.Sleep(1);
        }
        // Seconds of sound sent, taken from the frame count and not the clock, so both byte rates
        // are per second of speech.
        double talked = recorder.framesSent / (double)VoiceFormat.FramesPerSecond;
        latencies.Sort();
        output.Report("latency_p50", Percentile(latencies, 0.50), "ms");
        output.Report("latency_p95", Percentile(latencies, 0.95), "ms");
        output.Report("latency_max", latencies.Count > 0 ? latencies[^1] : double.NaN, "ms");
        output.Report("frames_timed", latencies.Count, "frames");
        output.Report("frames_concealed", concealed, "frames");
        output.Report("opus_bytes_per_second", recorder.bytesSent / talked, "B/s");
        // Our 4-byte voice header, the transport's 1-byte header and UDP/IPv4's 28 bytes on every frame.
        output.Report("wire_bytes_per_second", (recorder.bytesSent + recorder.framesSent * (4 + 1 + 28)) / talked, "B/s");
        Engine.Reset();
        server.Stop();
    }

    /// <summary>
    /// Nearest rank on a sorted list: 0.95 of 10 values is rank 10, index 9, and 0.50 of 3 values
    /// is rank 2, index 1.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];

    private static void Wait(Func<bool> condition, params RoomClient[] clients)
    {
        // Each wait gets five seconds of its own. The clients are serviced here because the main
        // loop has not started yet.
        var deadline = Environment.TickCount64 + 5000;
        while (!condition())
        {
            foreach (var c in clients) c.Service();
            if (Environment.TickCount64 > deadline) throw new TimeoutException("the room server did not answer");
            Thread.Sleep(1);
        }
    }
}
