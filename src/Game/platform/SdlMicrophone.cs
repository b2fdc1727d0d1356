/*
 * Captures microphone audio through a stream that SDL fills and the game empties by polling. Open
 * picks a device, starts it and returns either a live input or a NoVoiceInput carrying a reason;
 * Capture then appends the waiting samples to the caller's list, and Dispose closes the stream. A
 * static count shared by open microphones and device listings keeps SDL's audio subsystem up, so a
 * successful Acquire needs one matching Release.
 */
namespace Wraithwatch.Platform;

using SDL;
using WraithEngine.Core;
using Wraithwatch.Multiplayer;
using static SDL.SDL3;

/// <summary>
/// The microphone, through SDL's audio capture: 48 kHz mono 16-bit, pulled every frame. Anything that goes wrong
/// (no library, no device, a device that goes away) becomes a silent input with a reason, never an exception.
/// </summary>
public sealed unsafe class SdlMicrophone : IVoiceInput
{
    /// <summary>More than this waiting means we fell behind (a stall, or a device that runs fast): drop it, keep the delay short.</summary>
    private const int MaxBacklogBytes = VoiceFormat.SampleRate * 2 / 5;

    /// <summary>
    /// Holders of the audio subsystem: the first Acquire starts it and the last Release quits it.
    /// The count is changed without a lock.
    /// </summary>
    private static int users;
    private SDL_AudioStream* stream;
    /// <summary>
    /// Holds a tenth of a second at two bytes a sample: 9600 bytes at 48 kHz. Capture loops when
    /// more is waiting.
    /// </summary>
    private readonly byte[] buffer = new byte[VoiceFormat.SampleRate / 10 * 2];
    /// <summary>
    /// Once set it is never cleared, so a failed microphone stays silent until it is disposed and
    /// another is opened.
    /// </summary>
    private string? failure;

    public string name { get; }
    public bool available => stream != null && failure == null;
    public string? unavailableReason => failure ?? (stream == null ? VoiceInputs.NoMicrophoneReason : null);

    private SdlMicrophone(SDL_AudioStream* stream, string name)
    {
        this.stream = stream;
        this.name = name;
    }

    /// <summary>The capture devices' names, for the settings' choice; empty when there are none (or no SDL).</summary>
    public static IReadOnlyList<string> DeviceNames()
    {
        var names = new List<string>();
        try
        {
            if (!Acquire()) return names;
            using (var devices = SDL_GetAudioRecordingDevices())
                if (devices != null)
                    for (int i = 0; i < devices.Count; i++)
                        if (SDL_GetAudioDeviceName(devices[i]) is { } n) names.Add(n);
            Release();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"Voice: no audio capture library: {e.Message}");
        }
        return names;
    }

    /// <summary>Opens the named capture device ("" or an unknown name: the system's default).</summary>
    public static IVoiceInput Open(string deviceName)
    {
        try
        {
            if (!Acquire()) return new NoVoiceInput(VoiceInputs.NoMicrophoneReason);
            // The default stands unless a name matches below. An empty name skips the search, and
            // if two devices share a name the last one wins.
            var id = SDL_AUDIO_DEVICE_DEFAULT_RECORDING;
            string label = "default microphone";
            using (var devices = SDL_GetAudioRecordingDevices())
            {
                if (devices == null || devices.Count == 0)
                {
                    Release();
                    return new NoVoiceInput(VoiceInputs.NoMicrophoneReason);
                }
                for (int i = 0; i < devices.Count && deviceName.Length > 0; i++)
                    if (SDL_GetAudioDeviceName(devices[i]) == deviceName) { id = devices[i]; label = deviceName; }
                if (deviceName.Length > 0 && label != deviceName) Log.Warning($"Voice: no microphone named '{deviceName}'; using the default");
            }
            var wanted = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_S16LE, channels = 1, freq = VoiceFormat.SampleRate };
            // With no callback given, samples queue in the stream until Capture pulls them,
            // converted by SDL to the wanted format.
            var s = SDL_OpenAudioDeviceStream(id, &wanted, null, IntPtr.Zero);
            if (s == null)
            {
                Log.Warning($"Voice: the microphone did not open: {SDL_GetError()}");
                Release();
                return new NoVoiceInput("The microphone could not be opened");
            }
            // SDL opens the device paused; without this call no samples would ever arrive.
            SDL_ResumeAudioStreamDevice(s);
            Log.Info($"Voice: capturing from {label}");
            // The hold taken by Acquire passes to the new object, whose Dispose gives it back.
            return new SdlMicrophone(s, label);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"Voice: no audio capture library: {e.Message}");
            return new NoVoiceInput(VoiceInputs.NoMicrophoneReason);
        }
    }

    public void Capture(float dt, List<short> into)
    {
        if (!available) return;
        int waiting = SDL_GetAudioStreamAvailable(stream);
        if (waiting < 0)
        {
            failure = "The microphone stopped working";
            Log.Warning($"Voice: capture failed: {SDL_GetError()}");
            return;
        }
        // The whole backlog goes, not just the excess: at 48 kHz the limit is 19200 bytes, or 200
        // ms, so 20000 waiting bytes add nothing this frame.
        if (waiting > MaxBacklogBytes) { SDL_ClearAudioStream(stream); return; }
        while (waiting > 0)
        {
            int got;
            fixed (byte* p = buffer) got = SDL_GetAudioStreamData(stream, (IntPtr)p, Math.Min(buffer.Length, waiting));
            if (got <= 0) break;
            // Joins two bytes, low one first, into a signed sample: 0x34, 0x12 gives 0x1234, and
            // 0xFF, 0xFF gives -1.
            for (int i = 0; i + 1 < got; i += 2) into.Add((short)(buffer[i] | (buffer[i + 1] << 8)));
            waiting -= got;
        }
    }

    public void Dispose()
    {
        if (stream == null) return;
        SDL_DestroyAudioStream(stream);
        // Makes a second Dispose return early, so the shared count drops only once per microphone.
        stream = null;
        Release();
    }

    private static bool Acquire()
    {
        // A failed start leaves the count untouched, so the caller must not call Release after
        // false.
        if (users == 0 && !SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            Log.Warning($"Voice: no audio capture: {SDL_GetError()}");
            return false;
        }
        users++;
        return true;
    }

    private static void Release()
    {
        if (users == 0) return;
        if (--users == 0) SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
    }
}
