namespace Wraithwatch.Game.Tests.Services;

using WraithEngine.Core;
using Wraithwatch.Platform;

/// <summary>Passes requests to a real client and writes down when each was sent and when it was seen to finish (game time).</summary>
public sealed class RecordingWebClient(IWebClient inner) : IWebClient
{
    public sealed class Entry(string url, WebRequest request, float sentAt)
    {
        public readonly string url = url;
        public readonly WebRequest request = request;
        public readonly float sentAt = sentAt;
        public float? doneAt;
    }

    public readonly List<Entry> sent = new();

    public WebRequest Get(string url)
    {
        var request = inner.Get(url);
        sent.Add(new Entry(url, request, Time.time));
        return request;
    }

    /// <summary>Call once a frame (after the frame) to note when requests finished.</summary>
    public void Note()
    {
        foreach (var e in sent)
            if (e.doneAt == null && e.request.isDone) e.doneAt = Time.time;
    }
}

/// <summary>
/// Stands in for the network where the timing must be exact: each address answers with the result given for
/// it, at once or when the test finishes it.
/// </summary>
public sealed class FakeWebClient : IWebClient
{
    public readonly Dictionary<string, WebResult> results = new();
    /// <summary>Addresses whose answer waits for <see cref="Finish"/>.</summary>
    public readonly HashSet<string> held = new();
    public readonly List<(string url, float time)> gets = new();
    private readonly Dictionary<string, TaskCompletionSource<WebResult>> waiting = new();

    public WebRequest Get(string url)
    {
        gets.Add((url, Time.time));
        var result = results.TryGetValue(url, out var r) ? r : WebResult.NetworkFailure("Cannot resolve destination host");
        if (!held.Contains(url)) return new WebRequest(url, Task.FromResult(result));
        var source = new TaskCompletionSource<WebResult>();
        waiting[url] = source;
        return new WebRequest(url, source.Task);
    }

    public void Finish(string url) => waiting[url].SetResult(results[url]);
}
