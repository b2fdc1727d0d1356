namespace Wraithwatch.Platform;
/// <summary>Plain GET requests that a routine waits on (yield a WaitUntil on <see cref="WebRequest.isDone"/>).</summary>
public interface IWebClient
{
    WebRequest Get(string url);
}
