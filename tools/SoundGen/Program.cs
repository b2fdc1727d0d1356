/*
 * Renders the catalogue's sounds to WAV files and writes the JSON pack that lists them, or with
 * --voice-line renders one spoken sentence and stops. Arguments are checked before anything is
 * written; then each variant is made, encoded and saved, stale clips are removed, and the pack is
 * written last. A missing speech program does not stop the run: its failures are collected and
 * reported at the end. The exit code is 0 for success, 1 for missing speech and 2 for bad
 * arguments.
 */
using System.Text.Json;
using Wraithwatch.SoundGen;
using Wraithwatch.SoundGen.Dsp;

// Regenerates every game sound: `dotnet run --project tools/SoundGen -- --out assets/Sound`.
// The voice tests' spoken sentence: `dotnet run --project tools/SoundGen -- --voice-line tests/Game.Tests/Multiplayer/Data/voice-line.wav`.
// Same input, same bytes: fixed seeds, no clock, our own generator of random numbers.

if (args.Length == 2 && args[0] == "--voice-line")
{
    // Not a game sound: a teammate's sentence for the voice chat's tests and bots, dry, as a microphone hears it.
    try
    {
        var (raw, rate) = Speech.Say("The ghost is in the kitchen, bring the thermometer and hurry.", "en-us+m3", 150, 45, 2);
        var line = Audio.Normalized(Audio.Pad(Resample.ToClipRate(raw, rate), 0.3), 0.7);
        File.WriteAllBytes(args[1], Wav.Encode([line], Rng.FromName("voice-line", 7)));
        Console.WriteLine($"{args[1]} {line.Length / (double)Audio.Rate:0.000} s");
        return 0;
    }
    catch (MissingSpeechException e)
    {
        Console.Error.WriteLine(e.Message);
        return 1;
    }
}

string? outDir = null, packPath = null;
HashSet<string>? only = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard needs a value after the option, so a trailing --out falls through to default
        // and prints the usage.
        case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
        case "--pack" when i + 1 < args.Length: packPath = args[++i]; break;
        case "--only" when i + 1 < args.Length: only = [.. args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)]; break;
        default:
            Console.Error.WriteLine($"unknown argument '{args[i]}'");
            Console.Error.WriteLine("usage: SoundGen --out <Sound folder> [--pack <SoundPack.json>] [--only Name,Name]");
            return 2;
    }
}
if (outDir is null)
{
    Console.Error.WriteLine("usage: SoundGen --out <Sound folder> [--pack <SoundPack.json>] [--only Name,Name]");
    return 2;
}
outDir = Path.GetFullPath(outDir);
// Without --pack, an output folder of assets/Sound puts the pack at assets/Others/SoundPack.json.
packPath = Path.GetFullPath(packPath ?? Path.Combine(outDir, "..", "Others", "SoundPack.json"));
// Names must match exactly, including case. One unknown name stops the run here, before any folder
// or file is touched.
if (only is not null && only.FirstOrDefault(n => Catalogue.sounds.All(s => s.name != n)) is { } unknown)
{
    Console.Error.WriteLine($"no sound named '{unknown}'");
    return 2;
}
Directory.CreateDirectory(outDir);

var written = new HashSet<string>(StringComparer.Ordinal);
var failures = new List<string>();
foreach (var sound in Catalogue.sounds)
{
    if (only is not null && !only.Contains(sound.name)) continue;
    for (int v = 1; v <= sound.clipsCount; v++)
    {
        string file = Catalogue.FileName(sound, v);
        double[][] clip;
        try
        {
            clip = sound.make(v);
        }
        catch (MissingSpeechException e)
        {
            failures.Add($"{file}: {e.Message}");
            // Gives up the remaining variants of this sound only; the loop goes on with the next
            // sound.
            break;
        }
        // The dither is seeded from the file name alone, so a clip gets the same noise in an
        // --only run as in a full one.
        byte[] bytes = Wav.Encode(clip, Rng.FromName(file, 7));
        File.WriteAllBytes(Path.Combine(outDir, file), bytes);
        written.Add(file);
        // A peak of 0.5 prints as -6.0 dBFS, and 1.0 as 0.0.
        double peak = clip.Max(Audio.Peak);
        Console.WriteLine($"{file,-32} {clip.Length}ch {clip[0].Length / (double)Audio.Rate,6:0.000} s  peak {20 * Math.Log10(peak),6:0.0} dBFS");
    }
}

// A full run owns the folder: clips no sound names any more would only confuse the loader.
if (only is null && failures.Count == 0)
{
    // Runs with --only or with failures skip this, because written then lacks clips that are still
    // wanted and they would be deleted.
    foreach (string path in Directory.GetFiles(outDir, "*.wav"))
    {
        if (written.Contains(Path.GetFileName(path))) continue;
        File.Delete(path);
        Console.WriteLine($"removed stale {Path.GetFileName(path)}");
    }
}

Directory.CreateDirectory(Path.GetDirectoryName(packPath)!);
using (var stream = new MemoryStream())
{
    using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
    {
        w.WriteStartObject();
        w.WriteStartArray("sounds");
        // The whole catalogue is listed even after an --only or partly failed run, so the pack
        // does not shrink to the clips just made.
        foreach (var s in Catalogue.sounds)
        {
            w.WriteStartObject();
            w.WriteString("name", s.name);
            w.WriteNumber("volume", s.volume);
            w.WriteNumber("clipsCount", s.clipsCount);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }
    // The writer's using block has ended by now, which flushes the JSON, so the newline lands
    // after the closing brace.
    stream.WriteByte((byte)'\n');
    File.WriteAllBytes(packPath, stream.ToArray());
}
Console.WriteLine($"wrote {packPath}");

foreach (string f in failures) Console.Error.WriteLine($"error: {f}");
return failures.Count == 0 ? 0 : 1;
