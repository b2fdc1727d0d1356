/*
 * Checks that shader program keys saved by one run are loaded by the next, and that a renderer
 * compiles such keys ahead of use. The first class works on files in a cache folder and needs no
 * window; the second takes the shared window and returns early without one.
 */
namespace Wraithwatch.EngineTests.Rendering;

using WraithEngine.Assets;
using WraithEngine.Rendering;
using Wraithwatch.EngineTests.Core;
using Xunit.Abstractions;

public class ProgramListTests : CacheFolderTest
{
    [Fact]
    public void KeysKeptByOneRunAreReadByTheNextWithoutRepeats()
    {
        Assert.Empty(ProgramList.Load());
        ProgramList.Save(new[] { 100, 110, 111 });
        ProgramList.Save(new[] { 111, 1103 });
        Assert.Equal(new[] { 100, 110, 111, 1103 }, ProgramList.Load());
    }

    [Fact]
    public void LinesThatAreNoKeyAreSkippedAndTheListStaysShort()
    {
        // Only 101 and 1102 survive: blanks around a number are allowed, while a negative, a
        // non-number and a value too large for an int are dropped.
        File.WriteAllLines(ProgramList.path!, new[] { "101", "", "-4", "x12", " 1102 ", "99999999999" });
        Assert.Equal(new[] { 101, 1102 }, ProgramList.Load());
        ProgramList.Save(Enumerable.Range(0, 500));
        var kept = ProgramList.Load();
        Assert.Equal(ProgramList.MaxKeys, kept.Count);
        // The newest keys are kept at the end, so the cap drops the oldest.
        Assert.Equal(499, kept[^1]);
    }

    [Fact]
    public void WithoutAFolderNothingIsKept()
    {
        BakeCache.folder = null;
        ProgramList.Save(new[] { 100 });
        Assert.Empty(ProgramList.Load());
        Assert.Empty(Directory.GetFiles(dir.path));
    }
}

[Collection("Window"), Trait("Category", "Window")]
public class ProgramPrewarmTests(WindowFixture window, ITestOutputHelper output)
{
    [WindowFact]
    public void KeysOfProgramsNotYetMadeAreCompiledAndOthersSkipped()
    {
        if (!window.Begin(output)) return;
        var renderer = window.renderer!;
        // Lit, vertex colours, two spots and five points; then keys that name no program.
        int wanted = (LitShader.ProgramLit * 2 + 1) * 100 + 2 * 10 + 5;
        // The renderer outlives each test, so this program may already exist; then Prewarm must
        // report 0 instead of 1.
        bool had = renderer.programKeys.Contains(wanted);
        int made = renderer.Prewarm(new[] { wanted, wanted, -1, LitShader.ProgramCount * 2 * 100, 99 });
        Assert.Contains(wanted, renderer.programKeys);
        Assert.Equal(had ? 0 : 1, made);
        Assert.Equal(0, renderer.Prewarm(new[] { wanted }));
    }
}
