using System.Globalization;
using VORN.Accounts.Storage;

namespace VORN.Accounts.Hosting;

/// <summary>The operator's view of the analytics events: one line per day and event name, newest day first.</summary>
public static class AnalyticsReport
{
    public const string Header = "day         events  name";

    public static async Task<IReadOnlyList<string>> LinesAsync(IAccountStore store, CancellationToken ct)
    {
        var counts = await store.AnalyticsCountsAsync(ct);
        return [Header, .. counts.Select(c => string.Create(CultureInfo.InvariantCulture, $"{c.Day}  {c.Events,6}  {c.Name}"))];
    }
}
