namespace Wraithwatch.Game.Tests.Desktop;

using System.Globalization;
using WraithEngine.Imaging;
using Wraithwatch.Tools;
using Xunit.Abstractions;

/// <summary>
/// Each tool taken from the tools table, carried into the ghost's room and switched on, in the real executable's
/// window: the screenshots show it working, and the trace proves that what they show really happened.
/// </summary>
[Trait("Category", "Window")]
public class ToolsShowcaseTests(ITestOutputHelper output) : IDisposable
{
    public static readonly string shotFolder = Path.Combine(Path.GetTempPath(), "wraithwatch-tools-showcase");
    private static readonly TimeSpan limit = TimeSpan.FromMinutes(4);

    private readonly string dataDir = Directory.CreateTempSubdirectory("ww-tools-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dataDir, true); }
        catch (IOException) { }
    }

    public sealed record TraceLine(double time, string kind, string detail);

    /// <summary>Runs a script in a 960x540 window in the named room; its screenshots land in a fresh folder.</summary>
    private (GameProcess.Result run, List<TraceLine> trace, string shots) Play(string room, string scriptName, int seconds)
    {
        var shots = Path.Combine(shotFolder, room);
        if (Directory.Exists(shots)) Directory.Delete(shots, true);
        Directory.CreateDirectory(shots);
        var script = Path.Combine(dataDir, scriptName);
        File.WriteAllText(script, File.ReadAllText(GameProcess.ScriptFile("Desktop", scriptName)).Replace("{shots}", shots));
        var run = GameProcess.Run(limit, "--scene", "Velmor_Map_3", "--room", room, "--seconds", seconds.ToString(CultureInfo.InvariantCulture),
            "--size", "960x540", "--input", script, "--trace", "--data-dir", dataDir);
        output.WriteLine($"screenshots in {shots}");
        var trace = new List<TraceLine>();
        foreach (var line in run.stdout.Split('\n'))
        {
            var parts = line.Trim().Split(' ', 4);
            if (parts.Length >= 3 && parts[0] == "TRACE" && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var t))
                trace.Add(new TraceLine(t, parts[2], parts.Length > 3 ? parts[3] : ""));
        }
        foreach (var l in trace.Where(l => l.kind is "tool" or "photo" or "state" or "pickup" or "use" or "evidence")) output.WriteLine($"{l.time:0.000} {l.kind} {l.detail}");
        Assert.True(run.exitCode == 0, run.stdout + run.stderr);
        return (run, trace, shots);
    }

    private static Image Shot(string shots, string name)
    {
        var img = Image.Load(Path.Combine(shots, name)) ?? throw new InvalidOperationException($"no screenshot {name}");
        Assert.Equal((960, 540), (img.width, img.height));
        return img;
    }

    private static int Count(Image img, Func<Color32, bool> test)
    {
        int n = 0;
        for (int y = 0; y < img.height; y++)
            for (int x = 0; x < img.width; x++) if (test(img.GetPixel(x, y))) n++;
        return n;
    }

    /// <summary>The last "tool" line of a tool before a moment (what its display showed then).</summary>
    private static TraceLine? LastBefore(List<TraceLine> trace, double time, string prefix) =>
        trace.LastOrDefault(l => l.kind == "tool" && l.detail.StartsWith(prefix, StringComparison.Ordinal) && l.time <= time);

    [WindowFact]
    public void TheLampwicksEMFNotebookHandPrintAndPhotoInTheBathroom()
    {
        if (!GameProcess.hasDisplay) { output.WriteLine("no display: window runs skipped"); return; }
        var (run, trace, shots) = Play("K7Q2M", "tools_k7q2m.txt", 54);
        Assert.Contains("Ghost: Lampwick", run.stdout);
        Assert.Contains("Ghost room: Bathroom", run.stdout);

        // The EMF reader at its top level when the shot was taken (4.5 s).
        Assert.Contains(trace, l => l.kind == "pickup" && l.detail == "/EMFReader");
        Assert.Equal("EMF level 4", LastBefore(trace, 4.5, "EMF level")?.detail);
        Shot(shots, "emf_level4.png");

        // Written before its shot (14 s).
        var written = Assert.Single(trace, l => l.kind == "tool" && l.detail.StartsWith("Notebook written", StringComparison.Ordinal));
        Assert.True(written.time < 14.0, $"written at {written.time}");
        Shot(shots, "notebook_writing.png");

        // The peak left a hand print before the lamp came on, and the shot shows it glowing in the violet light.
        var peak = trace.First(l => l.kind == "state" && l.detail is "IntimidateState" or "PreHuntState");
        Assert.Contains(trace, l => l.kind == "evidence" && l.detail.StartsWith("hand print ", StringComparison.Ordinal) && l.time >= peak.time);
        var uvOn = Assert.Single(trace, l => l.kind == "tool" && l.detail == "Ultraviolet on");
        Assert.True(peak.time < uvOn.time && uvOn.time < 38.75, $"peak {peak.time}, lamp on {uvOn.time}");
        var uv = Shot(shots, "uv_handprint.png");
        int print = Count(uv, c => c.g > 90 && c.g > c.b + 10 && c.g > c.r + 10);
        output.WriteLine($"hand print pixels {print}");
        Assert.True(print > 40, $"hand print pixels {print}");

        // Photos of the walking ghost: the last one before the shot shows it, and it was kept as a PNG.
        var photos = trace.Where(l => l.kind == "photo" && l.time < 53.0).ToList();
        Assert.NotEmpty(photos);
        Assert.Equal("ghosted", photos[^1].detail);
        var saved = run.stdout.Split('\n').Where(l => l.Contains("Photo saved: ")).ToList();
        Assert.Equal(photos.Count, saved.Count);
        var last = saved[^1];
        Assert.EndsWith("(ghosted)", last.Trim());
        var path = last[(last.IndexOf("Photo saved: ", StringComparison.Ordinal) + 13)..last.LastIndexOf(" (", StringComparison.Ordinal)];
        Assert.Equal(Path.Combine(dataDir, PhotoCamera.PhotoFolder, $"photo_{saved.Count}.png"), path);
        var photo = Image.Load(path) ?? throw new InvalidOperationException($"no photo at {path}");
        Assert.Equal((PhotoCamera.PhotoWidth, PhotoCamera.PhotoHeight), (photo.width, photo.height));
        int lit = Count(photo, c => c.r + c.g + c.b > 150);
        output.WriteLine($"photo {path}: lit pixels {lit}");
        Assert.True(lit > 20000, $"lit pixels {lit}");
        foreach (var kept in Directory.GetFiles(Path.GetDirectoryName(path)!, "photo_*.png"))
            File.Copy(kept, Path.Combine(shots, Path.GetFileName(kept)), overwrite: true);
        Shot(shots, "camera_last_photo.png");
    }

    [WindowFact]
    public void TheMurmurersThermometerFreezesAndItsSpiritBoxAnswers()
    {
        if (!GameProcess.hasDisplay) { output.WriteLine("no display: window runs skipped"); return; }
        var (run, trace, shots) = Play("HAUNT", "tools_haunt.txt", 16);
        Assert.Contains("Ghost: Murmurer", run.stdout);
        Assert.Contains("Ghost room: Bathroom", run.stdout);

        // The reading on the screen when the shot was taken (4.6 s) is below zero.
        var reading = LastBefore(trace, 4.6, "Thermometer shows ");
        Assert.NotNull(reading);
        float degrees = float.Parse(reading!.detail["Thermometer shows ".Length..], CultureInfo.InvariantCulture);
        Assert.True(degrees < 0f, $"reading {degrees}");
        var thermometer = Shot(shots, "thermometer_freezing.png");
        int digits = Count(thermometer, c => c.g > 150 && c.g > c.r + 60 && c.g > c.b + 30);
        output.WriteLine($"digit pixels {digits}");
        Assert.True(digits > 40, $"digit pixels {digits}");

        // One of the three questions (8, 11, 14 s) is answered, and the shot 1.2 s after it falls in the first blink
        // of the answer sign, which lights as the voice starts.
        var answer = trace.FirstOrDefault(l => l.kind == "tool" && l.detail == "Spirit Box answers");
        Assert.NotNull(answer);
        double[] shotTimes = [9.2, 12.2, 15.2];
        int asked = Array.FindIndex(shotTimes, t => answer!.time <= t && t < answer.time + Radio.BlinkHalf);
        Assert.True(asked >= 0, $"answer at {answer!.time}");
        Assert.Contains(trace, l => l.kind == "sound" && l.detail.StartsWith("Ghost_male_talk", StringComparison.Ordinal) && l.time >= answer.time);
        var box = Shot(shots, $"spiritbox_answer_{asked + 1}.png");
        int red = Count(box, c => c.r > 170 && c.g < 80 && c.b < 80);
        output.WriteLine($"answer sign pixels {red}");
        Assert.True(red > 30, $"answer sign pixels {red}");
    }
}
