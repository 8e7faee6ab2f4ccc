using System.Text.Json;
using Microsoft.Extensions.Logging;
using VORN.Accounts.Protocol;

namespace VORN.Accounts.Scripts;

/// <summary>Answers the remote settings document as the operator last saved it. A document that is not a JSON object
/// with a whole "version" and an object of "values" is not served (the clients keep the last good one they have) and
/// is logged, so the operator finds the slip; with no document configured the reply is an empty one of version 0.</summary>
internal sealed class RemoteSettingsScript(string documentPath, ILogger<RemoteSettingsScript> log) : IAccountScript
{
    public const string NoDocument = """{"version":0,"values":{}}""";

    public ScriptKind Kind => ScriptKind.RemoteSettings;

    public string? HashedValues(RequestForm form) => null;

    public async Task<Reply> HandleAsync(ScriptRequest request, CancellationToken ct)
    {
        if (documentPath.Length == 0)
        {
            return Reply.Word(NoDocument);
        }
        string text;
        try
        {
            text = await File.ReadAllTextAsync(documentPath, ct);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            log.LogError("The remote settings document {Path} cannot be read: {Reason}", documentPath, error.Message);
            return Reply.Error(ErrorCode.NotOffered);
        }
        if (Problem(text) is { } problem)
        {
            log.LogError("The remote settings document {Path} is not served: {Problem}", documentPath, problem);
            return Reply.Error(ErrorCode.NotOffered);
        }
        return Reply.Word(text.Trim());
    }

    private static string? Problem(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "it is not a JSON object";
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out _)) return "\"version\" is not a whole number";
            if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object) return "\"values\" is not an object";
            return values.EnumerateObject().Any(v => v.Value.ValueKind != JsonValueKind.String) ? "every value must be a text" : null;
        }
        catch (JsonException error)
        {
            return $"it is not valid JSON ({error.Message})";
        }
    }
}
