using System.Globalization;
using System.Text.RegularExpressions;
using VORN.Accounts.Protocol;
using VORN.Accounts.Security;
using VORN.Accounts.Storage;

namespace VORN.Accounts.Scripts;

/// <summary>Records one analytics event: "key" (the client's own id of the event, so a delivery repeated after a lost
/// reply is kept once), "event" (a lower-case name), "params" (its parameters as the client wrote them) and "at" (when
/// it happened, unix seconds; a time in the future or older than the queue can hold counts as now). A signed-in
/// client's token ties the event to its account. The reply is "recorded" for a new event and "known" for a repeat.</summary>
internal sealed partial class AnalyticsScript(IAccountStore store, Sessions sessions) : IAccountScript
{
    public const int MaxKeyLength = 64;
    public const int MaxParametersLength = 2048;
    private static readonly long OldestEventSeconds = (long)TimeSpan.FromDays(30).TotalSeconds;

    public ScriptKind Kind => ScriptKind.Analytics;

    public string? HashedValues(RequestForm form) => form.AsSent("key");

    public async Task<Reply> HandleAsync(ScriptRequest request, CancellationToken ct)
    {
        var form = request.Form;
        if (form.Text("key", MaxKeyLength) is not { Length: > 0 } key
            || form.Text("event", 40) is not { } name || !EventName().IsMatch(name)
            || form.Text("params", MaxParametersLength) is not { } parameters)
        {
            return Reply.Error(ErrorCode.InputRefused);
        }
        long at = form.Text("at", 20) is { } text && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var stated)
            && stated <= request.Now && stated >= request.Now - OldestEventSeconds ? stated : request.Now;
        var caller = await sessions.CallerAsync(request, ct);
        var day = DateTimeOffset.FromUnixTimeSeconds(at).UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var added = await store.AddAnalyticsEventAsync(new AnalyticsEvent(key, caller?.Id, name, parameters, day, request.Now), ct);
        return Reply.Word(added ? "recorded" : "known");
    }

    [GeneratedRegex("^[a-z][a-z0-9_]{0,39}$")]
    private static partial Regex EventName();
}
