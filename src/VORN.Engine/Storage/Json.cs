using System.Text.Json;
using System.Text.Json.Serialization;

namespace VORN.Engine.Storage;

/// <summary>Reads and writes plain records as JSON (public fields and properties, names case-insensitive).</summary>
public static class Json
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Converters = { new JsonStringEnumConverter() },
    };

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Parses a record; throws <see cref="JsonException"/> on malformed text.</summary>
    public static T? FromJson<T>(string text) => JsonSerializer.Deserialize<T>(text, Options);

    /// <summary>Parses a record, or gives null and the error when the text is malformed.</summary>
    public static T? TryFromJson<T>(string text, out string? error) where T : class
    {
        try
        {
            error = null;
            return JsonSerializer.Deserialize<T>(text, Options);
        }
        catch (JsonException exception)
        {
            error = exception.Message;
            return null;
        }
    }
}
