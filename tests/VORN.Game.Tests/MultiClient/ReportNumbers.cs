using System.Globalization;
using System.Text.Json;
using VORN.Game.Network.Scripting;

namespace VORN.Game.Tests.MultiClient;

/// <summary>Player values of a client report, read back from its JSON.</summary>
public static class ReportNumbers
{
    /// <summary>A player's property as this client last held it (kills, deaths, score); 0 when absent.</summary>
    public static int Property(ClientReport report, string player, string key) =>
        Int(report.Players.Single(p => p.NickName == player).Properties.GetValueOrDefault(key));

    /// <summary>A player's team as this client last held it ("None" between choices); null when absent.</summary>
    public static string? TeamOf(ClientReport report, string player) =>
        report.Players.Single(p => p.NickName == player).Properties.GetValueOrDefault("Team")?.ToString();

    /// <summary>A number of a report; 0 when absent.</summary>
    public static int Int(object? value) => value switch
    {
        null => 0,
        JsonElement { ValueKind: JsonValueKind.Number } number => number.GetInt32(),
        JsonElement other => throw new FormatException($"not a number: {other}"),
        _ => Convert.ToInt32(value, CultureInfo.InvariantCulture),
    };
}
