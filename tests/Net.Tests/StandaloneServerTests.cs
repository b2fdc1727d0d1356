/*
 * Runs the server program as a child process and judges it by its exit code, its output and what
 * connected clients hear. Start launches it; RunToEnd adds reading both streams and waiting, for
 * runs that end by themselves. The exit codes checked are 0 for help and a graceful stop, 1 for a
 * port that cannot be opened and 2 for a refused command line. The last two tests turn to the
 * embedded server and which addresses it binds to.
 */
namespace Wraithwatch.Net.Tests;

using System.Diagnostics;
using System.Runtime.InteropServices;
using Wraithwatch.Net;

/// <summary>The standalone server as its operator runs it: a process, its command line, its signals.</summary>
public sealed class StandaloneServerTests
{
    /// <summary>
    /// Taken from the loaded assembly, so the process runs the same build the tests reference.
    /// </summary>
    private static string serverDll => typeof(Wraithwatch.Server.Program).Assembly.Location;

    /// <summary>
    /// ArgumentList passes each argument on as it stands, so empty ones and ones with spaces or
    /// line breaks reach the server intact. Both streams are redirected, so the caller has to read
    /// them.
    /// </summary>
    private static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(serverDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        return Process.Start(start) ?? throw new InvalidOperationException("the server process did not start");
    }

