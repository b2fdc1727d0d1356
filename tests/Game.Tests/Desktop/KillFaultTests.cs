/*
 * Kills the running game over and over and checks its data folder after each run. The test seeds
 * one folder per lane, then the lanes run in parallel, alternating between the mission script and
 * the settings loop. RunAndKill starts the game as a child process and picks the moment to kill
 * it, and CheckFiles then opens the same folder from the test process. Settings is a static store
 * shared by the lanes, so they open it only while holding storeGate and put it back with UseMemory
 * before letting go. The game runs themselves take no lock and overlap freely.
 */
namespace Wraithwatch.Game.Tests.Desktop;

using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text;
using WraithEngine.Core;
using WraithEngine.Imaging;
using Wraithwatch.Frame;
using Wraithwatch.Menus;
using Wraithwatch.Platform;
using Wraithwatch.Services;
using Wraithwatch.Tools;

/// <summary>
/// The game killed (SIGKILL) at random moments of a scripted mission and of a loop that changes settings as fast
/// as it can: afterwards every file is its old or its new self, never torn, and nothing the player made is lost.
/// Each lane keeps one data folder from kill to kill, as a player whose machine keeps dying would.
/// </summary>
public class KillFaultTests : IDisposable
{
    /// <summary>
    /// Four lanes of eight give at most 32 kills, and the test demands 30 in total, so changing
    /// either number means revisiting the final asserts.
    /// </summary>
    private const int Lanes = 4;
    private const int KillsPerLane = 8;
    private const string SeedVariable = "WRAITHWATCH_KILL_SEED";
    /// <summary>
    /// Used both as the button names the loop clicks and as the values CheckFiles accepts for the
    /// stored "Language".
    /// </summary>
    private static readonly string[] languages = ["Deutsch", "English", "Italiano", "Polski"];
    /// <summary>
    /// Settings points at one folder at a time for the whole process. Without this lock one lane
    /// could open its folder while another is still reading its own.
    /// </summary>
    private static readonly object storeGate = new();

    private readonly Xunit.Abstractions.ITestOutputHelper output;
    private readonly string root = Directory.CreateTempSubdirectory("ww-kill-").FullName;

