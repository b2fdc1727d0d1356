namespace Wraithwatch.Bench.Engine;

using WraithEngine.Core;
using WraithEngine.Imaging;

/// <summary>
/// What one write of the settings store costs: every change rewrites the whole file (a temporary, flushed to disk,
/// renamed over it), gallery included. Measured with a fresh store, a player's settings and character, and a
/// gallery of 6 and of 20 photos of 800x600 (dark, with a little noise, as a photo of the house is).
/// </summary>
[Benchmark("settings_save", "one atomic, flushed write of the settings store: empty, a player's, and with a gallery of 6 and 20 photos")]
public static class SettingsSaveBench
{
    public static void Run(BenchOutput output)
    {
        var folder = Directory.CreateTempSubdirectory("ww-bench-settings-").FullName;
        try
        {
            WraithEngine.Core.Engine.Reset();
            Log.toConsole = false;
            Settings.Open(folder);
            Measure(output, "empty", folder);
            Settings.SetString("PlayerConfig", "{\"nickName\":\"Mira\",\"skinID\":2}");
            Settings.SetInt("SoundIsOn", 1);
            Settings.SetFloat("PlayerSensitivityValue", 2.5f);
            Measure(output, "player", folder);
            var photo = Convert.ToBase64String(Photo().EncodePng());
            output.Report("photo_base64", photo.Length / 1024.0, "KiB");
            foreach (int ghosts in new[] { 6, 20 })
            {
                var gallery = "{" + string.Join(",", Enumerable.Range(0, ghosts).Select(i => $"\"Ghost{i}\":{{\"photoString\":\"{photo}\"}}")) + "}";
                Settings.SetString("GhostSaves", gallery);
                Measure(output, $"gallery_{ghosts}", folder);
            }
        }
        finally
        {
            Settings.UseMemory();
            Log.toConsole = true;
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Measure(BenchOutput output, string name, string folder)
    {
        const int writes = 40;
        Settings.Save();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < writes; i++) Settings.SetInt("BenchCounter", i);
        clock.Stop();
        output.Report($"{name}_write", clock.Elapsed.TotalMilliseconds / writes, "ms");
        output.Report($"{name}_file", new FileInfo(Path.Combine(folder, Settings.FileName)).Length / 1024.0, "KiB");
        if (Settings.unsaved) output.Report($"{name}_failed", 1, "count");
    }

    private static Image Photo()
    {
        var image = new Image(800, 600);
        var random = new Random(7);
        for (int y = 0; y < 600; y++)
            for (int x = 0; x < 800; x++)
            {
                byte v = (byte)(10 + x * 30 / 800 + y * 20 / 600 + random.Next(6));
                image.SetPixel(x, y, new Color32(v, (byte)(v + 2), (byte)(v + 6), 255));
            }
        return image;
    }
}
