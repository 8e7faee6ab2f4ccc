using System.Net;
using VORN.Engine.Diagnostics;
using VORN.Engine.Timing;

namespace VORN.Engine.Web;

/// <summary>
/// One HTTP request with a URL-encoded form (POST) or none (GET). The transfer runs in the background; a routine yields
/// the request and resumes on the main thread, in a later frame, once it is done. Results are read only after that.
/// </summary>
public sealed class FormRequest : RoutineWait
{
    private static readonly HttpClient Http = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>How long a request may take before it fails with a timeout.</summary>
    public static TimeSpan DefaultTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>The largest reply body accepted; a bigger one fails the request.</summary>
    public const int MaxReplyBytes = 4 * 1024 * 1024;

    private readonly Task _transfer;
    private volatile bool _done;

    public string Url { get; }
    public bool IsDone => _done;

    /// <summary>The reply text (UTF-8), empty on failure.</summary>
    public string Text { get; private set; } = "";

    /// <summary>Null on success; else what went wrong (connection, timeout, status code).</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status, or 0 when no reply came.</summary>
    public int StatusCode { get; private set; }

    public bool Succeeded => IsDone && Error is null;

    public override bool KeepWaiting => !_done;

    private FormRequest(string url, HttpMethod method, IReadOnlyDictionary<string, string>? form, TimeSpan timeout)
    {
        Url = url;
        _transfer = Send(method, form, timeout);
    }

    public static FormRequest Get(string url) => new(url, HttpMethod.Get, null, DefaultTimeout);

    public static FormRequest Post(string url, IReadOnlyDictionary<string, string> form) => new(url, HttpMethod.Post, form, DefaultTimeout);

    /// <summary>Blocks until done; for tools and tests outside the frame loop.</summary>
    public bool Wait(TimeSpan limit) => _transfer.Wait(limit) && _done;

    private async Task Send(HttpMethod method, IReadOnlyDictionary<string, string>? form, TimeSpan timeout)
    {
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                Error = $"'{Url}' is not an http or https address.";
                return;
            }
            using var cancel = new CancellationTokenSource(timeout);
            using var message = new HttpRequestMessage(method, uri);
            if (form is not null) message.Content = new FormUrlEncodedContent(form);
            using HttpResponseMessage reply = await Http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            StatusCode = (int)reply.StatusCode;
            if (reply.Content.Headers.ContentLength > MaxReplyBytes)
            {
                Error = $"reply of {reply.Content.Headers.ContentLength} bytes is too large";
                return;
            }
            byte[] body = await ReadBounded(reply.Content, cancel.Token).ConfigureAwait(false);
            Text = System.Text.Encoding.UTF8.GetString(body);
            if (!reply.IsSuccessStatusCode) Error = $"HTTP {StatusCode} {reply.ReasonPhrase}";
        }
        catch (OperationCanceledException)
        {
            Error = $"timed out after {timeout.TotalSeconds:0.#} s";
        }
        catch (Exception exception) when (exception is HttpRequestException or IOException or InvalidDataException)
        {
            Error = exception.Message;
        }
        catch (Exception exception)
        {
            Error = exception.Message;
            Log.Error($"Web request to {Url} failed unexpectedly: {exception}");
        }
        finally
        {
            _done = true;
        }
    }

    private static async Task<byte[]> ReadBounded(HttpContent content, CancellationToken cancel)
    {
        await using Stream stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxReplyBytes) throw new InvalidDataException($"reply is larger than {MaxReplyBytes} bytes");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    public override string ToString() => $"{Url} ({(IsDone ? Error ?? "done" : "running")})";
}
