namespace Wraithwatch.Game.Tests.Multiplayer;

using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Objects;
using Wraithwatch.Multiplayer;
using Wraithwatch.Net;
using Wraithwatch.Platform;

/// <summary>
/// Two players in one room on a real room server over loopback: A speaks through a recorder, B hears through a
/// receiver. The engine steps with a fixed frame; each frame waits until what A sent has reached B, so the network's
/// real time never falls behind the simulated one.
/// </summary>
internal sealed class VoiceLoopback : IDisposable
{
    public const string LinePath = "Multiplayer/Data/voice-line.wav";

    public readonly RoomServer server;
    public readonly RoomClient a, b;
    public readonly VoiceChannel channelA, channelB;
    public readonly VoiceRecorder recorder;
    public readonly VoiceReceiver receiver;
    public readonly List<string> traces = new();
    public int sentByA;
    public int receivedByB;
    private readonly Action<string, string> onTrace;

    public VoiceLoopback(IVoiceInput input)
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
        onTrace = (kind, detail) => { if (kind == VoiceTrace.Kind) traces.Add(detail); };
        Trace.OnEvent += onTrace;

        server = new RoomServer(new RoomServerOptions());
        if (!server.Start(0, "127.0.0.1")) throw new InvalidOperationException("room server did not start");
        var settings = new ServiceSettings { appId = "wraithwatch-voice", appVersion = Guid.NewGuid().ToString("N")[..8], serverHost = "127.0.0.1", serverPort = server.port };
        a = new RoomClient();
        b = new RoomClient();
        a.SetNickName("Mira");
        b.SetNickName("Jon");
        Assert.True(a.Connect(settings));
        Assert.True(b.Connect(settings));
        Until(() => a.isConnectedAndReady && b.isConnectedAndReady, "connect");
        Assert.True(a.CreateRoom("VOICE", new RoomOptions { maxPlayers = 4 }));
        Until(() => a.inRoom, "create");
        Assert.True(b.JoinRoom("VOICE"));
        Until(() => b.inRoom && a.players.Count == 2, "join");

        channelA = new VoiceChannel(a);
        channelB = new VoiceChannel(b);
        channelB.OnPacket += _ => receivedByB++;

        var speaker = new GameObject("A voice");
        recorder = speaker.AddComponent<VoiceRecorder>();
        recorder.input = input;
        recorder.transport = new Counting(channelA, this);
        var listener = new GameObject("B voice");
        receiver = listener.AddComponent<VoiceReceiver>();
        receiver.transport = channelB;
    }

    public int actorA => a.localPlayer.actorNumber;

    public VoiceSpeaker? heardA => receiver.all.GetValueOrDefault(actorA);

    public void Until(Func<bool> condition, string what, int timeoutMs = 5000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            a.Service();
            b.Service();
            if (Environment.TickCount64 > deadline) throw new TimeoutException($"loopback: no {what} in {timeoutMs} ms");
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps the engine a frame at a time; after each, B gets what A sent before the next frame.</summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Engine.StepFrames(1);
            Until(() => receivedByB >= sentByA, "voice delivered");
        }
    }

    public void Seconds(float s) => Frames((int)MathF.Ceiling(s * 60f));

    public void Dispose()
    {
        Trace.OnEvent -= onTrace;
        channelA.Dispose();
        channelB.Dispose();
        a.Dispose();
        b.Dispose();
        server.Stop();
        Engine.Reset();
    }

    /// <summary>Counts what actually left A, so a step can wait for it at B.</summary>
    private sealed class Counting(IVoiceTransport inner, VoiceLoopback owner) : IVoiceTransport
    {
        public bool connected => inner.connected;
        public int localSpeaker => inner.localSpeaker;
        public string SpeakerName(int speaker) => inner.SpeakerName(speaker);

        public bool Send(ushort sequence, bool end, ReadOnlySpan<byte> frame)
        {
            bool sent = inner.Send(sequence, end, frame);
            if (sent) owner.sentByA++;
            return sent;
        }

        public event Action<VoicePacket>? OnPacket { add => inner.OnPacket += value; remove => inner.OnPacket -= value; }
        public event Action<int>? OnSpeakerLeft { add => inner.OnSpeakerLeft += value; remove => inner.OnSpeakerLeft -= value; }
        public event Action? OnLeft { add => inner.OnLeft += value; remove => inner.OnLeft -= value; }
        public void Dispose() { }
    }

    /// <summary>Loudness every 20 ms: root mean square of each window.</summary>
    public static double[] Envelope(IReadOnlyList<short> x)
    {
        int n = x.Count / VoiceFormat.FrameSamples;
        var env = new double[n];
        for (int w = 0; w < n; w++)
        {
            double sum = 0;
            for (int i = 0; i < VoiceFormat.FrameSamples; i++) { double v = x[w * VoiceFormat.FrameSamples + i]; sum += v * v; }
            env[w] = Math.Sqrt(sum / VoiceFormat.FrameSamples);
        }
        return env;
    }

    /// <summary>
    /// The best normalised cross-correlation of two envelopes, <paramref name="heard"/> shifted by -maxLag to maxLag
    /// windows (the heard timeline starts with the first voiced frame, the source at its first sample).
    /// </summary>
    public static (double correlation, int lag) BestCorrelation(double[] source, double[] heard, int maxLag)
    {
        double best = double.NegativeInfinity;
        int bestLag = 0;
        for (int lag = -maxLag; lag <= maxLag; lag++)
        {
            int from = Math.Max(0, -lag);
            int to = Math.Min(source.Length, heard.Length - lag);
            int n = to - from;
            if (n < 10) continue;
            double ma = 0, mb = 0;
            for (int i = from; i < to; i++) { ma += source[i]; mb += heard[i + lag]; }
            ma /= n; mb /= n;
            double num = 0, da = 0, db = 0;
            for (int i = from; i < to; i++)
            {
                double x = source[i] - ma, y = heard[i + lag] - mb;
                num += x * y; da += x * x; db += y * y;
            }
            double c = da > 0 && db > 0 ? num / Math.Sqrt(da * db) : 0;
            if (c > best) { best = c; bestLag = lag; }
        }
        return (best, bestLag);
    }

    public static void WriteWav(string path, IReadOnlyList<short> samples) =>
        File.WriteAllBytes(path, WavFile.Encode(samples.ToArray(), 1, VoiceFormat.SampleRate));
}
