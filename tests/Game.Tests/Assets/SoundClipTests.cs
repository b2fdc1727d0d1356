/*
 * Checks the sound files on disk against a fixed list of names and against SoundPack.json, without
 * starting the game. ClipFiles finds the clips of one sound by file name, and the small WavFile
 * reader turns a clip into samples per channel between -1 and 1, on which the loudness, silence
 * and loop checks work. The folder is found by climbing from the test output to the solution file,
 * so the tests need the source tree around them. Adding or renaming a sound means changing the
 * name list, the pack and the files together.
 */
namespace Wraithwatch.Game.Tests.Assets;

using System.Text.Json;
using System.Text;

/// <summary>
/// The committed clips and the sound pack, checked as files: every sound has audible clips that start
/// cleanly, the pack agrees with the folder, and the ambience loops join without a click.
/// </summary>
public class SoundClipTests
{
    /// <summary>The game's sounds in the order of the sound enumeration.</summary>
    static readonly string[] soundNames =
    [
        "Background_Outdoor", "Background_Windy", "Ghost_howling", "Ghost_male_talk", "Ghost_scream", "Ghost_step",
        "Ghost_die", "Item_door_close", "Item_door_open", "Item_door_slam1", "Item_door_wardrobe", "Item_Glass",
        "Item_steel_fall", "Items_Switch", "Player_are_you_angry", "Player_give_me_a_sign", "Player_Panicked",
        "Player_step", "Tool_Camera_shot", "Tool_EMP_Long_Beep", "Tool_EMP_Short_beep", "Tool_switch_onOff",
        "Tool_writing", "Tools_Drinking", "Tools_Radio_On",
    ];

    public static TheoryData<string> Sounds() => [.. soundNames];

    /// <summary>
    /// The loop test opens the plain file name, so a sound listed here must have an unnumbered
    /// clip.
    /// </summary>
    public static TheoryData<string> Loops() => ["Background_Outdoor", "Background_Windy"];

    [Theory]
    [MemberData(nameof(Sounds))]
    public void EverySoundHasAudibleCleanClips(string sound)
    {
        var files = ClipFiles(sound);
        // Without this, a sound with no files would pass, as the loop below would have nothing to
        // check.
        Assert.NotEmpty(files);
        foreach (string path in files)
        {
            string name = Path.GetFileName(path);
            var wav = WavFile.Read(path);
            Assert.True(wav.rate == 44100, $"{name}: {wav.rate} Hz");
            Assert.True(wav.bits == 16, $"{name}: {wav.bits}-bit");
            Assert.True(wav.seconds > 0.05, $"{name}: only {wav.seconds:0.000} s");

            double peak = wav.channels.Max(c => c.Max(Math.Abs));
            // -20 dBFS is 10^(-20/20) = 0.1 of full scale, and the loudest channel has to exceed
            // that.
            Assert.True(peak > Math.Pow(10, -20 / 20.0), $"{name}: peak {Db(peak):0.0} dBFS, not clearly audible");
            Assert.True(peak < 1.0, $"{name}: clipped");

            // No click: the first sample is near zero.
            double first = wav.channels.Max(c => Math.Abs(c[0]));
            Assert.True(first < 0.05, $"{name}: starts at {first:0.000} of full scale");

            // No leading silence: sound within the first 5 ms, and real energy within the first 10 ms.
            int fiveMs = wav.rate * 5 / 1000, tenMs = wav.rate / 100;
            // The default of -1 tells a clip that is silent throughout from one whose sound starts
            // at frame 0.
            int onset = Enumerable.Range(0, wav.frameCount).FirstOrDefault(i => wav.channels.Any(c => Math.Abs(c[i]) > 0.001), -1);
            Assert.True(onset >= 0 && onset <= fiveMs, $"{name}: silent for the first {(onset < 0 ? wav.seconds * 1000 : onset * 1000.0 / wav.rate):0.0} ms");
            double early = wav.channels.Max(c => c.Take(tenMs).Max(Math.Abs));
            Assert.True(early > 0.01, $"{name}: first 10 ms peak at {Db(early):0.0} dBFS");
        }
    }

