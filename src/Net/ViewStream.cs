namespace Wraithwatch.Net;

using System.Numerics;

/// <summary>
/// The position and rotation stream of one view. The owner writes its transform (sent at most <see cref="sendRate"/>
/// times a second, unreliable, newest wins); every other member follows it, smoothed by interpolating between the
/// received samples a little in the past (<see cref="interpolationDelayMs"/>), on the sender's own clock.
/// </summary>
public sealed class ViewStream
{
    private struct Sample
    {
        public uint time;
        public Vector3 position;
        public Quaternion rotation;
    }

    private const int BufferSize = 16;
    private readonly RoomClient client;
    private readonly Sample[] samples = new Sample[BufferSize];
    private int count;      // samples held, newest at index (head - 1)
    private int head;
    private ushort lastSequence;
    private bool anySequence;
    private double clockOffset = double.NaN; // local receive ms minus sender ms, the fastest seen
    private ushort nextSequence;
    private double lastSendMs = double.NegativeInfinity;
    private double lastRender = double.NegativeInfinity;

    internal ViewStream(RoomClient client, int viewId) { this.client = client; this.viewId = viewId; }

    public int viewId { get; }
    /// <summary>Sends per second while owned (20 by default).</summary>
    public float sendRate = 20;
    /// <summary>How far behind the newest sample followers show the view; two send intervals ride out one lost packet.</summary>
    public float interpolationDelayMs = 100;
    /// <summary>The followed (smoothed) transform; on the owner, the last one written.</summary>
    public Vector3 position { get; private set; }
    public Quaternion rotation { get; private set; } = Quaternion.Identity;
    /// <summary>True once a sample arrived (or, on the owner, once one was written).</summary>
    public bool hasData { get; private set; }
    public bool isMine => client.IsMine(viewId);
    /// <summary>Samples taken in so far (late or duplicate packets are not counted).</summary>
    public long samplesReceived { get; private set; }

    /// <summary>The owner's write, called every frame; sends when the send interval has passed. Returns whether it sent.</summary>
    public bool Write(Vector3 position, Quaternion rotation, bool force = false)
    {
        if (!isMine || !RpcArgs.IsFinite(position) || !RpcArgs.IsFinite(rotation)) return false;
        this.position = position;
        this.rotation = rotation;
        hasData = true;
        double now = client.nowMs;
        if (!force && now - lastSendMs < 1000.0 / Math.Max(1f, sendRate) - 0.5) return false;
        lastSendMs = now;
        return client.SendStream(viewId, nextSequence++, (uint)(long)now, position, rotation);
    }

    internal void Receive(ushort sequence, uint senderTime, Vector3 position, Quaternion rotation, double nowMs)
    {
        // Unreliable and sequenced: anything not newer than what we have is dropped.
        if (anySequence && (short)(sequence - lastSequence) <= 0) return;
        anySequence = true;
        lastSequence = sequence;
        samplesReceived++;
        double offset = nowMs - senderTime;
        // Track the fastest delivery, relaxing slowly so a drifting clock or a route change is followed.
        clockOffset = double.IsNaN(clockOffset) || offset < clockOffset ? offset : clockOffset + 0.02;
        samples[head] = new Sample { time = senderTime, position = position, rotation = Quaternion.Normalize(rotation) };
        head = (head + 1) % BufferSize;
        if (count < BufferSize) count++;
        if (!hasData) { this.position = position; this.rotation = Quaternion.Normalize(rotation); hasData = true; }
    }

    internal void Reset()
    {
        count = 0; head = 0; anySequence = false; clockOffset = double.NaN; lastSendMs = double.NegativeInfinity;
        lastRender = double.NegativeInfinity;
    }

    /// <summary>Moves the followed transform to where the sender was interpolationDelayMs ago.</summary>
    internal void Advance(double nowMs)
    {
        if (count == 0 || isMine) return;
        // Never back in time, even when the clock estimate relaxes: a follower must not step backwards.
        double render = Math.Max(lastRender, nowMs - clockOffset - interpolationDelayMs);
        lastRender = render;
        ref var newest = ref At(count - 1);
        if (render >= Relative(newest.time, render))
        {
            // Past the newest sample: hold it rather than guess ahead.
            position = newest.position;
            rotation = newest.rotation;
            return;
        }
        for (int i = count - 1; i > 0; i--)
        {
            ref var a = ref At(i - 1);
            ref var b = ref At(i);
            double ta = Relative(a.time, render), tb = Relative(b.time, render);
            if (render < ta) continue;
            float t = tb > ta ? (float)Math.Clamp((render - ta) / (tb - ta), 0, 1) : 1f;
            position = Vector3.Lerp(a.position, b.position, t);
            rotation = Quaternion.Slerp(a.rotation, b.rotation, t);
            return;
        }
        ref var oldest = ref At(0);
        position = oldest.position;
        rotation = oldest.rotation;
    }

    /// <summary>The i-th held sample, oldest first.</summary>
    private ref Sample At(int i) => ref samples[(head - count + i + BufferSize * 2) % BufferSize];

    // Sender times are 32-bit milliseconds; placing them next to the render time copes with the wrap.
    private static double Relative(uint time, double near) => near + (int)(time - (uint)(long)near);
}
