/*
 * Runs the server as child dotnet processes on loopback and hands tests clients that are connected
 * to it. The constructor starts the primary master and waits for it, then any further masters,
 * then the nodes. Readiness and room placement are both read from the processes' output, which
 * Start queues into each Member as it arrives. Connected, InRoom and RoomsOnTwoNodes build on one
 * another, and the clients they return are the caller's to dispose. Dispose kills the nodes first
 * and the primary last.
 */
namespace Wraithwatch.Net.Tests.Cluster;

using System.Collections.Concurrent;
using System.Diagnostics;
using Wraithwatch.Net;

/// <summary>A master and room nodes as real server processes on loopback, each on free ports.</summary>
public sealed class ClusterProcesses : IDisposable
{
    /// <summary>Short, so a killed node is forgotten within a couple of seconds.</summary>
    public const double FailureSeconds = 2;

    public sealed class Member(Process process, int port)
    {
        public readonly Process process = process;
        public readonly int port = port;
        /// <summary>
        /// Filled by the output handlers while a test scans it, so it must be a concurrent
        /// collection.
        /// </summary>
        public readonly ConcurrentQueue<string> output = new();
        /// <summary>
        /// Searches everything printed since the process started, so a line from an earlier test
        /// matches as well.
        /// </summary>
        public bool Said(string text) => output.Any(l => l.Contains(text, StringComparison.Ordinal));
        /// <summary>Whether the line comes within a few seconds (the output arrives through a pipe).</summary>
        public bool Says(string text)
        {
            var deadline = Environment.TickCount64 + 3000;
            while (!Said(text)) { if (Environment.TickCount64 > deadline) return false; Thread.Sleep(10); }
            return true;
        }
        public override string ToString() => $"port {port}:\n  " + string.Join("\n  ", output);
    }

    /// <summary>The first master, the cluster's primary.</summary>
    public readonly Member master;
    /// <summary>
    /// Holds the primary at index 0 and any further masters after it.
    /// </summary>
    public readonly List<Member> masters = [];
    public readonly List<Member> nodes = [];

    private static string serverDll => typeof(Wraithwatch.Server.Program).Assembly.Location;

    /// <summary>
    /// xunit accepts only one public constructor on a class fixture, so the one with counts is
    /// internal.
    /// </summary>
    public ClusterProcesses() : this(2) { }

    internal ClusterProcesses(int nodeCount, int masterCount = 1)
    {
        // Chosen before anything starts, because every process is given it in --cluster.
        int primary = Wraithwatch.Cluster.ClusterMember.FreeTcpPort();
        try
        {
            master = Start("master", primary);
            masters.Add(master);
            // The others are pointed at the primary, so it has to be listening before they start.
            WaitReady(master, "room server listening");
            for (int i = 1; i < masterCount; i++) masters.Add(Start("master", primary, Wraithwatch.Cluster.ClusterMember.FreeTcpPort()));
            foreach (var m in masters.Skip(1)) WaitReady(m, "room server listening");
            for (int i = 0; i < nodeCount; i++) nodes.Add(Start("node", primary));
            // Waits for the directory entry, not just for listening, so that a test can create
            // rooms on the nodes at once.
            foreach (var n in nodes) WaitReady(n, "is in the room directory");
        }
        catch
        {
            // When a constructor throws, the caller gets no object to dispose, so the processes
            // already started are killed here.
            Dispose();
            throw;
        }
    }