    private static (int code, string[] output, string[] errors) RunToEnd(params string[] args)
    {
        using var p = Start(args);
        // Both reads start before the wait. A child that fills a pipe nobody reads would block and
        // never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(15_000)) { p.Kill(); Assert.Fail("the server did not exit"); }
        return (p.ExitCode, Lines(output.Result), Lines(errors.Result));
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Numeric rows sit at or beyond the edges, such as 0 and 65536 for the port or 0 and 65 for
    /// the sockets. Others are refused for the combination: the node role without a cluster, or a
    /// cluster without a role.
    /// </summary>
    [Theory]
    [InlineData("--port", "0")]
    [InlineData("--port", "65536")]
    [InlineData("--port", "-1")]
    [InlineData("--port", "99999999999")]
    [InlineData("--port", "")]
    [InlineData("--port", "7350x")]
    [InlineData("--port")]
    [InlineData("--bind", "::1")]
    [InlineData("--bind", "999.1.1.1")]
    [InlineData("--bind", "10.1")]
    [InlineData("--bind")]
    [InlineData("--status-port", "70000")]
    [InlineData("--status-port", "-2")]
    [InlineData("--sockets", "0")]
    [InlineData("--sockets", "65")]
    [InlineData("--logic-threads", "0")]
    [InlineData("--logic-threads", "17")]
    [InlineData("--region", "")]
    [InlineData("--region", "   ")]
    [InlineData("--region", "a\nb")]
    [InlineData("--app-id", "xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx")]
    [InlineData("--max-per-address", "0")]
    [InlineData("--rooms-per-minute", "lots")]
    [InlineData("--role", "boss")]
    [InlineData("--role", "node")]
    [InlineData("--role", "master", "--cluster", "somewhere:11111")]
    [InlineData("--role", "node", "--cluster", "localhost:0")]
    [InlineData("--cluster", "localhost:11111")]
    [InlineData("--role", "all", "--silo-port", "11112")]
    [InlineData("--role", "node", "--cluster", "11111", "--public-host", "example.org")]
    [InlineData("--role", "node", "--cluster", "11111", "--failure-seconds", "0")]
    [InlineData("--frobnicate")]
    [InlineData("7350")]
    public void Every_refused_command_line_is_one_line_and_exit_code_2(params string[] args)
    {
        var (code, output, errors) = RunToEnd(args);
        Assert.Equal(2, code);
        Assert.Empty(output);
        // The operator must get one readable line. The checks below rule out a stack trace and an
        // exception name within it.
        var line = Assert.Single(errors);
        Assert.StartsWith("Wraithwatch.Server: ", line);
        Assert.DoesNotContain("   at ", line);
        Assert.DoesNotContain("Exception", line);
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_with_0()
    {
        var (code, output, errors) = RunToEnd("--help");
        Assert.Equal(0, code);
        Assert.Empty(errors);
        Assert.StartsWith("usage: Wraithwatch.Server", output[0]);
    }

    [Fact]
    public void A_port_another_server_holds_is_one_line_and_exit_code_1()
    {
        // Holds the port until the child has exited, since the using declaration disposes of it
        // only at the end of the test.
        using var taken = new TestServer(new RoomServerOptions { statusPort = -1 });
        var (code, _, errors) = RunToEnd("--port", taken.port.ToString(), "--bind", "127.0.0.1", "--status-port", "off", "--sockets", "1");
        Assert.Equal(1, code);
        Assert.Contains($"could not listen on UDP 127.0.0.1:{taken.port}", Assert.Single(errors));
    }

    /// <summary>
    /// The C library's kill, which returns 0 once the signal is sent. Process.Kill would not do
    /// here, because it ends the process without giving it a chance to shut down.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)]  // SIGINT
    public void A_signal_stops_the_server_gracefully_and_every_client_hears_it_shut_down(int signal)
    {
        Assert.True(OperatingSystem.IsLinux(), "signals are sent with the Linux numbers");
        int port = Pump.FreeUdpPort();
        using var p = Start("--port", port.ToString(), "--bind", "127.0.0.1", "--status-port", "off", "--sockets", "1");
        var output = new List<string>();
        // Output lines arrive on other threads while the test reads the list, so both sides lock
        // it.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
        p.BeginOutputReadLine();
        bool Logged(string text) { lock (output) return output.Exists(l => l.Contains(text)); }
        // Clients and signal have to wait until the server reports that it is listening.
        Assert.True(SpinWait.SpinUntil(() => Logged("listening on UDP"), 15_000), "the server did not start");

        var settings = new ServiceSettings { appId = "wraithwatch-tests", appVersion = "signal", serverHost = "127.0.0.1", serverPort = port };
        using var a = new TestClient("Mira");
        using var b = new TestClient("Jon");
        a.client.Connect(settings);
        b.client.Connect(settings);
        Assert.True(Pump.Until(() => a.Has("master") && b.Has("master"), a, b));
        // Only a enters a room, while b stays connected outside one, so the shutdown has to reach
        // clients in both states.
        a.client.CreateRoom("SIG01", new RoomOptions());
        Assert.True(Pump.Until(() => a.Has("joined"), a, b));

        var clock = Stopwatch.StartNew();
        Assert.Equal(0, kill(p.Id, signal));
        // The 3 second budget is already shorter than the transport's own time-out, so a client
        // that merely noticed the silence would not pass.
        Assert.True(Pump.Until(() => a.Has("disconnected ServerShutdown") && b.Has("disconnected ServerShutdown"), 3000, a, b),
            $"{string.Join(", ", a.notices)} / {string.Join(", ", b.notices)}");
        // At once, not after the transport's time-out (five seconds).
        Assert.True(clock.ElapsedMilliseconds < 2000, $"the clients heard it after {clock.ElapsedMilliseconds} ms");
        Assert.True(p.WaitForExit(10_000), "the server did not exit");
        // The wait with a time limit can return before the redirected output has been fully
        // handled. The one without a limit also waits for that, and the log checks below depend on
        // it.
        p.WaitForExit(); // the output's end
        Assert.Equal(0, p.ExitCode);
        Assert.True(Logged("room server stopped"));
        Assert.True(Logged(signal == 15 ? "SIGTERM: stopping" : "SIGINT: stopping"));
    }

    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData("localhost", "127.0.0.1")]
    [InlineData("LOCALHOST", "127.0.0.1")]
    [InlineData("127.0.1.1", "127.0.1.1")]
    [InlineData("::1", "127.0.0.1")]
    [InlineData("0.0.0.0", "0.0.0.0")]
    [InlineData("192.168.1.20", "0.0.0.0")]
    [InlineData("my-desktop", "0.0.0.0")]
    public void The_embedded_server_opens_to_the_lan_only_when_the_player_chose_a_lan_address(string host, string bind) =>
        Assert.Equal(bind, EmbeddedServer.BindAddressFor(host));

    [Fact]
    public void The_embedded_server_for_the_default_address_answers_nobody_but_this_machine_loopback()
    {
        int port = Pump.FreeUdpPort();
        try
        {
            Assert.NotNull(EmbeddedServer.EnsureRunning("127.0.0.1", port, new RoomServerOptions { statusPort = 0 }));
            // The options ask for status port 0, so the port really opened is read back from the
            // running instance.
            int statusPort = EmbeddedServer.instance!.statusPort;
            Assert.True(EmbeddedServer.ProbeStatus("127.0.0.1", statusPort, 2000));
            // 127.0.0.2 stands in for every other address: a server on all interfaces would answer there too.
            Assert.False(EmbeddedServer.ProbeStatus("127.0.0.2", statusPort, 500));
            using var other = new TestClient("Jon");
            other.client.Connect(new ServiceSettings { serverHost = "127.0.0.2", serverPort = port });
            Assert.True(Pump.Until(() => other.notices.Count > 0, 15_000, other));
            Assert.Equal(["disconnected ConnectFailed"], other.notices);
        }
        finally { EmbeddedServer.Stop(); }
    }
}
