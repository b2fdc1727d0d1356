namespace Wraithwatch.Game.Tests.Multiplayer;

using System.Diagnostics;
using System.Net.Sockets;
using System.Net;
using System.Text.RegularExpressions;
using System.Text;
using WraithEngine.Audio;
using WraithEngine.Core;
using Wraithwatch.Frame;
using Wraithwatch.Game.Tests.Desktop;
using Wraithwatch.Menus;
using Wraithwatch.Multiplayer;
using Wraithwatch.Platform;
using Wraithwatch.Services;
using Xunit.Abstractions;

/// <summary>
/// Two game executables play one online mission, each with its own data folder, input script and trace: against
/// the standalone room server, and against the server the first game starts inside itself.
/// </summary>
public class TwoPlayersRunTests(ITestOutputHelper output) : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("ww-online-").FullName;
    private readonly List<Process> started = new();

    public void Dispose()
    {
        foreach (var p in started)
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        if (Environment.GetEnvironmentVariable("WRAITHWATCH_KEEP_SHOTS") == "1") return;
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }

    /// <summary>A process whose output is gathered as it comes, so a test can wait for a line.</summary>
    private sealed class Running(Process process)
    {
        private readonly StringBuilder text = new();
        public readonly Process process = process;

        public void Add(string? line)
        {
            if (line == null) return;
            lock (text) text.AppendLine(line);
        }

        public string output { get { lock (text) return text.ToString(); } }

        public string? WaitFor(Regex pattern, TimeSpan timeout)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < timeout)
            {
                var m = pattern.Match(output);
                if (m.Success) return m.Groups.Count > 1 ? m.Groups[1].Value : m.Value;
                if (process.HasExited) break;
                Thread.Sleep(50);
            }
            return null;
        }

        public int Finish(TimeSpan timeout)
        {
            if (!process.WaitForExit(timeout))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("a run did not finish:\n" + output);
            }
            process.WaitForExit();
            return process.ExitCode;
        }

        public List<string> traces => output.Split('\n').Select(l => l.TrimEnd('\r'))
            .Where(l => l.StartsWith("TRACE ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(' ', 6) + 1)..]).ToList();
    }

    private Running Start(string dll, params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        psi.Environment["ALSA_CONFIG_PATH"] = Path.Combine(RepoRoot(), ".ci", "asound.conf");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = new Process { StartInfo = psi };
        var running = new Running(p);
        p.OutputDataReceived += (_, e) => running.Add(e.Data);
        p.ErrorDataReceived += (_, e) => running.Add(e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        started.Add(p);
        return running;
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Wraithwatch.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("no repository above the tests");
    }

    /// <summary>A UDP port free on loopback whose next port (the status page) is free for TCP too.</summary>
    private static int FreePortPair()
    {
        for (int tries = 0; tries < 50; tries++)
        {
            using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
            int port = ((IPEndPoint)udp.Client.LocalEndPoint!).Port;
            if (port >= 65535) continue;
            try
            {
                var tcp = new TcpListener(IPAddress.Loopback, port + 1);
                tcp.Start();
                tcp.Stop();
                return port;
            }
            catch (SocketException) { }
        }
        throw new InvalidOperationException("no free port pair");
    }

    /// <summary>A data folder with a saved character who has been through the tutorial.</summary>
    private string DataFolder(string name, string nick, int skin)
    {
        var dir = Path.Combine(folder, name);
        Directory.CreateDirectory(dir);
        var json = "{ \"ints\": {}, \"floats\": {}, \"strings\": { " +
                   $"\"{SaveManager.PlayerConfigSaveKey}\": \"{{\\\"nickName\\\":\\\"{nick}\\\",\\\"skinID\\\":{skin}}}\", " +
                   $"\"{StartScreenManager.TutorialCompleteKey}\": \"Completed\", \"{NetWorkChecker.LinksKey}\": \"\" }} }}";
        File.WriteAllText(Path.Combine(dir, Settings.FileName), json);
        return dir;
    }

    private string Script(string template, string name, Dictionary<string, string> values)
    {
        var text = File.ReadAllText(GameProcess.ScriptFile("Multiplayer", template));
        foreach (var (k, v) in values) text = text.Replace("{" + k + "}", v, StringComparison.Ordinal);
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    private static readonly Dictionary<string, string> leaderTimes = new()
    {
        ["lobbyShot"] = "22", ["start"] = "24", ["walk"] = "28", ["walkEnd"] = "30", ["door"] = "31", ["doorTap"] = "31.5",
        ["emf"] = "33", ["emfTap"] = "33.5", ["emfUse"] = "34.5", ["aim"] = "36", ["shot"] = "37", ["quit"] = "42",
    };

    /// <summary>A team code whose mission (both players on Easy) draws a Murmurer haunting the living room.</summary>
    private const string HuntRoom = "WRA42";

    private static readonly Regex createdCode = new(@"TRACE \S+ net room created ([A-Y]{3}[0-8]{2})", RegexOptions.Compiled);

    private void PlayTheMission(bool embedded, bool window)
    {
        int port = FreePortPair();
        string server = "127.0.0.1:" + port;
        var shots = Path.Combine(folder, "shots");
        Directory.CreateDirectory(shots);
        if (!embedded)
        {
            var room = Start("Wraithwatch.Server.dll", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1");
            Assert.NotNull(room.WaitFor(new Regex("listening"), TimeSpan.FromSeconds(20)));
        }
        string[] mode = window ? ["--size", "1280x720"] : ["--headless"];
        // In a window the lobby's interstitial waits for its close button; headless it closes by itself.
        string adClose = window ? "12.0 click " + AdOverlay.CloseButtonName : "";
        // A speaks the line while holding V on the way up the path, through the standalone server; through the
        // embedded one it never presses V, with the same line ready, and nothing may leave.
        bool talk = !embedded;
        var line = Path.Combine(AppContext.BaseDirectory, VoiceLoopback.LinePath);
        var heardWav = Path.Combine(folder, "b-heard.wav");
        // Through the standalone server the team's code is chosen, so the mission's draws are known (a slow ghost
        // in the living room), and A's ghost hunts once A is done: B waits for it in the living room and dies.
        bool hunt = !embedded;
        string[] huntArgs = hunt ? ["--team", HuntRoom, "--hunt-after", "8"] : [];
        var a = Start("Wraithwatch.dll", [.. mode, "--scene", SceneLoader.StartScreen, "--data-dir", DataFolder("a", "Ada", 2),
            "--server", server, "--trace", "--seconds", "70", "--voice-file", line, .. huntArgs,
            "--input", Script("leader.txt", "a.txt", new(leaderTimes)
            {
                ["shots"] = shots, ["adClose"] = adClose,
                ["talk"] = talk ? "26.5 key-down V" : "", ["talkEnd"] = talk ? "32.0 key-up V" : "",
                ["quit"] = hunt ? "58" : leaderTimes["quit"],
            })]);
        var code = a.WaitFor(createdCode, TimeSpan.FromSeconds(30));
        Assert.True(code != null, "A made no room:\n" + a.output);
        var b = Start("Wraithwatch.dll", [.. mode, "--scene", SceneLoader.StartScreen, "--data-dir", DataFolder("b", "Bea", 1),
            "--server", server, "--trace", "--seconds", "70", "--voice-tap", heardWav,
            "--input", Script("joiner.txt", "b.txt", new() { ["code"] = code!, ["phrase"] = "24", ["phraseSay"] = "24.5", ["aim"] = "27", ["shot"] = "28", ["quit"] = hunt ? "65" : "45", ["shots"] = shots, ["adClose"] = adClose,
                ["enter"] = hunt ? "32 goto /House/Lamps/Lamp_LivingRoom\n32.3 key-down S\n32.8 key-up S" : "" })]);
        int aCode = a.Finish(TimeSpan.FromSeconds(120));
        int bCode = b.Finish(TimeSpan.FromSeconds(120));
        output.WriteLine("A:\n" + a.output);
        output.WriteLine("B:\n" + b.output);
        Assert.Equal(0, aCode);
        Assert.Equal(0, bCode);
        var ta = a.traces;
        var tb = b.traces;

        void InOrder(List<string> traces, params string[] expected)
        {
            int last = -1;
            foreach (var e in expected)
            {
                int at = traces.FindIndex(last + 1, t => t.StartsWith(e, StringComparison.Ordinal));
                Assert.True(at > last, $"no '{e}' after line {last} in:\n{string.Join('\n', traces)}");
                last = at;
            }
        }

        InOrder(ta, $"net room created {code}", "window opened Lobby", $"net room joined {code} as 1", "net player entered 2 Bea",
            "net call sent LoadLevel view 1", "scene Velmor_Map_3", "net avatar spawned 2 Bea",
            "interact /House/Doors/MainDoor_L player", "pickup /EMFReader", "use EMF");
        InOrder(tb, $"net join room {code}", $"net room joined {code} as 2", "window opened Lobby", "net call received LoadLevel view 1 from 1",
            "scene Velmor_Map_3", "net avatar spawned 1 Ada", "net avatar 1 at", "interact /House/Doors/MainDoor_L player 1",
            "pickup /EMFReader player 1", "use EMF player 1");
        // A leaves: B goes back to the lobby; when the room server lived inside A, it went with A, and B is told
        // its connection is lost on the title screen.
        if (embedded) InOrder(tb, "use EMF player 1", "net disconnected", "scene StartScreen");
        else InOrder(tb, "use EMF player 1", "net player left 1 Ada", "scene Lobby");
        // B saw A walk: its avatar stood in more than two places.
        Assert.True(tb.Count(t => t.StartsWith("net avatar 1 at", StringComparison.Ordinal)) > 2);
        // B's phrase reached the master's ghost, whose answer both saw.
        InOrder(tb, "phrase GiveMeASign", "net call sent PunOnSayPhrase view 6");
        InOrder(ta, "net call received PunOnSayPhrase view 6 from 2", "net call sent PunChangeActivity view 10");
        Assert.Contains(tb, t => t.StartsWith("net call received PunChangeActivity view 10 from 1", StringComparison.Ordinal));
        // The same mission on both copies: the same ghost in the same room.
        string Ghost(string text) => string.Join("|", text.Split('\n').Where(l => l.Contains("] Ghost: ") || l.Contains("] Ghost room: ")).Select(l => l.Trim()));
        Assert.NotEqual("", Ghost(a.output));
        Assert.Equal(Ghost(a.output), Ghost(b.output));
        if (hunt)
        {
            // The hunt kills B, and both copies see it: the master sends the kill, B's copy receives it.
            Assert.Equal(HuntRoom, code);
            InOrder(ta, "scene Velmor_Map_3", "state PreHuntState", "state HuntState", "net call sent PunKill view 10");
            InOrder(tb, "scene Velmor_Map_3", "state PreHuntState", "state HuntState", "net call received PunKill view 10 from 1");
            foreach (var run in new[] { a, b })
                Assert.Matches(@"GhostState: HuntState[\s\S]*Ghost: killed \[Player 2\] Bea", run.output);
            Assert.DoesNotContain("Ghost: killed [Player 1]", a.output + b.output);
        }
        // The voice: B heard A's line as it was said, or nothing at all when A never held V.
        var fromA = tb.Where(t => t.StartsWith("voice 1 Ada: ", StringComparison.Ordinal)).ToList();
        if (talk)
        {
            InOrder(tb, "scene Velmor_Map_3", "voice 1 Ada: talking started", "voice 1 Ada: talking stopped");
            InOrder(ta, "voice 1 Ada: talking started", "voice 1 Ada: talking stopped");
            Assert.Matches(@"Voice: [1-9]\d* frames sent in this run", a.output);
        }
        else
        {
            Assert.Empty(fromA);
            Assert.DoesNotContain(ta, t => t.StartsWith("voice ", StringComparison.Ordinal));
            Assert.Contains("Voice: 0 frames sent in this run", a.output);
        }
        // What B heard is compared headless: windows on the virtual display draw a dozen frames a second, and
        // voice sent and played in bursts that long breaks up.
        if (talk && !window)
        {
            var source = VoiceFileInput.ToVoiceFormat(WavFile.Read(File.ReadAllBytes(line), "line"));
            var heard = WavFile.Read(File.ReadAllBytes(heardWav), "heard");
            Assert.Equal(VoiceFormat.SampleRate, heard.sampleRate);
            var (correlation, lag) = VoiceLoopback.BestCorrelation(VoiceLoopback.Envelope(source), VoiceLoopback.Envelope(heard.samples), maxLag: 50);
            output.WriteLine($"B heard A's line: envelope correlation {correlation:0.000} at {lag * VoiceFormat.FrameMs} ms, {heard.samples.Length / (double)VoiceFormat.SampleRate:0.00} s");
            Assert.True(correlation >= 0.8, $"envelope correlation {correlation:0.000} at a lag of {lag * VoiceFormat.FrameMs} ms");
        }
        if (window)
        {
            Assert.True(File.Exists(Path.Combine(shots, "a-sees-b.png")));
            Assert.True(File.Exists(Path.Combine(shots, "b-sees-a.png")));
            Assert.True(File.Exists(Path.Combine(shots, "a-lobby.png")));
        }
    }

    [Fact]
    public void AKilledGameLeavesComesBackByTheCodeAndALostServerEndsOnTheTitle()
    {
        int port = FreePortPair();
        string server = "127.0.0.1:" + port;
        var room = Start("Wraithwatch.Server.dll", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1");
        Assert.NotNull(room.WaitFor(new Regex("listening"), TimeSpan.FromSeconds(20)));
        var aData = DataFolder("a", "Ada", 2);
        var bData = DataFolder("b", "Bea", 1);
        var a = Start("Wraithwatch.dll", "--headless", "--scene", SceneLoader.StartScreen, "--data-dir", aData, "--server", server,
            "--trace", "--seconds", "135", "--input", Script("leader_faults.txt", "a.txt", new() { ["emf"] = "85", ["emfTap"] = "85.5", ["quit"] = "125" }));
        var code = a.WaitFor(createdCode, TimeSpan.FromSeconds(30));
        Assert.True(code != null, "A made no room:\n" + a.output);
        var b = Start("Wraithwatch.dll", "--headless", "--scene", SceneLoader.StartScreen, "--data-dir", bData, "--server", server,
            "--trace", "--seconds", "120", "--input", Script("rejoiner.txt", "b.txt", new() { ["code"] = code!, ["quit"] = "110" }));
        Assert.NotNull(b.WaitFor(new Regex("net level ready Velmor_Map_3 as 2"), TimeSpan.FromSeconds(60)));
        Assert.NotNull(a.WaitFor(new Regex("interact /House/Doors/MainDoor_L player 1"), TimeSpan.FromSeconds(30)) ?? b.WaitFor(new Regex("interact /House/Doors/MainDoor_L player 1"), TimeSpan.FromSeconds(30)));

        // B's game dies without a word (SIGKILL): A sees it go, and the mission goes on.
        b.process.Kill();
        b.process.WaitForExit();
        Assert.NotNull(a.WaitFor(new Regex("net player left 2 Bea"), TimeSpan.FromSeconds(60)));
        Assert.NotNull(a.WaitFor(new Regex("net avatar removed 2"), TimeSpan.FromSeconds(5)));

        // B starts again, enters the same code and is back in the running mission.
        var again = Start("Wraithwatch.dll", "--headless", "--scene", SceneLoader.StartScreen, "--data-dir", bData, "--server", server,
            "--trace", "--seconds", "120", "--input", Script("rejoiner.txt", "b2.txt", new() { ["code"] = code!, ["quit"] = "110" }));
        Assert.NotNull(again.WaitFor(new Regex($"net room joined {code} as 2"), TimeSpan.FromSeconds(40)));
        Assert.NotNull(again.WaitFor(new Regex("net level ready Velmor_Map_3 as 2 with 1 avatars"), TimeSpan.FromSeconds(30)));
        Assert.NotNull(a.WaitFor(new Regex("net player rejoined 2 Bea"), TimeSpan.FromSeconds(10)));
        Assert.True(again.WaitFor(new Regex("pickup /EMFReader player 1"), TimeSpan.FromSeconds(40)) != null,
            "B, back, did not see A take the EMF reader.\nA:\n" + a.output + "\nB:\n" + again.output);

        // The room server dies: both show the lost connection and reach the title, nothing saved lost.
        room.process.Kill();
        Assert.NotNull(a.WaitFor(new Regex("TRACE \\S+ scene StartScreen(?![\\s\\S]*TRACE \\S+ scene Velmor)"), TimeSpan.FromSeconds(30)));
        Assert.NotNull(again.WaitFor(new Regex("net disconnected[\\s\\S]*scene StartScreen"), TimeSpan.FromSeconds(30)));
        Assert.Contains("net disconnected", a.output);
        int aExit = a.Finish(TimeSpan.FromSeconds(120));
        int bExit = again.Finish(TimeSpan.FromSeconds(120));
        output.WriteLine("A:\n" + a.output);
        output.WriteLine("B again:\n" + again.output);
        Assert.Equal(0, aExit);
        Assert.Equal(0, bExit);
        foreach (var data in new[] { aData, bData })
        {
            var saved = File.ReadAllText(Path.Combine(data, Settings.FileName));
            Assert.Contains(SaveManager.PlayerConfigSaveKey, saved);
            Assert.Contains(StartScreenManager.TutorialCompleteKey, saved);
            Assert.Contains(Network.UserIdKey, saved);
        }
    }

    [Fact]
    public void TwoGamesPlayOneMissionThroughTheStandaloneServer() => PlayTheMission(embedded: false, window: false);

    [Fact]
    public void TwoGamesPlayOneMissionThroughTheServerTheFirstStarts() => PlayTheMission(embedded: true, window: false);

    [WindowFact]
    public void TwoWindowsShowEachOthersAvatarInTheHouse()
    {
        if (!GameProcess.hasDisplay) return;
        PlayTheMission(embedded: false, window: true);
    }
}
