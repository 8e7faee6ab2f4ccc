/*
 * Turns a map's JSON file into a checked MapData. Load checks the name, reads the file and passes
 * the text to Parse, which deserializes it with the two converters below and then asks Problems
 * whether a match could use the result. Parse can also be called directly with text from
 * elsewhere; its name argument only labels the log lines.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using VORN.Engine.Diagnostics;
using VORN.Engine.Rendering;
using VORN.Engine.Storage;
using VORN.Game.Match;

namespace VORN.Game.Content.Maps;

/// <summary>
/// Reads maps from content/maps. Vectors are written [x, y, z] and colours "#RRGGBB(AA)". A map that is missing,
/// malformed or fails its checks gives null and a log line saying why.
/// </summary>
public static class MapLoader
{
    /// <summary>
    /// A copy, so the converters are added without touching the shared Json.Options. MapData holds
    /// public fields, which System.Text.Json skips unless IncludeFields is set, so that setting has
    /// to come from the base options.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new(Json.Options)
    {
        Converters = { new Vector3Converter(), new ColorConverter() },
    };

    public static string PathOf(string name) => Path.Combine(DataPaths.ContentRoot, "maps", name + ".json");

    public static MapData? Load(string name)
    {
        if (!DataPaths.IsSafeName(name))
        {
            Log.Error($"Map name '{name}' is not a valid resource name.");
            return null;
        }
        string text;
        try
        {
            // A missing file or folder raises a subclass of IOException, so it ends in the catch
            // below; exceptions of other kinds reach the caller.
            text = File.ReadAllText(PathOf(name));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Map '{name}' could not be read: {exception.Message}");
            return null;
        }
        return Parse(name, text);
    }

    public static MapData? Parse(string name, string text)
    {
        MapData? map;
        try
        {
            // The converters throw JsonException for bad vectors and colours, so those are
            // reported as malformed too. Empty text also throws; only the JSON literal null gives
            // the null tested further down.
            map = JsonSerializer.Deserialize<MapData>(text, Options);
        }
        catch (JsonException exception)
        {
            Log.Error($"Map '{name}' is malformed: {exception.Message}");
            return null;
        }
        if (map is null)
        {
            Log.Error($"Map '{name}' is empty.");
            return null;
        }
        // Problems is a lazy iterator, so checking stops at the first problem and only that one is
        // logged.
        if (Problems(map).FirstOrDefault() is { } problem)
        {
            Log.Error($"Map '{name}': {problem}");
            return null;
        }
        return map;
    }

    /// <summary>What a match scene cannot do without.</summary>
    public static IEnumerable<string> Problems(MapData map)
    {
        if (map.Geometry.Count == 0) yield return "it has no geometry.";
        // MapLevelBuilder indexes Materials by this name without a test, so an unknown one would
        // throw there. A shape that names no material has "" and fails as well, unless the map
        // defines a material under that key.
        foreach (var shape in map.Geometry)
            if (!map.Materials.ContainsKey(shape.Material)) yield return $"'{shape.Name}' uses unknown material '{shape.Material}'.";
        // The match is exact: a spawn left at its default, Team.All, counts for neither team.
        foreach (var team in new[] { Team.Team1, Team.Team2 })
            if (!map.SpawnPoints.Exists(s => s.Team == team)) yield return $"it has no spawn point for {team}.";
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var values = JsonSerializer.Deserialize<float[]>(ref reader, options);
            // The pattern rejects null as well as a wrong length, so [1, 2] fails here instead of
            // being padded with a zero.
            if (values is not { Length: 3 }) throw new JsonException("a vector needs three numbers [x, y, z].");
            return new Vector3(values[0], values[1], values[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) =>
            JsonSerializer.Serialize(writer, new[] { value.X, value.Y, value.Z }, options);
    }

    private sealed class ColorConverter : JsonConverter<Color>
    {
        /// <summary>
        /// The token type is tested first because GetString throws on a number; this way a wrong
        /// type and a bad hex string give the same message.
        /// </summary>
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType == JsonTokenType.String && Color.TryParseHex(reader.GetString() ?? "", out var color)
                ? color
                : throw new JsonException("a colour is written \"#RRGGBB\" or \"#RRGGBBAA\".");

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToHex());
    }
}
