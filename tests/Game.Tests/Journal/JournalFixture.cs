namespace Wraithwatch.Game.Tests.Journal;

using Injection;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.UI;
using Wraithwatch.Ghost;
using Wraithwatch.Journal;
using Wraithwatch.Menus;
using Wraithwatch.Platform;

/// <summary>A level ghost of known fear and type, standing in for the ghost controller.</summary>
public sealed class StillGhost : ILevelGhost
{
    public int fearLevel { get; set; }
    public GhostProfile? profile { get; set; }
    public int resets;
    public readonly List<int> fearChanges = new();
    public void ResetActivity() => resets++;
    /// <summary>
    /// Keeps the change as it was asked for, before clamping: fear 90 with a change of 20 records
    /// 20 but ends at 100.
    /// </summary>
    public void ChangeFear(int value)
    {
        fearChanges.Add(value);
        fearLevel = Math.Clamp(fearLevel + value, 0, 100);
    }
}

/// <summary>A scene with a canvas and a window manager, the journal's templates and three ghost types.</summary>
public abstract class JournalFixture : IDisposable
{
    protected readonly List<string> trace = new();
    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate that was subscribed.
    /// </summary>
    private readonly Action<string, string> onTrace;
    protected WindowsManager manager;
    protected readonly StillGhost ghost = new();

    // Cold lists freezing and fingerprints; Echo lists EMF and writing; Drift lists EMF and freezing.
    protected static readonly GhostProfile cold = Profile("Cold", Evidence.TempBelowZero, Evidence.HandPrints);
    protected static readonly GhostProfile echo = Profile("Echo", Evidence.EMFReader, Evidence.Sign);
    protected static readonly GhostProfile drift = Profile("Drift", Evidence.EMFReader, Evidence.TempBelowZero);
    /// <summary>
    /// The constructor's lambda reads this field when called, so a test may assign a new list and
    /// the next opening sees it.
    /// </summary>
    protected List<GhostProfile> roster = [cold, echo, drift];

    protected JournalFixture()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
        Platform.UseHeadless();
        PlainWindows.Register();
        DialogWindows.Register();
        JournalWindows.Register();
        LoadScreenContent.Register();
        WindowsManager.journalTutorialMode = false;
        DashboardWindow.ClearChoices();
        FinalGhostChoice.isPhoto = false;
        LevelGhost.current = ghost;
        LevelGhost.availableGhosts = () => roster;
        ghost.profile = echo;
        // Other kinds of trace entry are dropped, so tests can compare the whole list exactly.
        onTrace = (kind, detail) => { if (kind is "window" or "event") trace.Add($"{kind} {detail}"); };
        Trace.OnEvent += onTrace;
        manager = NewManager();
    }

    public virtual void Dispose()
    {
        Trace.OnEvent -= onTrace;
        Time.timeScale = 1f;
        WindowsManager.journalTutorialMode = false;
        // Read before the engine is reset; a failure thrown from Dispose counts against the test
        // that just ran.
        Assert.Equal(0, Engine.errorCount);
        Engine.Reset();
        Platform.UseHeadless();
    }

    /// <summary>
    /// Each slot gets a chance of 50, and whatever is not set here keeps the profile's default.
    /// </summary>
    protected static GhostProfile Profile(string name, params Evidence[] evidence) => new()
    {
        name = name,
        evidences = evidence.Select(e => new GhostProfile.EvidenceSlot(e, 50)).ToList(),
    };

    protected static WindowsManager NewManager()
    {
        var canvas = UIFactory.Canvas("Canvas");
        var m = new GameObject("[Windows Manager]").AddComponent<WindowsManager>();
        m.canvasTransform = canvas.transform;
        // Injection goes last, when the manager is already in the scene for it to find.
        AutoInjector.InjectScene();
        return m;
    }

    protected DashboardWindow OpenJournal() => Assert.IsType<DashboardWindow>(manager.Open(WindowType.Dashboard, null));

    /// <summary>Presses the cell's visible button, as a player's tap does.</summary>
    protected static void Tap(EvidenceTogle cell) => (cell.isTogle ? cell.unTogleButton! : cell.togleButton!).Click();
    /// <summary>
    /// Goes by which button is active, where the evidence version goes by the cell's state.
    /// </summary>
    protected static void Tap(GhostTogle cell) => (cell.togleButton!.gameObject.activeSelf ? cell.togleButton : cell.unTogleButton!).Click();

    protected static EvidenceTogle CellOf(DashboardWindow w, Evidence e) => w.evidences.Single(c => c.currentClue == e);
    protected static GhostTogle CellOf(IEnumerable<GhostTogle> cells, GhostProfile p) => cells.Single(c => c.profile == p);

    /// <summary>
    /// Names come in cell order, which the tests compare exactly; a hidden cell is one the marked
    /// evidence rules out.
    /// </summary>
    protected static string[] Selectable(DashboardWindow w) => w.ghosts.Where(g => !g.isHidden).Select(g => g.profile!.name).ToArray();
    protected static string[] Marked(IEnumerable<GhostTogle> cells) => cells.Where(g => g.isTogle).Select(g => g.profile!.name).ToArray();
}
