namespace Wraithwatch.Platform;

using System.Globalization;
using System.Net.Http;
using System.Text.Json;
using System.Text;
using WraithEngine.Core;
using Wraithwatch.Services;

/// <summary>
/// Our own analytics: each event is one JSON line, {"event":"Load_screen","time":"2025-01-31T20:15:00.123Z"},
/// appended to analytics.jsonl in the data folder (rolled over at a size limit; kept in memory when there is none) and, when the setting
/// "AnalyticsEndpoint" holds an http(s) address, also posted there. A failure to write, a bad endpoint or too
/// many posts still under way throw to the caller; a post that fails later is logged as a warning.
/// </summary>
public sealed class LocalAnalyticsService : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";
    public const string EndpointKey = "AnalyticsEndpoint";
    /// <summary>Posts allowed in flight; beyond them an event is refused rather than queued without end.</summary>
    public const int MaxPostsInFlight = 32;
    /// <summary>Bytes the event file may reach before it rolls over to "analytics.jsonl.1" (replacing an older one).</summary>
    public static long maxFileBytes = 1024 * 1024;

    private static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };

    private readonly List<string> memory = new();
    private int postsInFlight;

    public bool collectionEnabled { get; private set; } = true;

    /// <summary>The lines written while there is no data folder.</summary>
    public IReadOnlyList<string> memoryLines => memory;

    public static string? filePath => Settings.dataFolder == null ? null : Path.Combine(Settings.dataFolder, FileName);

    public AnalyticsApp defaultApp => new("wraithwatch", filePath ?? "memory");

    public Task CheckAndFixDependenciesAsync()
    {
        var folder = Settings.dataFolder;
        return Task.Run(() =>
        {
            if (folder != null) Directory.CreateDirectory(folder);
        });
    }

    public void SetCollectionEnabled(bool enabled) => collectionEnabled = enabled;

    public void LogEvent(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!collectionEnabled) return;
        var line = Line(name, DateTime.UtcNow);
        var endpoint = Settings.GetString(EndpointKey, "").Trim();
        Uri? target = null;
        if (endpoint.Length > 0)
        {
            if (!Uri.TryCreate(endpoint, UriKind.Absolute, out target) || (target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps))
                throw new ArgumentException($"analytics endpoint '{endpoint}' is not an http(s) address");
            if (Volatile.Read(ref postsInFlight) >= MaxPostsInFlight)
                throw new InvalidOperationException("too many analytics posts under way");
        }

        var path = filePath;
        if (path == null) memory.Add(line);
        else
        {
            RollOverIfFull(path);
            File.AppendAllText(path, line + "\n", new UTF8Encoding(false));
        }

        if (target != null)
        {
            MainThread.Install(); // its failure report comes back through the main thread's queue
            _ = Post(target, name, line);
        }
    }

    /// <summary>A full event file becomes "NAME.1", so the file never grows without bound; one older file is kept.</summary>
    private static void RollOverIfFull(string path)
    {
        var info = new FileInfo(path);
        if (info.Exists && info.Length >= maxFileBytes) File.Move(path, path + ".1", overwrite: true);
    }

    /// <summary>One event as its JSON line.</summary>
    public static string Line(string name, DateTime utc)
    {
        var time = utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        return JsonSerializer.Serialize(new Dictionary<string, string> { ["event"] = name, ["time"] = time });
    }

    private async Task Post(Uri target, string name, string line)
    {
        Interlocked.Increment(ref postsInFlight);
        string? failure = null;
        try
        {
            using var content = new StringContent(line, Encoding.UTF8, "application/json");
            using var response = await http.PostAsync(target, content).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) failure = $"HTTP {(int)response.StatusCode}";
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            failure = e.Message;
        }
        finally
        {
            Interlocked.Decrement(ref postsInFlight);
        }
        if (failure != null) MainThread.Post(() => Log.Warning($"Analytics: event {name} not delivered to {target}: {failure}"));
    }
}
