namespace Wraithwatch.Services;

using System.Numerics;
using WraithEngine.Assets;
using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.Scenes;
using Wraithwatch.Location;

/// <summary>
/// Plays the game's sounds by <see cref="Sound"/> name: the pack gives each sound its volume and its number
/// of variants, the clips are every audio asset of the folder "Sound". The two player settings switch the
/// mixer's "SFX" and "Music" volumes.
/// </summary>
public static class SoundManager
{
    public const string SoundFolder = "Sound";
    public const string SoundKey = "SoundIsOn";
    public const string MusicKey = "MusicIsOn";
    public const string TempSoundName = "[Temp Sound]";
    public const string VolumeLoaderName = "[VolumeLoader]";
    /// <summary>How long a camera sound's object lives; longer clips are cut off.</summary>
    public const float TempSoundLifetime = 10f;

    /// <summary>20 × log10(1): full volume.</summary>
    public static readonly float onDecibels = 20f * MathF.Log10(1f);
    /// <summary>20 × log10(0.0001): muted.</summary>
    public static readonly float offDecibels = 20f * MathF.Log10(0.0001f);

    public readonly record struct SoundVolumePair(AudioClip? clip, float volume);

    public static SoundPack? soundPack { get; private set; }

    /// <summary>Every clip of the folder "Sound" by its asset name.</summary>
    public static readonly Dictionary<string, AudioClip> soundCache = new(StringComparer.Ordinal);

    internal static AudioMixer mixer => soundPack?.audioMixer ?? AudioMixer.main;

    /// <summary>
    /// Every sound that was played, with where it sounds from (null: at the camera, with no place of its own).
    /// Captions listen here.
    /// </summary>
    public static event Action<Sound, Vector3?>? OnSoundPlayed;

    /// <summary>Runs <see cref="Initialization"/> once the next scene (the run's first) has loaded.</summary>
    public static void InitializeAfterFirstScene()
    {
        SceneManager.SceneLoaded -= OnFirstScene;
        SceneManager.SceneLoaded += OnFirstScene;
    }

    private static void OnFirstScene(Scene scene)
    {
        SceneManager.SceneLoaded -= OnFirstScene;
        Initialization();
    }

    /// <summary>
    /// Loads the pack and every clip of "Sound", then creates the "[VolumeLoader]" that applies the stored
    /// settings. Two clips with the same name are a content error: it fails at the second.
    /// </summary>
    public static void Initialization()
    {
        var pack = Assets.Load<SoundPack>(SoundPack.AssetPath);
        if (pack == null)
        {
            Log.Error($"Sound pack \"{SoundPack.AssetPath}\" is missing; every sound plays at full volume without variants");
            pack = new SoundPack();
        }
        if (pack.Validate())
            Log.Warning($"Sound pack \"{SoundPack.AssetPath}\" does not hold one cell per sound; using default cells");
        soundPack = pack;
        // Sounds in the house pass its doors and ring in its rooms.
        AudioMixer.main.acoustics = HouseAcoustics.instance;

        soundCache.Clear();
        foreach (var clip in Assets.LoadAll<AudioClip>(SoundFolder))
        {
            if (!soundCache.TryAdd(clip.name, clip))
                throw new InvalidOperationException($"Two sound clips are named '{clip.name}' in \"{SoundFolder}\"");
        }

        var loader = new GameObject(VolumeLoaderName);
        GameObject.DontDestroyOnLoad(loader);
        loader.AddComponent<VolumeLoader>();
    }

    /// <summary>Sound effects: on only when the stored value is exactly 1.</summary>
    public static bool soundIsOn
    {
        get => Settings.GetInt(SoundKey, 1) == 1;
        set => Apply(AudioMixer.Sfx, SoundKey, value);
    }

    /// <summary>Music: on only when the stored value is exactly 1.</summary>
    public static bool musicIsOn
    {
        get => Settings.GetInt(MusicKey, 1) == 1;
        set => Apply(AudioMixer.Music, MusicKey, value);
    }

