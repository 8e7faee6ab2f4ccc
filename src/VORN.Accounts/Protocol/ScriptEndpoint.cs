using System.Net;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Prometheus;

namespace VORN.Accounts.Protocol;

/// <summary>The one HTTP entry of every script: reads the form, checks the request key, runs the script and
/// writes its reply as UTF-8 plain text. A form that cannot be read is answered 10; a script that fails is logged
/// and answered with HTTP 500.</summary>
internal sealed class ScriptEndpoint(IEnumerable<IAccountScript> scripts, ScriptNames names, RequestKeyCheck keyCheck, TimeProvider clock, ILogger<ScriptEndpoint> log,
    Counter requests)
{
    /// <summary>The result label of a reply that is no refusal, and of a script that failed.</summary>
    public const string Answered = "ok", Failed = "server_error";

    public const string ScriptRouteValue = "script";

    private readonly Dictionary<string, IAccountScript> _byName =
        scripts.ToDictionary(s => names.NameOf(s.Kind), StringComparer.OrdinalIgnoreCase);

    public async Task HandleAsync(HttpContext context)
    {
        var ct = context.RequestAborted;
        if (context.GetRouteValue(ScriptRouteValue) is not string name || !_byName.TryGetValue(name, out var script))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        // Start-up is the one GET; every other script takes a POSTed form.
        if (HttpMethods.IsGet(context.Request.Method) && script.Kind != ScriptKind.Init)
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        // An unreadable body gets the scripts' own refusal, which the login screen shows, not an HTTP error it only logs.
        if (await ReadFormAsync(context.Request, ct) is not { } form)
        {
            requests.WithLabels(name, nameof(ErrorCode.InputRefused)).Inc();
            await WriteAsync(context.Response, Reply.Error(ErrorCode.InputRefused).Body, ct);
            return;
        }
        var request = new ScriptRequest(form, RemoteAddress(context), clock.GetUtcNow().ToUnixTimeSeconds());
        Reply reply;
        try
        {
            reply = keyCheck.Accepts(form.Text("hash", 64), script.HashedValues(form))
                ? await script.HandleAsync(request, ct)
                : Reply.Error(ErrorCode.RequestKeyMismatch);
        }
        catch (Exception error) when (!ct.IsCancellationRequested)
        {
            log.LogError(error, "Script {Script} failed", name);
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            reply = Reply.Word("server error");
        }
        string result = context.Response.StatusCode == StatusCodes.Status500InternalServerError ? Failed : reply.Refusal?.ToString() ?? Answered;
        requests.WithLabels(name, result).Inc();
        await WriteAsync(context.Response, reply.Body, ct);
    }

    /// <summary>The form, or null when the body is not a readable form (malformed, or over the size limit).</summary>
    private async Task<RequestForm?> ReadFormAsync(HttpRequest request, CancellationToken ct)
    {
        if (!request.HasFormContentType)
        {
            return RequestForm.Empty;
        }
        try
        {
            return new RequestForm(await request.ReadFormAsync(ct));
        }
        catch (Exception error) when (error is InvalidDataException or BadHttpRequestException or IOException)
        {
            log.LogInformation("Unreadable form refused: {Error}", error.Message);
            return null;
        }
    }

    public static Task WriteAsync(HttpResponse response, string body, CancellationToken ct)
    {
        response.ContentType = "text/plain; charset=utf-8";
        return response.WriteAsync(body, ct);
    }

    private static string RemoteAddress(HttpContext context) =>
        context.Connection.RemoteIpAddress is { } address
            ? (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString()
            : IPAddress.None.ToString();
}
