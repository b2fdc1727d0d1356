namespace Wraithwatch.Game.Tests.Services;

using System.Text;
using WraithEngine.Assets;
using Wraithwatch.Services;

/// <summary>
/// A throwaway assets folder with a sound pack and small clips; the real assets folder comes back on Dispose.
/// </summary>
public sealed class SoundFixture : IDisposable
{
    private readonly string oldRoot;
    public string root { get; } = Directory.CreateTempSubdirectory("ww-sound-").FullName;

    public SoundFixture()
    {
        oldRoot = Assets.root;
        Directory.CreateDirectory(Path.Combine(root, "Sound"));
        Directory.CreateDirectory(Path.Combine(root, "Others"));
        Assets.root = root;
    }

    /// <summary>A pack with the given cells by name; every other sound gets volume 1 and no variants.</summary>
    public SoundFixture Pack(params (Sound sound, float volume, int clipsCount)[] cells)
    {
        var json = new StringBuilder("{\"sounds\":[");
        foreach (var s in Enum.GetValues<Sound>())
        {
            var (volume, count) = (1f, 0);
            foreach (var c in cells)
                if (c.sound == s) (volume, count) = (c.volume, c.clipsCount);
            if (s != 0) json.Append(',');
            json.Append(FormattableString.Invariant($"{{\"name\":\"{s}\",\"volume\":{volume},\"clipsCount\":{count}}}"));
        }
        json.Append("]}");
        return PackText(json.ToString());
    }

    public SoundFixture PackText(string json)
    {
        File.WriteAllText(Path.Combine(root, "Others", "SoundPack.json"), json);
        Assets.ClearCache();
        return this;
    }

    /// <summary>Writes "Sound/NAME.wav": a mono clip of the given length at 1 kHz.</summary>
    public SoundFixture Clip(string name, float seconds = 0.2f)
    {
        var samples = new short[(int)MathF.Round(seconds * 1000)];
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)(i % 2 == 0 ? 1000 : -1000);
        File.WriteAllBytes(Path.Combine(root, "Sound", name + ".wav"), WraithEngine.Audio.WavFile.Encode(samples, 1, 1000));
        return this;
    }

    public void Dispose()
    {
        Assets.root = oldRoot;
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }
}
