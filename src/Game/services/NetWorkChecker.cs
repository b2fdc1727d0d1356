namespace Wraithwatch.Services;

using System.Collections;
using Architect;
using Injection;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Routines;
using Wraithwatch.Menus;
using Wraithwatch.Platform;

/// <summary>
/// The start screen's check that the game's services can be reached: it probes each address of
/// <see cref="links"/> in turn, two seconds of game time apart, and opens the network-error window at the
/// first that gets no answer at all. Any answer from a server, an error status too, counts as reachable.
/// The addresses come from the setting "NetworkCheckLinks" (comma-separated); without it the check probes the
/// room server's status page (HTTP on the room server's port + 1), so a machine with the game's services and
/// no internet passes, and a machine without them shows the window.
/// </summary>
[ParentModule("Global")]
public sealed class NetWorkChecker : Behaviour, IAutoInjectObject
{
    public const string LinksKey = "NetworkCheckLinks";
    public const float WaitBeforeEach = 2f;
    /// <summary>Where the check looks when the room server address cannot be read: the default server's page.</summary>
    public const string FallbackLink = "http://127.0.0.1:7351/status";

    [Inject] public WindowsManager? windowsManager;

    /// <summary>The addresses to probe, in order.</summary>
    public string[] links = ConfiguredLinks();

    private WebRequest? current;

    public void OnInjected()
    {
    }

    /// <summary>The addresses of the setting, or the room server's status page when it is not set.</summary>
    public static string[] ConfiguredLinks()
    {
        if (!Settings.HasKey(LinksKey)) return [DefaultLink(Boot.serverAddress)];
        return Settings.GetString(LinksKey)
            .Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// The status page of the room server at "host", "host:port" or "[v6]:port", read as the room client reads
    /// it: the page answers HTTP on the room port + 1.
    /// </summary>
    public static string DefaultLink(string serverAddress)
    {
        if (!Network.TryParseAddress(serverAddress, out var host, out int port) || port >= 65535) return FallbackLink;
        if (host.Contains(':')) host = "[" + host + "]";
        return $"http://{host}:{port + 1}/status";
    }

    /// <summary>The check; the start screen runs it as its own routine on every arrival.</summary>
    public IEnumerator InternetCheck()
    {
        foreach (var link in links.ToArray())
        {
            yield return new WaitSeconds(WaitBeforeEach);
            var request = Platform.web.Get(link);
            current = request;
            yield return new WaitUntil(() => request.isDone);
            current = null;
            if (request.networkError)
            {
                Log.Warning($"Network check: {link} unreachable at {Time.time:0.00} s ({request.error})");
                if (windowsManager != null) windowsManager.Open(WindowType.NetWorkError, null);
                else Log.Warning("Network check: no window manager to show the network error");
                yield break;
            }
            Log.Info($"Network check: {link} answered {request.statusCode} at {Time.time:0.00} s");
        }
    }

    // The start screen is being left: a request still under way is of no use to anyone.
    protected override void OnDestroy() => current?.Abort();
}