    // On, the group plays at its volume setting; off, it is muted whatever that says.
    private static void Apply(string parameter, string key, bool on)
    {
        mixer.SetFloat(parameter, on ? AudioMixer.GainToDecibels(parameter == AudioMixer.Music ? VolumeSettings.music : VolumeSettings.effects) : offDecibels);
        Settings.SetInt(key, on ? 1 : 0);
    }

    /// <summary>The sound's clip (a variant drawn at random when it has several) and its volume.</summary>
    public static SoundVolumePair GetClip(Sound sound) => GetClip(sound, out _);

    private static SoundVolumePair GetClip(Sound sound, out string clipName)
    {
        string name = sound.ToString();
        float volume = 0f;
        int clipsCount = 0;
        if (soundPack?.sounds is { } cells)
        {
            foreach (var cell in cells)
            {
                if (cell.name != name) continue;
                volume = cell.volume;
                clipsCount = cell.clipsCount;
                break;
            }
        }
        if (clipsCount >= 2) name = $"{name} {Rand.Range(1, clipsCount + 1)}";
        clipName = name;
        soundCache.TryGetValue(name, out var clip);
        return new SoundVolumePair(clip, volume);
    }

    // A missing clip is the playing call's error: it is logged and nothing plays.
    private static bool Resolve(Sound sound, out SoundVolumePair pair)
    {
        pair = GetClip(sound, out var clipName);
        if (pair.clip != null) return true;
        Log.Error($"SoundManager: no clip named '{clipName}' in \"{SoundFolder}\" for {sound}");
        return false;
    }

    /// <summary>
    /// Plays the sound once on the source at the pack's volume, over whatever it plays. Not gated by
    /// soundIsOn: the mixer mutes such sources.
    /// </summary>
    public static void PlayOnSource(Sound sound, AudioSource source)
    {
        // A flat source still has a place: the tool in hand, the item that fell.
        if (PlayOn(sound, source)) Played(sound, source.transform.position);
    }

    private static bool PlayOn(Sound sound, AudioSource source)
    {
        if (source == null || !source.alive)
        {
            Log.Error($"SoundManager: no source to play {sound} on");
            return false;
        }
        if (!Resolve(sound, out var pair)) return false;
        source.volume = pair.volume;
        source.PlayOneShot(pair.clip);
        return true;
    }

    private static void Played(Sound sound, Vector3? position) => Engine.Raise(OnSoundPlayed, sound, position);

    /// <summary>Plays the sound once at a world point at the pack's volume, when sound effects are on.</summary>
    public static void PlayAtPoint(Sound sound, Vector3 position)
    {
        if (!soundIsOn) return;
        if (!Resolve(sound, out var pair)) return;
        AudioSource.PlayClipAtPoint(pair.clip, position, pair.volume);
        Played(sound, position);
    }

    /// <summary>
    /// Plays the sound on a "[Temp Sound]" object at the main camera's origin, when sound effects are on;
    /// the object goes after 10 seconds.
    /// </summary>
    public static void PlayAtCamera(Sound sound)
    {
        if (!soundIsOn) return;
        var temp = new GameObject(TempSoundName, MainCamera());
        temp.transform.localPosition = Vector3.Zero;
        temp.transform.localRotation = Quaternion.Identity;
        var source = temp.AddComponent<AudioSource>();
        source.playOnAwake = false;
        // Heard in the head: it has no place of its own to caption.
        if (PlayOn(sound, source)) Played(sound, null);
        GameObject.Destroy(temp, TempSoundLifetime);
    }

    /// <summary>Plays a given clip once at a world point at full volume, when sound effects are on.</summary>
    public static void PlayClipAtPoint(AudioClip clip, Vector3 position)
    {
        if (!soundIsOn) return;
        if (clip == null)
        {
            Log.Error("SoundManager: PlayClipAtPoint was given no clip");
            return;
        }
        AudioSource.PlayClipAtPoint(clip, position, 1f);
    }

    // Without a camera (a bare test scene) the listener stands in for it.
    private static Transform? MainCamera() => Camera.main is { alive: true } cam ? cam.transform : AudioListener.current;
}
