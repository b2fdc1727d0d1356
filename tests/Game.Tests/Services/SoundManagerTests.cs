/*
 * Checks how SoundManager picks, plays and mutes sounds, how it repairs a sound pack, and how its
 * VolumeLoader carries the stored settings to the mixer. A test writes a pack and clips into the
 * throwaway assets folder first and initialises afterwards, because initialisation reads what is
 * there at that moment. It then makes calls and looks at what they left behind: the recorded
 * plays, the mixer's decibels, the settings, the log and the scene objects. Engine, settings, log
 * and assets root are static, so the constructor resets them before a test and Dispose gives the
 * assets root back.
 */
namespace Wraithwatch.Game.Tests.Services;

using System.Numerics;
using WraithEngine.Assets;
using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.Scenes;
using Wraithwatch.Services;

public class SoundManagerTests : IDisposable
{
    /// <summary>
    /// Owns the temporary folder that Assets.root points to while a test runs.
    /// </summary>
    private readonly SoundFixture assets;

    /// <summary>
    /// xUnit builds a new instance for each case, theory rows included, so settings, log lines and
    /// engine state from one case do not reach the next.
    /// </summary>
    public SoundManagerTests()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
        assets = new SoundFixture();
    }

    /// <summary>
    /// Without this the static Assets.root would keep pointing at a temporary folder after the
    /// test.
    /// </summary>
    public void Dispose() => assets.Dispose();

    /// <summary>
    /// Looks up the backend's static list at each use, so a test sees new plays without fetching it
    /// again. Entries stand in the order of the calls, which lets tests index them.
    /// </summary>
    private static List<AudioPlay> plays => RecordingAudioBackend.plays;

    /// <summary>Initialises from the fixture and lets the volume loader apply the stored settings.</summary>
    private static void Start()
    {
        // Two frames are needed: the loader waits through the first and writes the mixer in the
        // second. After one frame the mixer would still read 0 dB.
        SoundManager.Initialization();
        Engine.StepFrames(2);
    }

    /// <summary>
    /// Returns the transform so a test can look for the temporary sound among its children. The
    /// camera is turned as well as moved, so a sound's place is checked under a rotated parent.
    /// </summary>
    private static Transform MainCamera(Vector3 at)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = at;
        cam.transform.eulerAngles = new Vector3(10, 70, 0);
        cam.AddComponent<Camera>();
        cam.AddComponent<AudioListener>();
        return cam.transform;
    }

    /// <summary>
    /// The emitter has no clip or volume set; PlayOnSource has to bring both.
    /// </summary>
    private static AudioSource Source()
    {
        var go = new GameObject("Emitter");
        return go.AddComponent<AudioSource>();
    }

    /// <summary>
    /// The sound setting acts in two places. The three calls that would create their own object
    /// stop early, while PlayOnSource still starts a voice and relies on the mixer for silence.
    /// </summary>
    [Fact]
    public void WithSoundOffOnlyPlayOnSourcePlaysAndTheMixerMutesIt()
    {
        assets.Pack((Sound.Item_Glass, 0.8f, 0)).Clip("Item_Glass");
        // Stored before Start, because the loader reads the setting during the two frames that
        // Start steps.
        Settings.SetInt(SoundManager.SoundKey, 0);
        MainCamera(Vector3.Zero);
        Start();
        var glass = SoundManager.soundCache["Item_Glass"];

        SoundManager.PlayAtPoint(Sound.Item_Glass, new Vector3(1, 0, 0));
        SoundManager.PlayAtCamera(Sound.Item_Glass);
        SoundManager.PlayClipAtPoint(glass, Vector3.Zero);
        Assert.Empty(plays);
        // No play was recorded, and no temporary object was left under the camera either.
        Assert.Null(GameObject.Find(SoundManager.TempSoundName));

        var source = Source();
        SoundManager.PlayOnSource(Sound.Item_Glass, source);
        var play = Assert.Single(plays);
        Assert.Same(source, play.source);
        Assert.Equal(-80f, Audio.mixer.GetFloat("SFX"));
        // -80 dB is a factor of 10^(-80/20) = 0.0001, so the pack's 0.8 is heard at 0.00008. The
        // tolerance has to be far below that, or plain zero would pass.
        Assert.Equal(0.8f * 0.0001f, play.volume, 1e-7f);
        // The music key was not stored, so music counts as on and stays at 0 dB.
        Assert.Equal(0f, Audio.mixer.GetFloat("Music"));
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void WithSoundOnEveryCallPlaysAtThePacksVolume()
    {
        assets.Pack((Sound.Item_Glass, 0.8f, 0)).Clip("Item_Glass");
        MainCamera(Vector3.Zero);
        Start();
        var glass = SoundManager.soundCache["Item_Glass"];

        SoundManager.PlayAtPoint(Sound.Item_Glass, new Vector3(1, 2, 3));
        SoundManager.PlayAtCamera(Sound.Item_Glass);
        SoundManager.PlayClipAtPoint(glass, new Vector3(4, 0, 0));
        SoundManager.PlayOnSource(Sound.Item_Glass, Source());
        Assert.Equal(4, plays.Count);
        Assert.All(plays, p => Assert.Equal("Item_Glass", p.soundName));
        Assert.Equal(new Vector3(1, 2, 3), plays[0].position);
        // The third play is 1 because PlayClipAtPoint is handed a bare clip and has no pack cell
        // to take 0.8 from.
        Assert.Equal(new[] { 0.8f, 0.8f, 1f, 0.8f }, plays.Select(p => p.volume));
        Assert.Equal(new Vector3(4, 0, 0), plays[2].position);
    }

    /// <summary>
    /// A null row stores nothing and shows that a missing key reads as on. Any stored number other
    /// than 1 in these rows reads as off: 2 gives false, then -80 dB, and the loader writes 0 back.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    [InlineData(100, false)]
    public void OnlyAStoredOneReadsAsOnAndTheLoaderAppliesAndNormalisesIt(int? stored, bool on)
    {
        assets.Pack();
        if (stored.HasValue)
        {
            Settings.SetInt(SoundManager.SoundKey, stored.Value);
            Settings.SetInt(SoundManager.MusicKey, stored.Value);
        }
        // Read before Start, so the getters judge the raw stored number and not one the loader has
        // already normalised.
        Assert.Equal(on, SoundManager.soundIsOn);
        Assert.Equal(on, SoundManager.musicIsOn);
        Start();
        float dB = on ? 0f : -80f;
        Assert.Equal(dB, Audio.mixer.GetFloat("SFX"), 4);
        Assert.Equal(dB, Audio.mixer.GetFloat("Music"), 4);
        // The fallback -5 is neither 0 nor 1, so a key the loader failed to write would show up
        // here, also in the null row.
        Assert.Equal(on ? 1 : 0, Settings.GetInt(SoundManager.SoundKey, -5));
        Assert.Equal(on ? 1 : 0, Settings.GetInt(SoundManager.MusicKey, -5));
    }

    /// <summary>
    /// Start is not called: the setters write the mixer and the store themselves, without the
    /// loader.
    /// </summary>
    [Fact]
    public void WritingASettingSetsItsOwnMixerVolumeAndStoresOneOrZero()
    {
        SoundManager.musicIsOn = false;
        Assert.Equal(-80f, Audio.mixer.GetFloat("Music"), 4);
        Assert.Equal(0f, Audio.mixer.GetFloat("SFX"));
        Assert.Equal(0, Settings.GetInt(SoundManager.MusicKey, -5));
        // Changing music must not create the sound key, which would turn "never set" into a stored
        // choice.
        Assert.False(Settings.HasKey(SoundManager.SoundKey));
        SoundManager.musicIsOn = true;
        SoundManager.soundIsOn = false;
        Assert.Equal(0f, Audio.mixer.GetFloat("Music"), 4);
        Assert.Equal(-80f, Audio.mixer.GetFloat("SFX"), 4);
        Assert.Equal(1, Settings.GetInt(SoundManager.MusicKey, -5));
        Assert.Equal(0, Settings.GetInt(SoundManager.SoundKey, -5));
    }

    [Theory]
    [InlineData(11)]
    [InlineData(2024)]
    [InlineData(-7)]
    public void ThreeVariantsAreDrawnFromOneToThreeWithEqualChance(int seed)
    {
        // The plain "Ghost_step" and "Ghost_step 4" are decoys. Both can be loaded, but a count of
        // 3 must reach just the numbers 1 to 3.
        assets.Pack((Sound.Ghost_step, 0.9f, 3)).Clip("Ghost_step").Clip("Ghost_step 1").Clip("Ghost_step 2").Clip("Ghost_step 3").Clip("Ghost_step 4");
        Start();
        Rand.InitState(seed);
        var seen = new Dictionary<string, int>();
        const int draws = 3000;
        for (int i = 0; i < draws; i++)
        {
            var pair = SoundManager.GetClip(Sound.Ghost_step);
            Assert.NotNull(pair.clip);
            Assert.Equal(0.9f, pair.volume);
            seen[pair.clip.name] = seen.GetValueOrDefault(pair.clip.name) + 1;
        }
        // Sorted because the dictionary's keys come in whatever order the draws first produced
        // them.
        Assert.Equal(new[] { "Ghost_step 1", "Ghost_step 2", "Ghost_step 3" }, seen.Keys.Order(StringComparer.Ordinal));
        // A third each, give or take about five standard deviations.
        Assert.All(seen.Values, n => Assert.InRange(n, 870, 1130));
    }

    [Fact]
    public void VariantsComeFromTheSharedSeededRandomSource()
    {
        assets.Pack((Sound.Player_step, 1f, 4)).Clip("Player_step 1").Clip("Player_step 2").Clip("Player_step 3").Clip("Player_step 4");
        Start();
        List<string> Draw()
        {
            Rand.InitState(StableHash.Fnv1a("ROOM1"));
            // ToList makes the draws happen here, right after seeding. A lazy sequence would draw
            // later, from whatever state the shared generator had by then.
            return Enumerable.Range(0, 20).Select(_ => SoundManager.GetClip(Sound.Player_step).clip!.name).ToList();
        }
        var first = Draw();
        Assert.Equal(first, Draw());
        Rand.InitState(StableHash.Fnv1a("ROOM1"));
        // The last character of a name is its variant number, so "Player_step 3" gives 3. Matching
        // Range(1, 5) number for number means GetClip takes one draw per call; an extra draw would
        // shift the sequence and fail here.
        Assert.Equal(first.Select(n => n[^1] - '0'), Enumerable.Range(0, 20).Select(_ => Rand.Range(1, 5)));
    }

    /// <summary>
    /// A count of 1 behaves like 0: no number is added to the name. "Ghost_die 1" exists as a trap,
    /// and twenty plays give a random choice room to show itself.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void OneOrNoVariantPlaysTheClipNamedExactlyAfterTheSound(int clipsCount)
    {
        assets.Pack((Sound.Ghost_die, 0.5f, clipsCount)).Clip("Ghost_die").Clip("Ghost_die 1");
        Start();
        for (int i = 0; i < 20; i++) SoundManager.PlayAtPoint(Sound.Ghost_die, Vector3.Zero);
        Assert.Equal(20, plays.Count);
        Assert.All(plays, p => Assert.Equal("Ghost_die", p.soundName));
        Assert.All(plays, p => Assert.Equal(0.5f, p.volume));
    }

    /// <summary>
    /// These names select the branch in the test's switch; "PlayOnSource" is taken by the default
    /// branch, so a new name needs its own case there.
    /// </summary>
    public static TheoryData<string> PlayingCalls() => ["PlayAtPoint", "PlayAtCamera", "PlayOnSource"];

    [Theory]
    [MemberData(nameof(PlayingCalls))]
    public void AMissingClipIsLoggedAsAnErrorAndNothingPlays(string call)
    {
        // Two recorded variants, but the pack claims five: draws of 3 to 5 find nothing.
        assets.Pack((Sound.Item_door_open, 1f, 5)).Clip("Item_door_open 1").Clip("Item_door_open 2");
        // PlayAtCamera needs a main camera to hang its sound on; the other two calls ignore it.
        MainCamera(Vector3.Zero);
        Start();
        // A fixed seed makes the mix of found and missing variants the same in each run.
        Rand.InitState(3);
        var source = Source();
        int missing = 0;
        for (int i = 0; i < 40; i++)
        {
            int before = plays.Count;
            // The closing quote is left out of the text, so it matches whichever variant number
            // was drawn.
            int errorsBefore = Log.Count("no clip named 'Item_door_open", LogLevel.Error);
            switch (call)
            {
                case "PlayAtPoint": SoundManager.PlayAtPoint(Sound.Item_door_open, Vector3.Zero); break;
                case "PlayAtCamera": SoundManager.PlayAtCamera(Sound.Item_door_open); break;
                default: SoundManager.PlayOnSource(Sound.Item_door_open, source); break;
            }
            bool logged = Log.Count("no clip named 'Item_door_open", LogLevel.Error) > errorsBefore;
            bool played = plays.Count > before;
            // Exactly one of the two must happen: a silent miss fails, and so does an error logged
            // beside a play.
            Assert.True(logged != played, $"play {i}: logged {logged}, played {played}");
            if (logged) missing++;
        }
        // With three of five numbers missing, about 24 of 40 draws should fail. The bounds just
        // demand that both outcomes occurred, so neither half of the check is empty.
        Assert.InRange(missing, 1, 39);
        Assert.All(plays, p => Assert.Matches("^Item_door_open [12]$", p.soundName));
        Engine.StepFrames(2);
        // Logged errors do not raise errorCount, which is why it can be 0 after all those misses.
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void ASoundWithoutCellOrClipPlaysNothing()
    {
        assets.PackText("{\"sounds\":[]}"); // replaced by default cells: clips named plainly, none exist
        Start();
        SoundManager.PlayAtPoint(Sound.Tools_Radio_On, Vector3.Zero);
        // 99 has no name in the enum, so it turns into the text "99", the clip name the log shows.
        SoundManager.PlayOnSource((Sound)99, Source());
        Assert.Empty(plays);
        Assert.True(Log.Contains("no clip named 'Tools_Radio_On'", LogLevel.Error));
        Assert.True(Log.Contains("no clip named '99'", LogLevel.Error));
        // A value outside the pack gives volume 0, unlike a default cell, which gives 1.
        Assert.Equal(0f, SoundManager.GetClip((Sound)99).volume);
    }

    [Fact]
    public void PlayAtCameraPutsATempSoundAtTheCamerasOriginForTenSeconds()
    {
        // Twelve seconds outlast the ten-second life of the temporary object, so the cut-off can
        // be seen.
        assets.Pack((Sound.Player_Panicked, 0.9f, 0)).Clip("Player_Panicked", 12f);
        var cam = MainCamera(new Vector3(3, 1.6f, -2));
        Start();
        SoundManager.PlayAtCamera(Sound.Player_Panicked);
        var temp = cam.Find(SoundManager.TempSoundName);
        Assert.NotNull(temp);
        Assert.Equal(Vector3.Zero, temp.localPosition);
        Assert.Equal(cam.position, temp.position);
        var play = Assert.Single(plays);
        Assert.Same(temp.GetComponent<AudioSource>(), play.source);
        Assert.Equal(0.9f, play.volume);

        // 9.9 s stays just short of the ten seconds; the 0.2 s below goes past them to 10.1 s.
        Engine.StepSeconds(9.9f);
        Assert.False(temp.gameObject.destroyed);
        Assert.True(play.source.isPlaying);
        Engine.StepSeconds(0.2f);
        Assert.True(temp.gameObject.destroyed);
        Assert.Null(cam.Find(SoundManager.TempSoundName));
        Assert.Empty(Audio.voices); // the 12 s clip is cut off
    }

    [Fact]
    public void TheTempSoundFollowsTheMainCameraNotAnotherListener()
    {
        assets.Pack().Clip("Tool_Camera_shot");
        var elsewhere = new GameObject("Cinematic ears");
        elsewhere.transform.position = new Vector3(20, 0, 0);
        var cam = MainCamera(new Vector3(0, 1.7f, 0));
        elsewhere.AddComponent<AudioListener>(); // enabled last, so it is the one that hears
        Start();
        SoundManager.PlayAtCamera(Sound.Tool_Camera_shot);
        Assert.NotNull(cam.Find(SoundManager.TempSoundName));
        Assert.Equal(0, elsewhere.transform.childCount);
        // Confirms the setup: the other listener really was the current one, so following the
        // listener would have put the sound there.
        Assert.Same(elsewhere.transform, AudioListener.current);
    }

    [Fact]
    public void PlayOnSourceOverlapsWhatTheSourcePlaysAndSetsItsVolume()
    {
        // At 0.7 s the first voice is still sounding five frames later, when the second begins.
        assets.Pack((Sound.Tool_EMP_Long_Beep, 0.5f, 0)).Clip("Tool_EMP_Long_Beep", 0.7f);
        Start();
        var source = Source();
        // Differs from the pack's 0.5, so the check below can tell that the call overwrote it.
        source.volume = 0.2f;
        SoundManager.PlayOnSource(Sound.Tool_EMP_Long_Beep, source);
        Engine.StepFrames(5);
        SoundManager.PlayOnSource(Sound.Tool_EMP_Long_Beep, source);
        Assert.Equal(0.5f, source.volume);
        Assert.Equal(2, source.activeVoices.Count);
        Assert.Equal(2, plays.Count);
    }

    [Fact]
    public void PlayAtPointsTemporaryObjectGoesWhenTheClipEnds()
    {
        assets.Pack((Sound.Item_steel_fall, 1f, 0)).Clip("Item_steel_fall", 0.3f);
        Start();
        SoundManager.PlayAtPoint(Sound.Item_steel_fall, new Vector3(0, 0, 5));
        // The temporary object is reached through the recorded play, as PlayAtPoint is not asked
        // for it here.
        var source = Assert.Single(plays).source;
        // A blend of 1 is fully positional sound, which a play at a point needs.
        Assert.Equal(1f, source.spatialBlend);
        Assert.True(Engine.StepUntil(() => source.gameObject.destroyed, 30));
    }

    [Fact]
    public void TheVolumeLoaderRunsAfterTheFirstSceneWaitsAFrameAndRemovesItself()
    {
        assets.Pack();
        Settings.SetInt(SoundManager.SoundKey, 0);
        SceneManager.Register("First", _ => new GameObject("Floor"));
        SceneManager.Register("Second", _ => new GameObject("Floor"));
        // Comes before the load, since it waits for the first scene instead of starting at once.
        SoundManager.InitializeAfterFirstScene();
        SceneManager.LoadSceneNow("First");
        var loader = GameObject.Find(SoundManager.VolumeLoaderName);
        Assert.NotNull(loader);
        Assert.NotNull(loader.GetComponent<VolumeLoader>());

        Engine.StepFrames(1); // starts and waits
        // Sound is stored as off but the mixer is still at 0 dB, which shows that the loader's
        // first frame applies nothing.
        Assert.Equal(0f, Audio.mixer.GetFloat("SFX"));
        Assert.False(loader.destroyed);
        Engine.StepFrames(1);
        Assert.Equal(-80f, Audio.mixer.GetFloat("SFX"), 4);
        Assert.True(loader.destroyed);

        SceneManager.LoadSceneNow("Second"); // only the first scene initialises
        Assert.Null(GameObject.Find(SoundManager.VolumeLoaderName));
        Assert.Equal(0, Engine.errorCount);
    }

    /// <summary>
    /// The rows cover an empty list, a missing list, a null list and a list that is too short. In
    /// the last one the valid Ghost_step cell is dropped too: its 0.2 and 4 become 1 and 0.
    /// </summary>
    [Theory]
    [InlineData("{\"sounds\":[]}")]
    [InlineData("{}")]
    [InlineData("{\"sounds\":null}")]
    [InlineData("{\"sounds\":[{\"name\":\"Ghost_step\",\"volume\":0.2,\"clipsCount\":4}]}")]
    public void APackWithoutOneCellPerSoundIsReplacedByDefaults(string json)
    {
        assets.PackText(json);
        SoundManager.Initialization();
        var cells = SoundManager.soundPack!.sounds;
        // Order matters as well as content, because a cell is found by using the sound's number as
        // index.
        Assert.Equal(Enum.GetNames<Sound>(), cells.Select(c => c.name));
        Assert.All(cells, c => Assert.Equal((1f, 0), (c.volume, c.clipsCount)));
        Assert.True(Log.Contains("does not hold one cell per sound", LogLevel.Warning));
        Assert.Same(Audio.mixer, SoundManager.soundPack.audioMixer);
    }

    [Fact]
    public void AFullPackIsKeptAsWritten()
    {
        // Two cells differ from the fixture's default, so a pack swapped for default cells could
        // not pass.
        assets.Pack((Sound.Ghost_step, 0.2f, 4), (Sound.Background_Windy, 0.7f, 1));
        SoundManager.Initialization();
        var cells = SoundManager.soundPack!.sounds;
        Assert.Equal(new SoundPack.SoundCell { name = "Ghost_step", volume = 0.2f, clipsCount = 4 }, cells[(int)Sound.Ghost_step]);
        Assert.Equal(0.7f, cells[(int)Sound.Background_Windy].volume);
        Assert.False(Log.Contains("does not hold one cell per sound"));
    }

    [Fact]
    public void ADefaultCellHasFullVolumeAndNoVariants()
    {
        var cell = new SoundPack.SoundCell(Sound.Tool_writing);
        Assert.Equal(("Tool_writing", 1f, 0), (cell.name, cell.volume, cell.clipsCount));
    }

    /// <summary>
    /// The registered factory reads this whenever it runs. Setting it to false makes the extra clip
    /// disappear without undoing the registration.
    /// </summary>
    private static bool duplicateOn;

    [Fact]
    public void TwoClipsWithTheSameNameFailInitialisationAtTheSecond()
    {
        assets.Pack().Clip("Ghost_die").Clip("Ghost_howling");
        // Content made in code can carry a name that a file already has.
        Assets.Register<AudioClip>("Sound/Ghost_die (copy)", () => duplicateOn ? new AudioClip("Ghost_die", new short[10], 1, 1000) : null!);
        duplicateOn = true;
        try
        {
            var e = Assert.Throws<InvalidOperationException>(SoundManager.Initialization);
            Assert.Contains("'Ghost_die'", e.Message);
            // The clip met first stays in the cache; the exception comes at the second one with
            // that name.
            Assert.True(SoundManager.soundCache.ContainsKey("Ghost_die"));
        }
        finally
        {
            // Done in finally because the flag and the assets are static and would otherwise stay
            // changed after a failed assertion.
            duplicateOn = false;
            Assets.ClearCache();
        }
        // Initialising again must succeed although the failed run left "Ghost_die" in the cache: a
        // leftover entry does not count as a duplicate.
        SoundManager.Initialization();
        Assert.Equal(new[] { "Ghost_die", "Ghost_howling" }, SoundManager.soundCache.Keys.Order(StringComparer.Ordinal));
    }
}
