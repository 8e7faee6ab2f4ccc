using VORN.Accounts.Protocol;

namespace VORN.Accounts.Scripts;

/// <summary>Start-up: the caller's address as this server sees it, and the current game version.</summary>
internal sealed class InitScript(string gameVersion) : IAccountScript
{
    public ScriptKind Kind => ScriptKind.Init;

    public string? HashedValues(RequestForm form) => null;

    public Task<Reply> HandleAsync(ScriptRequest request, CancellationToken ct) =>
        Task.FromResult(Reply.Record(request.RemoteAddress, gameVersion));
}
