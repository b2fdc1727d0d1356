namespace WraithEngine.Native;

using Raylib_cs;
using WraithEngine.Audio;

/// <summary>A streaming voice on the device: a Raylib audio stream refilled every frame from the voice's queue.</summary>
public sealed unsafe class RaylibVoiceOutput : IStreamOutput
{
    /// <summary>Samples per device buffer: about 21 ms at 48 kHz, so a voice adds little delay on top of its jitter buffer.</summary>
    public const int BufferFrames = 1024;

    private AudioStream stream;
    private readonly short[] block = new short[BufferFrames];
    private bool open;

    public RaylibVoiceOutput(StreamingVoice voice)
    {
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib.LoadAudioStream((uint)voice.sampleRate, 16, 1);
        open = Raylib.IsAudioStreamValid(stream);
        if (open) Raylib.PlayAudioStream(stream);
    }

    public void Update(StreamingVoice voice)
    {
        if (!open) { voice.Read(block); return; }
        Raylib.SetAudioStreamVolume(stream, voice.gain);
        Raylib.SetAudioStreamPan(stream, RaylibAudioBackend.ToRaylibPan(voice.pan));
        // Refill each buffer the device has finished; silence when the talker is quiet keeps the stream running.
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            voice.Read(block);
            fixed (short* p = block) Raylib.UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    public void Close()
    {
        if (!open) return;
        open = false;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
    }
}
