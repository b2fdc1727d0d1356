namespace Wraithwatch.Cluster;

using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Configuration;
using Orleans.Hosting;
using Orleans.Runtime;
using Wraithwatch.Net;

/// <summary>How a process joins the room service's cluster.</summary>
public sealed class ClusterSettings
{
    /// <summary>True for a room node, false for a master (which holds no rooms).</summary>
    public bool hostsRooms;
    /// <summary>The silo port of the cluster's primary (localhost clustering: every member finds the others through it).</summary>
    public int primaryPort = 11111;
    /// <summary>This process's silo port; 0 takes the primary's for a master and a free one for a node.</summary>
    public int siloPort;
    /// <summary>The address clients reach this node's room server at, as a redirect names it.</summary>
    public string publicHost = "127.0.0.1";
    /// <summary>About how long a member that stopped answering stays in the cluster, in seconds; 0 keeps Orleans' default.</summary>
    public double failureSeconds;
}

/// <summary>This process as a member of the room service's cluster: an Orleans silo and the process's room directory.</summary>
public sealed class ClusterMember : IAsyncDisposable
{
    private readonly IHost host;
    private readonly ClusterDirectory directory;

    private ClusterMember(IHost host, ClusterDirectory directory) { this.host = host; this.directory = directory; }

    public int siloPort { get; private init; }

    /// <summary>Starts the silo and joins the cluster; throws when it cannot.</summary>
    public static async Task<ClusterMember> JoinAsync(ClusterSettings settings, Action<string, string>? log, CancellationToken cancel = default)
    {
        int siloPort = settings.siloPort != 0 ? settings.siloPort : settings.hostsRooms ? FreeTcpPort() : settings.primaryPort;
        int gatewayPort = FreeTcpPort();
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true });
        builder.Logging.ClearProviders();
        if (log != null) builder.Logging.AddProvider(new ForwardingLogs(log));
        builder.UseOrleans(silo =>
        {
            silo.UseLocalhostClustering(siloPort, gatewayPort, new IPEndPoint(IPAddress.Loopback, settings.primaryPort), "wraithwatch", "wraithwatch");
            if (settings.failureSeconds > 0)
            {
                var half = TimeSpan.FromSeconds(settings.failureSeconds / 2);
                silo.Configure<ClusterMembershipOptions>(o =>
                {
                    o.ProbeTimeout = half;
                    o.NumMissedProbesLimit = 2;
                    o.TableRefreshTimeout = half;
                    o.IAmAliveTablePublishTimeout = half;
                    o.DeathVoteExpirationTimeout = TimeSpan.FromSeconds(settings.failureSeconds * 2);
                });
            }
        });
        var host = builder.Build();
        await host.StartAsync(cancel);
        var silo = host.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress;
        var self = new NodeEntry { host = settings.publicHost, silo = silo };
        var directory = new ClusterDirectory(host.Services.GetRequiredService<IGrainFactory>(), settings.hostsRooms, self, log);
        log?.Invoke(RoomLog.Info, $"joined the cluster as {(settings.hostsRooms ? "room node" : "master")}, silo {silo}, primary at port {settings.primaryPort}");
        return new ClusterMember(host, directory) { siloPort = siloPort };
    }

    /// <summary>Room servers built with these options route their room requests through the cluster.</summary>
    public void Attach(RoomServerOptions options) => options.directory = directory;

    /// <summary>The room server listens: a node tells the directory where, and starts reporting its rooms.</summary>
    public void Started(int udpPort)
    {
        directory.node.port = udpPort;
        directory.node.id = directory.node.host + ":" + udpPort;
        directory.Start();
    }

    /// <summary>Leaves the lobby (no new rooms come) and the cluster.</summary>
    public async Task LeaveAsync()
    {
        try { await directory.LeaveAsync().WaitAsync(TimeSpan.FromSeconds(5)); }
        catch (Exception) { } // the cluster forgets us anyway once we are gone
        await host.StopAsync(TimeSpan.FromSeconds(10));
    }

    public async ValueTask DisposeAsync()
    {
        directory.Dispose();
        if (host is IAsyncDisposable d) await d.DisposeAsync(); else host.Dispose();
    }

    /// <summary>A TCP port free on loopback right now.</summary>
    public static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Orleans' warnings and errors into the server's own log.</summary>
    private sealed class ForwardingLogs(Action<string, string> log) : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => this;
        public void Dispose() { }
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            string text = formatter(state, exception);
            // Start-up advice about the garbage collector, written as a warning; not a fault of ours.
            if (text.StartsWith("Note: ", StringComparison.Ordinal)) return;
            log(logLevel >= LogLevel.Error ? RoomLog.Error : RoomLog.Warning, "cluster: " + text);
        }
    }
}
