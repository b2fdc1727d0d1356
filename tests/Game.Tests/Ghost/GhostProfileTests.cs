namespace Wraithwatch.Game.Tests.Ghost;

using WraithEngine.Assets;
using WraithEngine.Core;
using Wraithwatch.Ghost;
using static Wraithwatch.Ghost.GhostProfile;

public class GhostProfileTests
{
    public GhostProfileTests()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
        Rand.InitState(2024);
    }

    private static GhostProfile With(params EvidenceSlot[] slots) => new() { name = "Test", evidences = slots.ToList() };

    private static bool AlwaysOver(Func<bool> draw, bool expected, int tries = 400)
    {
        for (int i = 0; i < tries; i++)
            if (draw() != expected) return false;
        return true;
    }

    [Fact]
    public void ChanceHundredAlwaysSucceedsAndZeroNever()
    {
        var profile = With(new EvidenceSlot(Evidence.Radio, 100), new EvidenceSlot(Evidence.Sign, 0));
        Assert.True(AlwaysOver(() => profile.ContainsEvidence(Evidence.Radio, true), true));
        Assert.True(AlwaysOver(() => profile.ContainsEvidence(Evidence.Sign, true), false));
    }

    [Fact]
    public void WithoutTheChanceAListedEvidenceIsAlwaysThere()
    {
        var profile = With(new EvidenceSlot(Evidence.Sign, 0));
        Assert.True(profile.ContainsEvidence(Evidence.Sign, false));
        Assert.False(profile.ContainsEvidence(Evidence.HandPrints, false));
        Assert.False(profile.ContainsEvidence(Evidence.HandPrints, true));
        Assert.False(new GhostProfile().ContainsEvidence(Evidence.Radio, false));
    }

    [Fact]
    public void APartialChanceDrawsAfreshEachTime()
    {
        var profile = With(new EvidenceSlot(Evidence.HandPrints, 50));
        var results = new HashSet<bool>();
        for (int i = 0; i < 200; i++) results.Add(profile.ContainsEvidence(Evidence.HandPrints, true));
        Assert.Equal(new HashSet<bool> { true, false }, results);
    }

    [Fact]
    public void OnlyTheFirstSlotOfAnEvidenceCounts()
    {
        var neverThenAlways = With(new EvidenceSlot(Evidence.Radio, 0), new EvidenceSlot(Evidence.Radio, 100));
        var alwaysThenNever = With(new EvidenceSlot(Evidence.Radio, 100), new EvidenceSlot(Evidence.Radio, 0));
        Assert.True(AlwaysOver(() => neverThenAlways.ContainsEvidence(Evidence.Radio, true), false));
        Assert.True(AlwaysOver(() => alwaysThenNever.ContainsEvidence(Evidence.Radio, true), true));
    }

    [Theory]
    [InlineData(Phrase.GiveMeASign, false, 1)]
    [InlineData(Phrase.AreYouAngry, false, 2)]
    [InlineData(Phrase.GiveMeASign, true, 3)]
    [InlineData(Phrase.AreYouAngry, true, 4)]
    [InlineData((Phrase)7, true, 4)] // any other value reads as the angry question
    public void GetModifierPicksThePhraseAndThePlace(Phrase phrase, bool inRoom, int which)
    {
        var profile = new GhostProfile
        {
            GiveMeASign = new LevelsModifier(1, -1),
            AreYouAngry = new LevelsModifier(2, -2),
            GiveMeASign_InRoom = new LevelsModifier(3, -3),
            AreYouAngry_InRoom = new LevelsModifier(4, -4),
        };
        Assert.Equal(new LevelsModifier(which, -which), profile.GetModifier(phrase, inRoom));
    }

    [Fact]
    public void TheEnumerationsHaveTheirFixedValues()
    {
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, new[] { Evidence.TempBelowZero, Evidence.HandPrints, Evidence.Sign, Evidence.EMFReader, Evidence.Radio }.Select(e => (int)e));
        Assert.Equal(new[] { 0, 1, 2, 3 }, new[] { Difficulty.Easy, Difficulty.Normal, Difficulty.Hard, Difficulty.Professional }.Select(e => (int)e));
        Assert.Equal((0, 1), ((int)Phrase.GiveMeASign, (int)Phrase.AreYouAngry));
        Assert.Equal((0, 1), ((int)NavigationMode.Room, (int)NavigationMode.NearbyPlayer));
        Assert.True(Difficulty.Professional > Difficulty.Hard);
    }
}

/// <summary>Profiles read from data files in a scratch assets folder.</summary>
public sealed class GhostProfileFileTests : IDisposable
{
    private readonly string savedRoot;
    private readonly string folder;

    public GhostProfileFileTests()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
        savedRoot = Assets.root;
        folder = Path.Combine(Path.GetTempPath(), "ww-ghosts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "Ghosts"));
        Assets.root = folder;
    }

    public void Dispose()
    {
        Assets.root = savedRoot;
        Directory.Delete(folder, recursive: true);
    }

    private void Write(string name, string json) => File.WriteAllText(Path.Combine(folder, "Ghosts", name + ".json"), json);