    [Fact]
    public void PackListsEverySoundInOrderWithItsClipCount()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(AssetsFolder(), "Others", "SoundPack.json")));
        var cells = doc.RootElement.GetProperty("sounds").EnumerateArray().ToArray();
        // Whole arrays are compared, so a missing, extra or misplaced entry fails, not just a
        // wrong name.
        Assert.Equal(soundNames, cells.Select(c => c.GetProperty("name").GetString()).ToArray());
        foreach (var cell in cells)
        {
            string name = cell.GetProperty("name").GetString()!;
            double volume = cell.GetProperty("volume").GetDouble();
            int count = cell.GetProperty("clipsCount").GetInt32();
            Assert.True(volume > 0 && volume <= 1, $"{name}: volume {volume}");
            Assert.True(count >= 1, $"{name}: clipsCount {count}");
            // What the sound service will look up for this count, and nothing else under the name.
            var expected = count == 1 ? [$"{name}.wav"] : Enumerable.Range(1, count).Select(v => $"{name} {v}.wav").ToArray();
            // A count of 3 expects "X 1.wav", "X 2.wav" and "X 3.wav". A gap in the numbers, a
            // surplus variant or a plain clip next to numbered ones makes the lists differ.
            Assert.Equal(expected, ClipFiles(name).Select(Path.GetFileName).ToArray());
        }
    }

    [Fact]
    public void ClipsFolderHoldsOnlyClipsOfKnownSounds()
    {
        foreach (string path in Directory.GetFiles(SoundFolder()))
        {
            string file = Path.GetFileName(path);
            Assert.True(file.EndsWith(".wav", StringComparison.Ordinal), $"{file} is not a WAV clip");
            // Names are matched with exact case, and a file belonging to no listed sound fails.
            Assert.Contains(soundNames, s => file == $"{s}.wav" || IsVariant(file, s));
        }
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void LoopJoinsWithoutAClick(string sound)
    {
        var wav = WavFile.Read(Path.Combine(SoundFolder(), sound + ".wav"));
        // A twentieth of a second: 2205 frames at 44100 Hz.
        int win = wav.rate / 20;
        foreach (var c in wav.channels)
        {
            var steps = new double[c.Length - 1];
            // The size of each step between neighbouring samples shows how much the sound normally
            // moves from one sample to the next.
            for (int i = 0; i < steps.Length; i++) steps[i] = Math.Abs(c[i + 1] - c[i]);
            Array.Sort(steps);
            double p99 = steps[(int)(steps.Length * 0.99)];
            // When the clip loops, the last sample is followed by the first. That jump must be no
            // larger than the clip's own 99th percentile step, so the limit adapts to how rough
            // the sound is.
            double seam = Math.Abs(c[0] - c[^1]);
            Assert.True(seam <= p99, $"{sound}: seam step {seam:0.0000} above the 99th percentile step {p99:0.0000}");

            double head = Rms(c.AsSpan(0, win)), tail = Rms(c.AsSpan(c.Length - win, win));
            // Within 3 dB means a level ratio between about 0.71 and 1.41. If either end is wholly
            // silent the result is infinite or NaN, and the check fails.
            double ratioDb = Db(head / tail);
            Assert.True(Math.Abs(ratioDb) < 3.0, $"{sound}: first and last 50 ms differ by {ratioDb:0.0} dB");
        }
    }

    static double Rms(ReadOnlySpan<double> x)
    {
        double s = 0;
        foreach (double v in x) s += v * v;
        return Math.Sqrt(s / x.Length);
    }

    /// <summary>
    /// Converts a level relative to full scale into decibels: 1 gives 0, 0.1 gives -20, and 0 gives
    /// negative infinity.
    /// </summary>
    static double Db(double v) => 20 * Math.Log10(v);

    /// <summary>
    /// The number sits between the space and ".wav", hence the 5 characters taken off: "Ghost_step
    /// 2.wav" has 16, and 16 - 10 - 5 = 1 leaves "2". The last comparison rebuilds the name and so
    /// turns down spellings that parse but differ, such as "Ghost_step 02.wav".
    /// </summary>
    static bool IsVariant(string file, string sound)
        => file.StartsWith(sound + " ", StringComparison.Ordinal) && file.EndsWith(".wav", StringComparison.Ordinal)
           && int.TryParse(file.AsSpan(sound.Length + 1, file.Length - sound.Length - 5), out int v) && v >= 1
           && file == $"{sound} {v}.wav";

    /// <summary>The plain clip and the numbered variants of a sound, variants in number order.</summary>
    static List<string> ClipFiles(string sound)
    {
        string folder = SoundFolder();
        var found = new List<string>();
        string plain = Path.Combine(folder, sound + ".wav");
        if (File.Exists(plain)) found.Add(plain);
        // Variants are sorted by value, so 10 comes after 2, which sorting by text would reverse.
        // The parse cannot fail, as IsVariant has already accepted the number.
        found.AddRange(Directory.GetFiles(folder, "*.wav")
            .Where(p => IsVariant(Path.GetFileName(p), sound))
            .OrderBy(p => int.Parse(Path.GetFileNameWithoutExtension(p)[(sound.Length + 1)..])));
        return found;
    }

    static string SoundFolder() => Path.Combine(AssetsFolder(), "Sound");

    /// <summary>
    /// Climbs from the test's output folder to the first parent that holds the solution file, and
    /// throws if there is none.
    /// </summary>
    static string AssetsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Wraithwatch.sln")))
                return Path.Combine(dir.FullName, "assets");
        throw new DirectoryNotFoundException("no Wraithwatch.sln above " + AppContext.BaseDirectory);
    }

    /// <summary>Just enough of a RIFF/WAVE reader for 16-bit PCM: fmt and data chunks, other chunks skipped.</summary>
    sealed class WavFile
    {
        public int rate, bits;
        public double[][] channels = [];

        /// <summary>
        /// Needs at least one channel, which Read fills in before it returns.
        /// </summary>
        public int frameCount => channels[0].Length;
        public double seconds => (double)frameCount / rate;

        /// <summary>
        /// Walks the chunks from byte 12, after the RIFF header, and returns at the first data
        /// chunk. The fmt chunk must come before it: otherwise format is still 0 and the PCM check
        /// fails.
        /// </summary>
        public static WavFile Read(string path)
        {
            byte[] b = File.ReadAllBytes(path);
            string name = Path.GetFileName(path);
            Assert.True(b.Length >= 12 && Encoding.ASCII.GetString(b, 0, 4) == "RIFF" && Encoding.ASCII.GetString(b, 8, 4) == "WAVE",
                $"{name} is not RIFF/WAVE");
            var wav = new WavFile();
            int format = 0, count = 0, pos = 12;
            while (pos + 8 <= b.Length)
            {
                string id = Encoding.ASCII.GetString(b, pos, 4);
                int size = BitConverter.ToInt32(b, pos + 4);
                int body = pos + 8;
                Assert.True(size >= 0 && body + size <= b.Length, $"{name}: chunk '{id}' runs past the end");
                if (id == "fmt ")
                {
                    format = BitConverter.ToInt16(b, body);
                    count = BitConverter.ToInt16(b, body + 2);
                    wav.rate = BitConverter.ToInt32(b, body + 4);
                    wav.bits = BitConverter.ToInt16(b, body + 14);
                }
                else if (id == "data")
                {
                    Assert.True(format == 1 && wav.bits == 16 && count is 1 or 2, $"{name}: format {format}, {wav.bits}-bit, {count} channels");
                    // One frame holds a 2-byte sample per channel, so 8 bytes of stereo make 2
                    // frames.
                    int frames = size / (2 * count);
                    wav.channels = new double[count][];
                    for (int c = 0; c < count; c++) wav.channels[c] = new double[frames];
                    // Samples of the channels alternate in the file, so frame i of channel c is
                    // sample i * count + c. Dividing by 32768 maps -32768 to exactly -1 and 32767
                    // to just under 1.
                    for (int i = 0; i < frames; i++)
                        for (int c = 0; c < count; c++)
                            wav.channels[c][i] = BitConverter.ToInt16(b, body + (i * count + c) * 2) / 32768.0;
                    return wav;
                }
                // Chunks are padded to an even length without counting the pad byte: a size of 5
                // moves on by 6.
                pos = body + size + (size & 1);
            }
            Assert.Fail($"{name} has no data chunk");
            return wav;
        }
    }
}
