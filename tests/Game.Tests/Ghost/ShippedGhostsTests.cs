/*
 * Checks the ghost profiles that ship with the game as data, then plays a small model of their
 * activity to see how soon they peak. xUnit builds a new instance for each test, so the
 * constructor loads the profiles afresh and splits them into two lists: all, which includes the
 * tutorial's ghost, and roster, which leaves it out. The data tests look for missing bands,
 * numbers out of range and types too alike. The last two tests run SecondsToFirstPeak, so retuning
 * a profile can fail there although its own ranges still pass.
 */
namespace Wraithwatch.Game.Tests.Ghost;

using WraithEngine.Core;
using Wraithwatch.Ghost;

/// <summary>The ghost roster shipped in assets/Ghosts.</summary>
public class ShippedGhostsTests
{
    private static readonly string[] models = ["GhostModels/Wraith", "GhostModels/Shade", "GhostModels/Hag"];
    private readonly List<GhostProfile> all;
    private readonly List<GhostProfile> roster; // used, not the tutorial's

    /// <summary>
    /// Engine, settings and log are reset before the profiles load, so that leftovers of an earlier
    /// test cannot colour these lists.
    /// </summary>
    public ShippedGhostsTests()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
        all = GhostProfile.LoadAll();
        roster = all.Where(p => p.useGhost && !p.isTutorial).ToList();
    }

    [Fact]
    public void EveryFileLoadsAndTheRosterHasNoMistakes()
    {
        Assert.NotEmpty(all);
        Assert.Empty(GhostProfile.ValidateRoster(all));
    }

    [Fact]
    public void AtLeastEightTypesOverAllFourDifficulties()
    {
        Assert.True(roster.Count >= 8, $"only {roster.Count} ghost types");
        foreach (var d in Enum.GetValues<Difficulty>())
            Assert.Contains(roster, p => p.difficulty == d);
        Assert.Equal(roster.Count, roster.Select(p => p.name).Distinct().Count());
    }

    [Fact]
    public void TheTutorialGhostShowsTheEmfReaderAndWritesEveryTime()
    {
        var tutorial = Assert.Single(all, p => p.isTutorial);
        Assert.True(tutorial.useGhost);
        Assert.True(tutorial.ContainsEvidence(Evidence.EMFReader, false));
        Assert.True(tutorial.ContainsEvidence(Evidence.Sign, false));
        // The tutorial's lessons must not depend on luck.
        Assert.All(tutorial.evidences, s => Assert.Equal(100, s.chance));
    }

    [Fact]
    public void EachTypeLeavesThreeKindsAndNoTwoTheSameThree()
    {
        foreach (var p in all)
            Assert.True(p.evidences.Select(s => s.evidence).Distinct().Count() == 3, $"{p.name} does not list three kinds of evidence");
        // Sorting before joining makes slot order irrelevant: the same three kinds listed in
        // another order give the same string and count as a repeat.
        var sets = all.Select(p => string.Join(",", p.evidences.Select(s => s.evidence).OrderBy(e => e))).ToList();
        Assert.Equal(sets.Count, sets.Distinct().Count());
    }

    [Fact]
    public void EveryTypeHasFourFearBandsAModelAndADescription()
    {
        foreach (var p in all)
        {
            Assert.True(p.huntChance.Count == 4, $"{p.name}: huntChance needs four bands");
            Assert.True(p.fearMultipliyer.Count == 4, $"{p.name}: fearMultipliyer needs four bands");
            // Zip pairs each band with the next, so four bands give three pairs; equal neighbours
            // pass and only a drop fails.
            Assert.True(p.huntChance.Zip(p.huntChance.Skip(1)).All(b => b.First <= b.Second), $"{p.name}: hunts should not get rarer as fear grows");
            // The ghost truncates the multiplier: a band below 1 would freeze its activity.
            Assert.True(p.fearMultipliyer.All(m => m >= 1f), $"{p.name}: a fear band multiplies by less than 1");
            Assert.Contains(p.skin, models);
            Assert.True(p.ghostDescription.Split(". ").Length >= 3, $"{p.name}: the description should be a few sentences");
        }
    }

    [Fact]
    public void HuntsLastTwentyToFortySeconds()
    {
        foreach (var p in all)
        {
            Assert.InRange(p.huntDuration, 20, 40);
            Assert.InRange(p.preHuntDelay, 8, 25);
            Assert.InRange(p.walkDuration, 3, 20);
            Assert.InRange(p.speed, 0.8f, 3f);
        }
    }

    [Fact]
    public void EveryTypeHasItsOwnCharacter()
    {
        // Joins the tuning values into one string, so two types clash only when all the listed
        // values print the same.
        static string Numbers(GhostProfile p) => string.Join("|",
            p.speed, p.preHuntDelay, p.huntDuration, p.walkDuration,
            p.GiveMeASign, p.AreYouAngry, p.GiveMeASign_InRoom, p.AreYouAngry_InRoom, p.IdleEffect,
            string.Join(",", p.huntChance), string.Join(",", p.fearMultipliyer));
        var numbers = all.Select(Numbers).ToList();
        Assert.Equal(numbers.Count, numbers.Distinct().Count());
    }

    /// <summary>
    /// The ghost's activity rule: each change is multiplied by the fear band's multiplier (truncated), the
    /// level is clamped to 0..100, and 100 is the peak. Fear selects the band: ceil(max(fear,1)/100*count)-1.
    /// </summary>
    private static int SecondsToFirstPeak(GhostProfile p, bool inRoom, int phraseEvery, int limit = 1200)
    {
        int activity = 0, fear = 0, said = 0;
        // With four bands, fear 0 is raised to 1 and gives ceil(0.04)-1 = 0; fear 25 still gives
        // 0, 26 gives 1 and 100 gives 3. Without the raise, fear 0 would give index -1.
        int Band(int count) => (int)MathF.Ceiling(Math.Max(fear, 1) / 100f * count) - 1;
        bool Change(GhostProfile.LevelsModifier m)
        {
            // The band comes from the fear before this change, because fear is updated on the next
            // line. A multiplier of 2.5 counts as 2, so activity 40 with a change of 6 becomes 52.
            activity = Math.Clamp(activity + m.activity * (int)p.fearMultipliyer[Band(p.fearMultipliyer.Count)], 0, 100);
            fear = Math.Clamp(fear + m.fear, 0, 100);
            return activity == 100;
        }
        for (int t = 1; t <= limit; t++)
        {
            // The idle change comes first in each second, so a peak it causes returns before a
            // phrase due in that second is counted.
            if (inRoom && Change(p.IdleEffect)) return t;
            if (phraseEvery > 0 && t % phraseEvery == 0)
            {
                var phrase = said++ % 2 == 0 ? Phrase.GiveMeASign : Phrase.AreYouAngry;
                if (Change(p.GetModifier(phrase, inRoom))) return t;
            }
        }
        // No peak within the limit returns a huge number, which fails an upper bound and pushes up
        // any average it enters.
        return int.MaxValue;
    }

    [Fact]
    public void AProvokedGhostPeaksWithinAFewMinutes()
    {
        // A player in the ghost's room asking a question every 10 seconds, alternating the two phrases.
        foreach (var p in roster.Append(all.Single(g => g.isTutorial)))
            Assert.True(SecondsToFirstPeak(p, inRoom: true, phraseEvery: 10) <= 210, $"{p.name} takes too long to peak");
    }

    [Fact]
    public void HarderGhostsPeakSoonerOnAverage()
    {
        // Average throws on an empty sequence, so each difficulty needs at least one type in the
        // roster.
        double Mean(Difficulty d) => roster.Where(p => p.difficulty == d).Average(p => SecondsToFirstPeak(p, true, 10));
        Assert.True(Mean(Difficulty.Easy) > Mean(Difficulty.Normal));
        Assert.True(Mean(Difficulty.Normal) > Mean(Difficulty.Hard));
        Assert.True(Mean(Difficulty.Hard) >= Mean(Difficulty.Professional));
    }
}