    [Fact]
    public void AFileNamesItsGhostAndMissingFieldsTakeTheirDefaults()
    {
        Write("Wisp", """{ "speed": 1.5, "evidences": [ { "evidence": "Radio", "chance": 40 } ], "AreYouAngry_InRoom": { "activity": 7, "fear": -2 } }""");
        var p = Assert.Single(GhostProfile.LoadAll());
        Assert.Equal("Wisp", p.name);
        Assert.True(p.useGhost);
        Assert.False(p.isTutorial);
        Assert.Equal(16, p.preHuntDelay);
        Assert.Equal(Difficulty.Easy, p.difficulty);
        Assert.Equal(1.5f, p.speed);
        Assert.Equal(new GhostProfile.EvidenceSlot(Evidence.Radio, 40), Assert.Single(p.evidences));
        Assert.Equal(new GhostProfile.LevelsModifier(7, -2), p.AreYouAngry_InRoom);
        Assert.Equal(default, p.IdleEffect);
        Assert.Empty(p.huntChance);
    }

    [Fact]
    public void TheFolderListsInNameOrder()
    {
        Write("b_second", "{}");
        Write("B_first", "{}");
        Write("a_third", "{}");
        Assert.Equal(new[] { "B_first", "a_third", "b_second" }, GhostProfile.LoadAll().Select(p => p.name));
    }

    [Fact]
    public void AMisspelledFieldIsAnErrorNamingTheFileAndTheField()
    {
        Write("Typo", """{ "huntChanse": [10] }""");
        var e = Assert.Throws<InvalidDataException>(() => GhostProfile.LoadAll());
        Assert.Contains("Typo.json", e.Message);
        Assert.Contains("huntChanse", e.Message);
    }

    [Fact]
    public void AnUnknownEvidenceNameIsAnErrorNamingTheFile()
    {
        Write("Odd", """{ "evidences": [ { "evidence": "Smell", "chance": 10 } ] }""");
        var e = Assert.Throws<InvalidDataException>(() => GhostProfile.LoadAll());
        Assert.Contains("Odd.json", e.Message);
    }
}

public class GhostProfileValidationTests
{
    public GhostProfileValidationTests()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
    }

    private static GhostProfile Good(string name = "Good") => new()
    {
        name = name,
        speed = 1.5f,
        huntDuration = 25,
        walkDuration = 8,
        evidences = [new(Evidence.Radio, 50), new(Evidence.Sign, 80), new(Evidence.EMFReader, 100)],
        huntChance = [10, 20, 30, 40],
        fearMultipliyer = [1, 1, 2, 2],
        skin = "GhostModels/Shade",
        ghostDescription = "A test ghost.",
    };

    [Fact]
    public void AGoodProfileHasNoProblems() => Assert.Empty(Good().Validate());

    [Theory]
    [InlineData("huntChance", "Ghosts/Good.json: huntChance is empty")]
    [InlineData("fearMultipliyer", "Ghosts/Good.json: fearMultipliyer is empty")]
    [InlineData("evidences", "Ghosts/Good.json: evidences is empty")]
    [InlineData("skin", "Ghosts/Good.json: skin is empty")]
    [InlineData("speed", "Ghosts/Good.json: speed must be a positive number (is 0)")]
    [InlineData("huntDuration", "Ghosts/Good.json: huntDuration must be positive (is 0)")]
    [InlineData("chance", "Ghosts/Good.json: evidences[1].chance must be 0 to 100 (is 150)")]
    [InlineData("band", "Ghosts/Good.json: huntChance[2] must be 0 to 100 (is -5)")]
    [InlineData("duplicate", "Ghosts/Good.json: evidences[3] lists Radio again; only the first slot would count")]
    public void AMistakeNamesTheFileAndTheField(string mistake, string expected)
    {
        var p = Good();
        switch (mistake)
        {
            case "huntChance": p.huntChance.Clear(); break;
            case "fearMultipliyer": p.fearMultipliyer.Clear(); break;
            case "evidences": p.evidences.Clear(); break;
            case "skin": p.skin = ""; break;
            case "speed": p.speed = 0; break;
            case "huntDuration": p.huntDuration = 0; break;
            case "chance": p.evidences[1] = new(Evidence.Sign, 150); break;
            case "band": p.huntChance[2] = -5; break;
            case "duplicate": p.evidences.Add(new(Evidence.Radio, 10)); break;
        }
        Assert.Equal(new[] { expected }, p.Validate());
    }

    [Fact]
    public void ARosterNeedsAnEasyGhostATutorialGhostAndDistinctEvidence()
    {
        var a = Good("A");
        var b = Good("B");
        b.difficulty = Difficulty.Hard;
        b.evidences = [new(Evidence.EMFReader, 100), new(Evidence.Radio, 10), new(Evidence.Sign, 10)];
        var problems = GhostProfile.ValidateRoster([a, b]);
        Assert.Contains("Ghosts: no used tutorial ghost", problems);
        Assert.Contains(problems, p => p.StartsWith("Ghosts/B.json: evidences are the same as A's", StringComparison.Ordinal));

        a.difficulty = Difficulty.Normal;
        b.evidences = [new(Evidence.TempBelowZero, 100)];
        var tutorial = Good("T");
        tutorial.isTutorial = true;
        tutorial.difficulty = Difficulty.Normal;
        var noEasy = GhostProfile.ValidateRoster([a, b, tutorial]);
        Assert.Equal(new[] { "Ghosts: no used ghost of difficulty Easy; a new player could never start a mission" }, noEasy);
    }
}