    private static Member Start(string role, int primary, int siloPort = 0)
    {
        int port = Pump.FreeUdpPort();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { serverDll, "--role", role, "--cluster", $"localhost:{primary}", "--port", port.ToString(),
            "--bind", "127.0.0.1", "--status-port", "off", "--failure-seconds", FailureSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--max-per-address", "10000", "--rooms-per-minute", "10000" })
            start.ArgumentList.Add(a);
        if (siloPort != 0) { start.ArgumentList.Add("--silo-port"); start.ArgumentList.Add(siloPort.ToString()); }
        var p = Process.Start(start) ?? throw new InvalidOperationException("the server process did not start");
        var m = new Member(p, port);
        p.OutputDataReceived += (_, e) => { if (e.Data != null) m.output.Enqueue(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) m.output.Enqueue("stderr: " + e.Data); };
        // Both pipes must be drained, or a server that filled one would block on its next write.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return m;
    }

    /// <summary>
    /// Polls for up to 20 seconds but gives up at once if the process exits; the exception carries
    /// the member's whole output.
    /// </summary>
    private static void WaitReady(Member m, string line)
    {
        var deadline = Environment.TickCount64 + 20_000;
        while (!m.Said(line))
        {
            if (m.process.HasExited || Environment.TickCount64 > deadline)
                throw new InvalidOperationException("a cluster member did not start: " + m);
            Thread.Sleep(20);
        }
    }

    public ServiceSettings Settings(string appVersion, Member? at = null) =>
        new() { appId = "cluster", appVersion = appVersion, serverHost = "127.0.0.1", serverPort = (at ?? master).port };

    /// <summary>The node whose log says it holds the room (its output comes through a pipe, so it may take a moment).</summary>
    public Member? NodeOf(string room)
    {
        var deadline = Environment.TickCount64 + 3000;
        while (true)
        {
            // Matches on the room name alone, over all output so far. If a code was created on one
            // node and later on another, the node listed first wins. After three seconds without a
            // match the result is null.
            var node = nodes.FirstOrDefault(n => n.Said($"room {room} created"));
            if (node != null || Environment.TickCount64 > deadline) return node;
            Thread.Sleep(10);
        }
    }

    public TestClient Connected(string appVersion, string nick, Member? at = null)
    {
        var c = new TestClient(nick);
        Assert.True(c.client.Connect(Settings(appVersion, at)));
        Assert.True(Pump.Until(() => c.Has("master"), c), "client did not reach the master: " + string.Join(" | ", c.log));
        // Dropped so that a test can compare notices exactly with what happens after connecting.
        c.notices.Clear();
        return c;
    }

    /// <summary>A client that created (or joined) the room through the master and is in it.</summary>
    public TestClient InRoom(string appVersion, string nick, string room, RoomOptions? create = null)
    {
        var c = Connected(appVersion, nick);
        Assert.True(create != null ? c.client.CreateRoom(room, create) : c.client.JoinRoom(room));
        // Stops on an error code too, so a refusal fails at once with its notices instead of
        // running into the timeout.
        Assert.True(Pump.Until(() => c.client.inRoom || c.lastCode != 0, c), "no answer: " + string.Join(" | ", c.log));
        Assert.True(c.client.inRoom, $"not in room {room}: {string.Join(", ", c.notices)} / {string.Join(" | ", c.log)}");
        return c;
    }

    /// <summary>
    /// Creates rooms through the master until two of them are on different nodes (the nodes' loads may differ from
    /// earlier tests for a report or two); returns one room's creator on each node, the others left.
    /// </summary>
    public (TestClient first, TestClient second) RoomsOnTwoNodes(string appVersion, string prefix, RoomOptions options)
    {
        var made = new List<TestClient>();
        for (int i = 0; i < 6; i++)
        {
            var c = InRoom(appVersion, prefix + i, prefix + i, options);
            made.Add(c);
            var node = NodeOf(prefix + i);
            // Looks for an earlier room on a different node. If rooms 0 and 1 went to one node and
            // room 2 to the other, this finds the client of room 0; clients 0 and 2 are returned
            // and client 1 is disposed.
            var other = made.FirstOrDefault(m => NodeOf(m.client.currentRoom!.name) != node);
            if (other == null) continue;
            foreach (var m in made) if (m != other && m != c) m.Dispose();
            return (other, c);
        }
        foreach (var m in made) m.Dispose();
        throw new Xunit.Sdk.XunitException("six rooms in a row went to one node: " + string.Join("\n", nodes));
    }

    public void Dispose()
    {
        foreach (var m in nodes.Concat(masters.AsEnumerable().Reverse()))
        {
            if (m == null) continue;
            // Tests kill members themselves, so a process that is already gone is normal here and
            // must not stop the rest from being cleaned up.
            try { if (!m.process.HasExited) m.process.Kill(); m.process.WaitForExit(5000); } catch (InvalidOperationException) { }
            m.process.Dispose();
        }
    }
}
