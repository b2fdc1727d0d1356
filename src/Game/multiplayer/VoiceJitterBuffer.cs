namespace Wraithwatch.Multiplayer;
/// <summary>What the jitter buffer hands the player for the next 20 ms.</summary>
public enum VoicePull
{
    /// <summary>Nothing to play: not talking, or still filling.</summary>
    None,
    /// <summary>The next frame arrived in time.</summary>
    Frame,
    /// <summary>The next frame is missing while later ones are here (or it is overdue): conceal it.</summary>
    Lost,
}

/// <summary>
/// One remote speaker's frames between the network and the decoder: puts them back in order, drops the ones that
/// come after their turn, and says when one is missing so the decoder can conceal it. Holds about four frames (80 ms);
/// playback starts once two are in, which rides out ordinary jitter without adding much delay.
/// </summary>
public sealed class VoiceJitterBuffer
{
    public const int Capacity = 4;
    public const int StartDepth = 2;
    /// <summary>Missing frames concealed in a row before the speaker counts as gone quiet (a lost end of a spurt).</summary>
    public const int MaxConcealed = 5;

    private readonly byte[]?[] slots = new byte[Capacity][];
    private readonly bool[] ends = new bool[Capacity];
    private ushort next;
    private bool playing;
    private int concealedInRow;
    private bool played;

    /// <summary>Frames dropped because they came after their turn or as a repeat.</summary>
    public int lateCount { get; private set; }
    public int lostCount { get; private set; }
    public bool isPlaying => playing;
    /// <summary>The sequence of the frame the last pull handed out (or concealed).</summary>
    public ushort lastPulled { get; private set; }
    public int depth
    {
        get
        {
            int n = 0;
            foreach (var s in slots) if (s != null) n++;
            return n;
        }
    }

    /// <summary>Takes a frame from the network (any order). Returns false when it was dropped as late or repeated.</summary>
    public bool Push(ushort sequence, ReadOnlySpan<byte> frame, bool end)
    {
        if (!playing && depth == 0)
        {
            // A straggler of a spurt already played out is late; anything after it starts the next spurt.
            if (played && (short)(ushort)(sequence - next) < 0) { lateCount++; return false; }
            next = sequence;
        }
        int ahead = (short)(ushort)(sequence - next);
        if (ahead < 0)
        {
            if (!playing && ahead > -Capacity)
            {
                // Still filling and an earlier frame turned up: start from it instead.
                Shift(ahead);
            }
            else { lateCount++; return false; }
        }
        else if (ahead >= Capacity)
        {
            // Far ahead: the frames before it are not coming in time; skip to make room.
            int skip = ahead - Capacity + 1;
            for (int i = 0; i < skip; i++) { if (slots[0] == null && playing) lostCount++; Advance(); }
            ahead = Capacity - 1;
        }
        ahead = (short)(ushort)(sequence - next);
        if (slots[ahead] != null) { lateCount++; return false; }
        slots[ahead] = frame.ToArray();
        ends[ahead] = end;
        if (!playing && (depth >= StartDepth || end)) { playing = true; concealedInRow = 0; }
        return true;
    }

    /// <summary>The next 20 ms: the frame to decode (copied into <paramref name="frame"/>'s owner), a loss, or nothing.</summary>
    public VoicePull Pull(out byte[]? frame)
    {
        frame = null;
        if (!playing) return VoicePull.None;
        var head = slots[0];
        bool end = ends[0];
        if (head != null)
        {
            frame = head;
            lastPulled = next;
            played = true;
            Advance();
            concealedInRow = 0;
            if (end) Stop();
            return VoicePull.Frame;
        }
        if (depth == 0 && ++concealedInRow > MaxConcealed)
        {
            Stop();
            return VoicePull.None;
        }
        lastPulled = next;
        Advance();
        lostCount++;
        return VoicePull.Lost;
    }

    /// <summary>Forgets everything (the speaker left or the room changed).</summary>
    public void Clear()
    {
        Array.Clear(slots);
        Array.Clear(ends);
        playing = false;
        played = false;
        concealedInRow = 0;
    }

    private void Stop()
    {
        playing = false;
        if (depth > 0)
        {
            // Frames of the next spurt already here start it at once.
            while (slots[0] == null) Advance();
            playing = depth >= StartDepth;
        }
    }

    private void Advance()
    {
        for (int i = 0; i < Capacity - 1; i++) { slots[i] = slots[i + 1]; ends[i] = ends[i + 1]; }
        slots[Capacity - 1] = null;
        ends[Capacity - 1] = false;
        next++;
    }

    private void Shift(int by)
    {
        // by < 0: move the window back so an earlier sequence fits at slot 0.
        int n = -by;
        for (int i = Capacity - 1; i >= 0; i--)
        {
            slots[i] = i - n >= 0 ? slots[i - n] : null;
            ends[i] = i - n >= 0 && ends[i - n];
        }
        next = (ushort)(next + by);
    }
}
