namespace Wraithwatch.Services;

using System.Text.Json.Serialization;
using WraithEngine.Assets;
using WraithEngine.Audio;

/// <summary>
/// The asset "Others/SoundPack": one cell per <see cref="Sound"/> value, in the enumeration's order, with
/// the sound's volume and its number of recorded variants.
/// </summary>
[DataAsset]
public sealed class SoundPack
{
    public const string AssetPath = "Others/SoundPack";

    public record struct SoundCell
    {
        /// <summary>The <see cref="Sound"/> value's name.</summary>
        public string name;
        /// <summary>0 to 1.</summary>
        public float volume;
        /// <summary>Recorded variants: 2 or more means clips "name 1" .. "name N"; 0 or 1 the plain name.</summary>
        public int clipsCount;

        public SoundCell()
        {
            name = "";
            volume = 1f;
            clipsCount = 0;
        }

        public SoundCell(Sound sound) : this() => name = sound.ToString();
    }

    /// <summary>The game's mixer, with the exposed volumes "SFX" and "Music".</summary>
    [JsonIgnore]
    public AudioMixer audioMixer => AudioMixer.main;

    public List<SoundCell> sounds = new();

    /// <summary>A pack of default cells, one per value.</summary>
    public static List<SoundCell> DefaultCells() => Enum.GetValues<Sound>().Select(s => new SoundCell(s)).ToList();

    /// <summary>
    /// A list that does not hold exactly one cell per <see cref="Sound"/> value is replaced by a fresh default
    /// list, in order. True when it was replaced.
    /// </summary>
    public bool Validate()
    {
        if (sounds != null && sounds.Count == Enum.GetValues<Sound>().Length) return false;
        sounds = DefaultCells();
        return true;
    }
}