    public KillFaultTests(Xunit.Abstractions.ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        Settings.UseMemory();
        try { Directory.Delete(root, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The mutable state of one lane. A single parallel body works on each lane, so the counters
    /// and the Random need no lock, and the test reads them only after Parallel.ForEach has
    /// returned.
    /// </summary>
    private sealed class Lane(int index, string dataDir, Random random)
    {
        public readonly int index = index;
        public readonly string dataDir = dataDir;
        public readonly Random random = random;
        public int kills;
        public int missionKills;
        public int loopKills;
        /// <summary>
        /// Once set it stays set: later runs of the lane reuse the folder, so the photo must
        /// survive their kills too.
        /// </summary>
        public bool gallerySaved;
        public readonly StringBuilder story = new();
    }

    [Fact]
    public void KilledAtRandomMomentsEveryFileIsOldOrNewAndNothingThePlayerMadeIsLost()
    {
        // An unset or unparsable variable falls back to a random seed. Lane i draws from seed + i,
        // so seed 100 gives the lanes 100 to 103. A replay repeats the drawn delays, not the exact
        // instruction at which the game dies.
        int seed = int.TryParse(Environment.GetEnvironmentVariable(SeedVariable), CultureInfo.InvariantCulture, out var s) ? s : Random.Shared.Next();
        output.WriteLine($"kill moments drawn from seed {seed} (set {SeedVariable} to replay)");

        var mission = Path.Combine(root, "mission.txt");
        File.WriteAllText(mission, File.ReadAllText(GameProcess.ScriptFile("Desktop", "mission.txt")).Replace("{shots}", Path.Combine(root, "shots")));
        var loop = Path.Combine(root, "settings_loop.txt");
        File.WriteAllText(loop, SettingsLoop());

        // ToList matters: a lazy query would build new Lane objects at each enumeration, and the
        // counts summed at the end would all be zero.
        var lanes = Enumerable.Range(0, Lanes).Select(i => new Lane(i, Path.Combine(root, $"lane{i}"), new Random(seed + i))).ToList();
        foreach (var lane in lanes) Seed(lane.dataDir);

        var failures = new List<string>();
        Parallel.ForEach(lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
        {
            try
            {
                // Some runs end before their kill lands, so a lane may try up to 24 times for its
                // 8 kills. Even attempts play the mission and odd ones the loop; with no misses a
                // lane gets 4 of each, or 16 of each over all lanes, against the 10 demanded
                // below.
                for (int attempt = 0; lane.kills < KillsPerLane && attempt < KillsPerLane * 3; attempt++)
                {
                    bool missionRun = attempt % 2 == 0;
                    // An earlier kill may have left either switch at 0, so both are set again
                    // before each loop run.
                    if (!missionRun) lock (storeGate) ResetToggles(lane.dataDir);
                    bool killed = missionRun ? RunMission(lane, mission) : RunLoop(lane, loop);
                    if (killed)
                    {
                        lane.kills++;
                        if (missionRun) lane.missionKills++;
                        else lane.loopKills++;
                    }
                    // Checked after each run, killed or not, because the next run builds on
                    // whatever this one left behind.
                    lock (storeGate) CheckFiles(lane);
                }
            }
            catch (Exception e)
            {
                // A failed assert ends only its own lane. The message carries the lane's story,
                // the list of runs that led up to the failure, and the list is locked because
                // several lanes may fail at once.
                lock (failures) failures.Add($"lane {lane.index}: {e.Message}\n{lane.story}");
            }
        });

        foreach (var lane in lanes) output.WriteLine($"lane {lane.index}: {lane.missionKills} kills in the mission, {lane.loopKills} in the settings loop, gallery saved: {lane.gallerySaved}");
        Assert.True(failures.Count == 0, $"seed {seed}:\n" + string.Join("\n\n", failures));
        Assert.True(lanes.Sum(l => l.kills) >= 30, $"only {lanes.Sum(l => l.kills)} kills landed");
        Assert.True(lanes.Sum(l => l.missionKills) >= 10 && lanes.Sum(l => l.loopKills) >= 10);
    }

    /// <summary>
    /// The settings window open, its switches (on the sound page) and language buttons (on the game page) clicked every
    /// 50 ms for 30 s.
    /// </summary>
    private static string SettingsLoop()
    {
        // Each round is 8 clicks 0.05 s apart, or 0.4 s, and picks the next language: Deutsch from
        // 0.50 s, English from 0.90 s, and Deutsch again from 2.10 s. The limit is tested only
        // between rounds, so the 74th starts at 29.70 s and the quit comes at 30.10 s, inside the
        // 40 s that RunLoop allows.
        var lines = new List<string> { "0.3 click SettingsButton" };
        double t = 0.5;
        for (int i = 0; t < 30; i++)
        {
            foreach (var name in new[] { "TabSOUND", "SoundOn", "MusicOn", "TabGAME", languages[i % languages.Length], "TabSOUND", "SoundOff", "MusicOff" })
            {
                lines.Add(FormattableString.Invariant($"{t:0.00} click {name}"));
                t += 0.05;
            }
        }
        lines.Add(FormattableString.Invariant($"{t:0.00} quit"));
        return string.Join('\n', lines) + "\n";
    }

    private const string Nick = "Ada";

    /// <summary>What the player made before: a character, the training done, a photo in the gallery, a shot on disk.</summary>
    private static void Seed(string dataDir)
    {
        // What is written here is what CheckFiles later demands: the nickname, the tutorial flag,
        // the Murmurer photo and photo_1.png. Change the two together.
        lock (storeGate)
        {
            Settings.Open(dataDir);
            var save = new SaveManager();
            var photo = new Image(8, 6);
            photo.Fill(new Color32(70, 80, 90, 255));
            save.SetGhostPhoto("Murmurer", new Texture(photo));
            save.SetPlayerConfig(new PlayerConfig(Nick, 1));
            Settings.SetString(StartScreenManager.TutorialCompleteKey, "Completed");
            // This reopens the folder and then switches the store to memory, so the other settings
            // have to be written before it.
            ResetToggles(dataDir);
            Settings.UseMemory();
        }
        Directory.CreateDirectory(Path.Combine(dataDir, PhotoCamera.PhotoFolder));
        var shot = new Image(16, 12);
        shot.Fill(new Color32(5, 6, 7, 255));
        File.WriteAllBytes(Path.Combine(dataDir, PhotoCamera.PhotoFolder, "photo_1.png"), shot.EncodePng());
    }

    /// <summary>The loop's clicks start from both switches on.</summary>
    private static void ResetToggles(string dataDir)
    {
        Settings.Open(dataDir);
        Settings.SetInt(SoundManager.SoundKey, 1);
        Settings.SetInt(SoundManager.MusicKey, 1);
        Settings.UseMemory();
    }

    private bool RunMission(Lane lane, string script)
    {
        // Half the kills fall anywhere in the run, half just around the gallery's save at the car.
        bool atTheCar = lane.random.Next(2) == 0;
        // All three numbers are drawn whichever branch is used, so each mission attempt consumes
        // the same amount of the lane's random sequence. This delay lies between 0.15 and 3.45 s
        // after the start; the next one is at most 0.15 s after the gallery opens.
        double at = 0.15 + lane.random.NextDouble() * 3.3;
        double afterGallery = lane.random.NextDouble() * 0.15;
        return RunAndKill(lane, "mission", atTheCar ? null : at, atTheCar ? ("window opened Gallery", afterGallery) : null,
            "--headless", "--scene", "Velmor_Map_3", "--room", "K7Q2M", "--seconds", "75", "--input", script, "--trace");
    }

    /// <summary>
    /// The kill falls 0.2 to 1.4 s after the process is started, long before the script's own quit.
    /// </summary>
    private bool RunLoop(Lane lane, string script) =>
        RunAndKill(lane, "settings loop", 0.2 + lane.random.NextDouble() * 1.2, null, "--headless", "--seconds", "40", "--input", script, "--trace");

    /// <summary>Starts the game and kills it at a time after the start, or a time after a line of its output.</summary>
    private bool RunAndKill(Lane lane, string name, double? atSeconds, (string line, double seconds)? afterLine, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Wraithwatch.dll");
        // The dll runs directly under the dotnet host, so the process killed below is the game
        // itself and not a wrapper around it.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(lane.dataDir);

        var lines = new List<string>();
        using var p = new Process { StartInfo = psi };
        // Started before the process, so a fixed kill time includes the time the runtime needs to
        // come up.
        var clock = Stopwatch.StartNew();
        // Holds the kill moment in seconds on the clock above. It is set at once for a fixed time,
        // or by the output handler when the trigger line appears. TrySetResult keeps the first
        // value, so a repeated trigger line does not move the moment.
        var killAt = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (atSeconds.HasValue) killAt.TrySetResult(atSeconds.Value);
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            // The handler runs on another thread than the polling loop, hence the lock here and
            // around the copy taken at the end.
            lock (lines) lines.Add(e.Data);
            if (afterLine is { } trigger && e.Data.Contains(trigger.line, StringComparison.Ordinal))
                killAt.TrySetResult(clock.Elapsed.TotalSeconds + trigger.seconds);
        };
        p.ErrorDataReceived += (_, _) => { };
        p.Start();
        // Both streams have to be read all the time, or a full pipe would block the game while it
        // writes. The error text is dropped.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();

        bool killed = false;
        // Polls every 2 ms. If the trigger line never comes, the loop ends with the game or after
        // 60 s, and the run does not count as a kill.
        while (!p.HasExited && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (killAt.Task.IsCompleted && clock.Elapsed.TotalSeconds >= killAt.Task.Result)
            {
                try
                {
                    p.Kill(); // SIGKILL: no finally, no flush, no goodbye
                    killed = true;
                }
                catch (InvalidOperationException) { } // it ended by itself just then
                break;
            }
            Thread.Sleep(2);
        }
        if (!p.WaitForExit(60_000)) throw new TimeoutException("the game neither ended nor died");
        // The overload with a timeout can return while output is still on its way. This one also
        // waits for the redirected streams to end, so the lines copied below are complete.
        p.WaitForExit();
        // Kill may succeed just as the game finishes by itself. An exit code of 0 then shows a
        // normal end, while a SIGKILL gives 128 + 9 = 137.
        killed &= p.ExitCode != 0;

        string[] seen;
        lock (lines) seen = lines.ToArray();
        // What the game said it had done before it died must be on disk.
        if (seen.Any(l => l.Contains("window closed Gallery", StringComparison.Ordinal))) lane.gallerySaved = true;
        lane.story.AppendLine(FormattableString.Invariant(
            $"{name} {(killed ? "killed" : "ended")} at {clock.Elapsed.TotalSeconds:0.000} s, last line: {seen.LastOrDefault()}"));
        return killed;
    }

    /// <summary>
    /// The caller must hold storeGate, since this switches the shared store to the lane's folder.
    /// </summary>
    private static void CheckFiles(Lane lane)
    {
        var dir = lane.dataDir;
        Settings.Open(dir);
        try
        {
            var problems = Settings.TakeProblems();
            Assert.True(problems.Count == 0, "the store was not sound after a kill: " + string.Join(" | ", problems));
            // No damaged copy set aside, and no temporary left once the store has opened.
            Assert.DoesNotContain(Directory.GetFileSystemEntries(dir), f => Path.GetFileName(f).StartsWith(Settings.FileName + ".", StringComparison.Ordinal));

            var save = new SaveManager();
            save.Load();
            // Asked again because loading the gallery and the character can turn up problems that
            // opening the store did not.
            Assert.Empty(Settings.TakeProblems());
            Assert.Equal(Nick, save.GetPlayerConfig().nickName);
            Assert.Equal("Completed", Settings.GetString(StartScreenManager.TutorialCompleteKey));
            Assert.True(save.TryGetGhostPhoto("Murmurer", out var earlier) && earlier.image != null, "the earlier photo is gone");
            // Demanded only after some run of this lane reported the gallery closed; a kill before
            // that may rightly leave no Lampwick photo.
            if (lane.gallerySaved)
                Assert.True(save.TryGetGhostPhoto("Lampwick", out var caught) && caught.image != null, "the mission's photo is gone");
            // The default of -1 makes a missing key fail, so the switch must be both present and 0
            // or 1.
            Assert.Contains(Settings.GetInt(SoundManager.SoundKey, -1), new[] { 0, 1 });
            Assert.Contains(Settings.GetInt(SoundManager.MusicKey, -1), new[] { 0, 1 });
            // Seed stores no language, so the key may be absent until a click on a language button
            // has been saved.
            if (Settings.HasKey("Language")) Assert.Contains(Settings.GetString("Language"), languages);
        }
        finally
        {
            Settings.UseMemory();
        }

        var analytics = Path.Combine(dir, LocalAnalyticsService.FileName);
        if (File.Exists(analytics))
        {
            foreach (var line in File.ReadAllLines(analytics))
            {
                // Each line must be a whole JSON object with a non-empty "event". A half-written
                // last line makes Parse throw, which fails the lane.
                using var doc = JsonDocument.Parse(line);
                Assert.False(string.IsNullOrEmpty(doc.RootElement.GetProperty("event").GetString()));
            }
        }
        var photos = Directory.GetFiles(Path.Combine(dir, PhotoCamera.PhotoFolder), "*.png");
        Assert.Contains(photos, p => Path.GetFileName(p) == "photo_1.png");
        foreach (var photo in photos) Assert.True(Image.Load(photo) != null, $"{Path.GetFileName(photo)} is torn");
    }
}
