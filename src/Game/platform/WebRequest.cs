namespace Wraithwatch.Platform;
/// <summary>How a request ended: a network-level failure, or the server's answer with its status.</summary>
public sealed record WebResult(bool networkError, int statusCode, string error, string text)
{
    public static WebResult NetworkFailure(string error) => new(true, 0, error, "");
}

/// <summary>
/// One request under way. Its outcome is copied in on the main thread, when someone asks <see cref="isDone"/>
/// (a routine does so once a frame), so the game never sees a value change between two of its own reads.
/// </summary>
public sealed class WebRequest
{
    private readonly Task<WebResult> task;
    private readonly CancellationTokenSource? cancel;
    private bool done;

    public string url { get; }
    /// <summary>No answer: no connection, an unknown host, a host that did not answer in time, an aborted request.</summary>
    public bool networkError { get; private set; }
    /// <summary>The server's HTTP status, 0 without an answer.</summary>
    public int statusCode { get; private set; }
    /// <summary>Empty on success; what went wrong otherwise (an error status counts: "HTTP/1.1 404 Not Found").</summary>
    public string error { get; private set; } = "";
    /// <summary>The answer's body (bounded), empty without one.</summary>
    public string text { get; private set; } = "";

    public WebRequest(string url, Task<WebResult> task, CancellationTokenSource? cancel = null)
    {
        this.url = url;
        this.task = task;
        this.cancel = cancel;
    }

    public static WebRequest Failed(string url, string error) => new(url, Task.FromResult(WebResult.NetworkFailure(error)));

    public bool isDone
    {
        get
        {
            if (!done && task.IsCompleted) Complete();
            return done;
        }
    }

    /// <summary>Gives up on the request; it ends as a network error.</summary>
    public void Abort()
    {
        if (done) return;
        try { cancel?.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    private void Complete()
    {
        var result = task.Status == TaskStatus.RanToCompletion
            ? task.Result
            : WebResult.NetworkFailure(task.IsCanceled ? "Request aborted" : task.Exception?.GetBaseException().Message ?? "Request failed");
        networkError = result.networkError;
        statusCode = result.statusCode;
        error = result.error;
        text = result.text;
        done = true;
        cancel?.Dispose();
    }
}
