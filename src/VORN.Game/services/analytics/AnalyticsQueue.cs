using System.Text.Json;
using VORN.Engine.Diagnostics;
using VORN.Engine.Storage;

namespace VORN.Game.Services.Analytics;

/// <summary>One event waiting for delivery; <see cref="Key"/> lets the server keep a repeated delivery once.</summary>
public sealed record QueuedEvent(string Key, string Name, string Parameters, long At);

/// <summary>
/// Analytics events on their way to the account server. Nothing is recorded before the player consented; recorded
/// events are kept in the preference store until the server took them, so an outage or a restart loses none.
/// </summary>
public static class AnalyticsQueue
{
    public const string PrefsKey = "Analytics_Queue";

    /// <summary>The oldest events go first when an outage outlasts this many.</summary>
    public const int MaxQueued = 500;

    /// <summary>Switched on once the player accepted the privacy policy.</summary>
    public static bool CollectionEnabled { get; set; }

    public static IReadOnlyList<QueuedEvent> Pending => Read();

    /// <summary>Queues an event with its parameters in order; dropped while collection is off.</summary>
    public static void LogEvent(string name, params (string Name, string Value)[] parameters)
    {
        if (!CollectionEnabled) return;
        var events = Read();
        events.Add(new QueuedEvent(Guid.NewGuid().ToString("N"), name, Encode(parameters), DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        if (events.Count > MaxQueued)
        {
            Log.Warning($"The analytics queue is full ({MaxQueued}); the oldest event is dropped.");
            events.RemoveAt(0);
        }
        Write(events);
    }

    /// <summary>Removes a delivered event.</summary>
    public static void Remove(string key)
    {
        var events = Read();
        if (events.RemoveAll(e => e.Key == key) > 0) Write(events);
    }

    /// <summary>"name=value" pairs joined by "&amp;", each part URL-encoded, in the order given.</summary>
    public static string Encode(IEnumerable<(string Name, string Value)> parameters) =>
        string.Join('&', parameters.Select(p => Uri.EscapeDataString(p.Name) + "=" + Uri.EscapeDataString(p.Value)));

    private static List<QueuedEvent> Read()
    {
        string text = Preferences.GetString(PrefsKey);
        if (text.Length == 0) return [];
        try
        {
            return JsonSerializer.Deserialize<List<QueuedEvent>>(text) ?? [];
        }
        catch (JsonException exception)
        {
            Log.Warning($"The stored analytics queue cannot be read ({exception.Message}); it is started afresh.");
            return [];
        }
    }

    private static void Write(List<QueuedEvent> events)
    {
        Preferences.SetString(PrefsKey, JsonSerializer.Serialize(events));
        Preferences.Save();
    }
}
