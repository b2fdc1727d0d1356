namespace Wraithwatch.Game.Tests.Desktop;
/// <summary>A whole haunting through the real executable: provoked in its room, the ghost peaks, hunts and kills.</summary>
public class HauntingRunTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("ww-haunt-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dataDir, true); }
        catch (IOException) { }
    }

    [Fact]
    public void TheGhostProvokedInItsRoomPeaksHuntsAndKills()
    {
        // The room's name seeds the mission: for K7Q2M an Easy ghost haunts the bathroom.
        var r = GameProcess.Run(TimeSpan.FromMinutes(4), "--headless", "--scene", "Velmor_Map_3", "--room", "K7Q2M",
            "--seconds", "400", "--input", GameProcess.ScriptFile("Desktop", "haunting.txt"), "--trace", "--data-dir", dataDir);
        Assert.True(r.exitCode == 0, r.stdout + r.stderr);
        Assert.Contains("Ghost room: Bathroom", r.stdout);
        var states = r.stdout.Split('\n').Where(l => l.Contains("GhostState: ")).Select(l => l[(l.IndexOf("GhostState: ") + 12)..].Trim()).ToList();
        int preHunt = states.IndexOf("PreHuntState");
        Assert.True(preHunt >= 0, string.Join(", ", states));
        Assert.Equal("HuntState", states[preHunt + 1]);
        int kill = r.stdout.IndexOf("Ghost: killed [Player 1]", StringComparison.Ordinal);
        Assert.True(kill > r.stdout.IndexOf("GhostState: HuntState", StringComparison.Ordinal), "the kill comes during the hunt");
        Assert.Contains("window opened YouDead", r.stdout);
    }
}
