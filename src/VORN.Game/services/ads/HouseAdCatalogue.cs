using System.Text.Json;
using System.Text.Json.Serialization;
using VORN.Engine.Diagnostics;
using VORN.Engine.Rendering;
using VORN.Engine.Storage;
using VORN.Engine.UI;

namespace VORN.Game.Services.Ads;

/// <summary>One house advertisement: what it says and the colours it is painted in.</summary>
public sealed record HouseAd(string Id, string Format, string Title, string Text, string Color, string Accent, string PriceAccuracy)
{
    public Color Background => UiColor(Color, new Color(0.1f, 0.15f, 0.25f, 1f));
    public Color AccentColor => UiColor(Accent, new Color(0.95f, 0.7f, 0.2f, 1f));

    private static Color UiColor(string hex, Color fallback) =>
        RichText.TryParseColor(hex, out var color) ? color : fallback;
}

/// <summary>The house advertisements of one network, read from <c>content/ads/ads.json</c> or from a remote text.</summary>
public sealed class HouseAdCatalogue
{
    public const string Banner = "banner", Interstitial = "interstitial", Rewarded = "rewarded";

    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true };

    public string Network { get; init; } = "VORN house";
    public List<HouseAd> Ads { get; init; } = [];

    public static string ShippedPath => Path.Combine(DataPaths.ContentRoot, "ads", "ads.json");

    /// <summary>The catalogue in <paramref name="json"/>, or null (with the reason) when it cannot be read.</summary>
    public static HouseAdCatalogue? Parse(string json, out string? problem)
    {
        try
        {
            var catalogue = JsonSerializer.Deserialize<CatalogueFile>(json, Options);
            var ads = catalogue?.Ads?.Where(a => a is { Id.Length: > 0, Title: not null, Text: not null }).ToList() ?? [];
            problem = ads.Count == 0 ? "it lists no advertisement" : null;
            return problem is null ? new HouseAdCatalogue { Network = catalogue!.Network ?? "VORN house", Ads = ads } : null;
        }
        catch (JsonException exception)
        {
            problem = exception.Message;
            return null;
        }
    }

    /// <summary>The shipped catalogue; an empty one (logged) when the file is missing or bad.</summary>
    public static HouseAdCatalogue LoadShipped()
    {
        try
        {
            if (Parse(File.ReadAllText(ShippedPath), out var problem) is { } catalogue) return catalogue;
            Log.Error($"The house advertisements in {ShippedPath} are unusable: {problem}");
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The house advertisements cannot be read from {ShippedPath}: {exception.Message}");
        }
        return new HouseAdCatalogue();
    }

    public IReadOnlyList<HouseAd> OfFormat(string format) => Ads.Where(a => a.Format == format).ToList();

    private sealed class CatalogueFile
    {
        [JsonPropertyName("network")] public string? Network { get; init; }
        [JsonPropertyName("ads")] public List<HouseAd>? Ads { get; init; }
    }
}
