using System.Net;
using System.Net.Http.Headers;
using System.Text;
using MoleManor.Engine.Logging;

namespace MoleManor.Engine.Net;

/// <summary>
/// One HTTP GET running in the background: start it with <see cref="Send"/>, poll <see cref="IsDone"/>
/// from the main thread (a routine waiting a frame at a time), then read <see cref="Error"/> or
/// <see cref="Text"/>. It never blocks a frame. A connection failure, a timeout, an answer that is not
/// well-formed HTTP, a status other than 2xx or a body longer than the cap are errors. Dispose releases it (and cancels it while it runs).
/// </summary>
public sealed class HttpGetRequest : IDisposable
{
    // One client for the process: sockets are pooled. The data centre is asked directly, not through a proxy.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        UseProxy = false,
        AllowAutoRedirect = false,
        ConnectCallback = HeadCheckingStream.ConnectAsync,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource? _cancel;
    private volatile bool _done;
    private volatile bool _disposed;
    private string? _error;
    private string _text = "";
    private int _status;

    private HttpGetRequest(Uri url, TimeSpan timeout, int maxBodyBytes)
    {
        Url = url;
        _cancel = new CancellationTokenSource(timeout);
        _ = Task.Run(() => RunAsync(url, timeout, maxBodyBytes, _cancel));
    }

    private HttpGetRequest(string url, string error)
    {
        Url = new Uri("http://invalid/");
        Log.Warning("HTTP GET refused: {0}", error);
        Finish(error, "", 0);
    }

    public Uri Url { get; }

    /// <summary>True once the answer (or the error) is in; the other members are valid from then on.</summary>
    public bool IsDone => _done;

    /// <summary>What went wrong, in one line; none on success.</summary>
    public string? Error => _done ? _error : null;

    /// <summary>The body as UTF-8 text (empty on an error).</summary>
    public string Text => _done ? _text : "";

    /// <summary>The HTTP status (0 when no answer came).</summary>
    public int StatusCode => _done ? _status : 0;

    /// <summary>Starts a GET of an absolute http or https URL; a bad URL finishes at once with an error.</summary>
    public static HttpGetRequest Send(string url, TimeSpan timeout, int maxBodyBytes)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new HttpGetRequest(url, "not an http address: " + url);
        return new HttpGetRequest(uri, timeout, maxBodyBytes);
    }

    private async Task RunAsync(Uri url, TimeSpan timeout, int maxBodyBytes, CancellationTokenSource cancel)
    {
        CancellationToken token = cancel.Token;
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, url);
            message.Headers.ConnectionClose = true; // one answer per connection: each head is checked from its first byte
            using HttpResponseMessage response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (Malformed(response) is string why)
            {
                Finish("not well-formed HTTP: " + why, "", status);
                return;
            }
            if (!response.IsSuccessStatusCode)
            {
                Finish("HTTP " + status + " " + response.ReasonPhrase, "", status);
                return;
            }
            HttpContentHeaders headers = response.Content.Headers;
            if (headers.ContentLength > maxBodyBytes)
            {
                Finish($"the answer is {headers.ContentLength} bytes, more than {maxBodyBytes}", "", status);
                return;
            }
            await using Stream body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var buffer = new byte[Math.Min(maxBodyBytes + 1, 64 * 1024 + 1)];
            using var kept = new MemoryStream();
            int read;
            while ((read = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
            {
                if (kept.Length + read > maxBodyBytes)
                {
                    Finish($"the answer is longer than {maxBodyBytes} bytes", "", status);
                    return;
                }
                kept.Write(buffer, 0, read);
            }
            Finish(null, Encoding.UTF8.GetString(kept.GetBuffer(), 0, (int)kept.Length), status);
        }
        catch (OperationCanceledException)
        {
            Finish(_disposed ? "cancelled" : $"no answer within {timeout.TotalSeconds:0.###} s", "", 0);
        }
        catch (HttpRequestException e) when (e.InnerException is MalformedHeadException malformed)
        {
            Finish("not well-formed HTTP: " + malformed.Message, "", 0);
        }
        catch (HttpRequestException e)
        {
            Finish(e.HttpRequestError + ": " + e.Message, "", e.StatusCode is HttpStatusCode s ? (int)s : 0);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or DecoderFallbackException)
        {
            Finish(e.GetType().Name + ": " + e.Message, "", 0);
        }
        finally
        {
            cancel.Dispose();
        }
    }

    /// <summary>
    /// What makes the answer's head not well-formed HTTP, or null: the client takes a Content-Length it
    /// cannot read, or a control character in a header, and reads on until the connection closes.
    /// </summary>
    private static string? Malformed(HttpResponseMessage response)
    {
        foreach (HttpHeaders headers in new HttpHeaders[] { response.Headers, response.Content.Headers })
        {
            foreach (KeyValuePair<string, HeaderStringValues> header in headers.NonValidated)
            {
                foreach (string value in header.Value)
                {
                    if (value.Any(c => (c < ' ' && c != '\t') || c == '\x7f'))
                        return $"a control character in the header {header.Key}";
                }
            }
        }
        if (response.Content.Headers.NonValidated.TryGetValues("Content-Length", out HeaderStringValues lengths)
            && (lengths.Count != 1 || !long.TryParse(lengths.ToString(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _)))
            return "a Content-Length that is not one number";
        return null;
    }

    private void Finish(string? error, string text, int status)
    {
        _error = error;
        _text = text;
        _status = status;
        _done = true;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (_done)
            return;
        try
        {
            _cancel?.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // It finished in the meantime.
        }
    }
}
