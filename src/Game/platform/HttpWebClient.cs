/*
 * Starts a GET and hands back a WebRequest while Send carries on with the exchange. Get turns down
 * a bad address before anything is sent, Send turns a status, an abort, a timeout or a connection
 * error into a WebResult, and ReadBounded limits how much of the body is kept. Requests share one
 * static HttpClient, so connections can be reused between calls.
 */
namespace Wraithwatch.Platform;

using System.Net.Http;
using System.Net;
using System.Text;

/// <summary>
/// GET over HttpClient. A request that gets no answer within <see cref="timeout"/> ends as a network error;
/// only http and https addresses are sent.
/// </summary>
public sealed class HttpWebClient : IWebClient
{
    public static readonly TimeSpan timeout = TimeSpan.FromSeconds(10);
    /// <summary>Bodies are read up to this many bytes; a probe needs no more.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    private static readonly HttpClient http = new(new SocketsHttpHandler
    {
        ConnectTimeout = timeout,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = timeout,
    };

    public WebRequest Get(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return WebRequest.Failed(url, "Unsupported address");
        var cancel = new CancellationTokenSource();
        return new WebRequest(url, Send(uri, cancel.Token), cancel);
    }

    private static async Task<WebResult> Send(Uri uri, CancellationToken token)
    {
        try
        {
            // Returns once the headers are in, so a large body is not buffered before ReadBounded
            // applies its limit.
            using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            string body;
            // The server has answered: a body cut short still means the host is there.
            try { body = await ReadBounded(response, token).ConfigureAwait(false); }
            catch (Exception e) when (e is IOException or HttpRequestException or OperationCanceledException) { body = ""; }
            // A status outside 200-299 is still an answer: a 404 gives code 404 and an error like
            // "HTTP/1.1 404 Not Found".
            var error = response.IsSuccessStatusCode ? "" : $"HTTP/{response.Version} {code} {response.ReasonPhrase ?? ((HttpStatusCode)code).ToString()}";
            return new WebResult(false, code, error, body);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // HttpClient's own timeout throws the same exception type, so only the token tells an
            // abort from a timeout; this case must come first.
            return WebResult.NetworkFailure("Request aborted");
        }
        catch (OperationCanceledException)
        {
            return WebResult.NetworkFailure("Request timeout");
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return WebResult.NetworkFailure(e.GetBaseException().Message);
        }
    }

    private static async Task<string> ReadBounded(HttpResponseMessage response, CancellationToken token)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[MaxBodyBytes];
        int length = 0;
        while (length < buffer.Length)
        {
            // One read may return fewer bytes than asked for, so each continues at length until
            // the stream ends or the buffer is full.
            int n = await stream.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
            if (n == 0) break;
            length += n;
        }
        return Encoding.UTF8.GetString(buffer, 0, length);
    }
}
