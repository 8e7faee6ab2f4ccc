namespace VORN.Accounts.Protocol;

/// <summary>One request as a script sees it.</summary>
public sealed record ScriptRequest(RequestForm Form, string RemoteAddress, long Now);

/// <summary>One script of the account web service.</summary>
internal interface IAccountScript
{
    ScriptKind Kind { get; }

    /// <summary>The values the client digests into "hash" for this request, joined; null when it sends none.</summary>
    string? HashedValues(RequestForm form);

    Task<Reply> HandleAsync(ScriptRequest request, CancellationToken ct);
}
