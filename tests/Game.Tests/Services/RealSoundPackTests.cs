/*
 * Loads the real sound pack through SoundManager and checks that it matches the Sound enum, name
 * for name and in order, and that every clip name built from it is in the sound cache. A sound
 * added to the enum without a cell and clips fails here.
 */
namespace Wraithwatch.Game.Tests.Services;

using WraithEngine.Assets;
using WraithEngine.Core;
using Wraithwatch.Services;

/// <summary>The committed pack and clips, loaded as the game loads them.</summary>
public class RealSoundPackTests
{
    public RealSoundPackTests()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
    }

    [Fact]
    public void EverySoundAndEachOfItsVariantsResolvesToAClip()
    {
        // Clips cached by an earlier test would hide a missing file, so the cache is emptied
        // before loading.
        Assets.ClearCache();
        SoundManager.Initialization();
        var pack = SoundManager.soundPack!;
        Assert.False(Log.Contains("does not hold one cell per sound"), "the committed pack has a cell per sound");
        // The order counts as well as the names, because cells are looked up by the enum's number.
        Assert.Equal(Enum.GetNames<Sound>(), pack.sounds.Select(c => c.name));
        foreach (var sound in Enum.GetValues<Sound>())
        {
            var cell = pack.sounds[(int)sound];
            Assert.InRange(cell.volume, 0.01f, 1f);
            // With two or more clips the names are numbered from 1, so a count of 3 gives "X 1",
            // "X 2" and "X 3"; a count of 0 or 1 means one clip under the bare name.
            var names = cell.clipsCount >= 2
                ? Enumerable.Range(1, cell.clipsCount).Select(v => $"{sound} {v}")
                : [sound.ToString()];
            foreach (var name in names)
            {
                Assert.True(SoundManager.soundCache.TryGetValue(name, out var clip), $"no clip '{name}'");
                Assert.True(clip.length > 0.05f, $"{name}: {clip.length} s");
            }
            Assert.NotNull(SoundManager.GetClip(sound).clip);
        }
        Assert.Equal(0, Engine.errorCount);
    }
}
