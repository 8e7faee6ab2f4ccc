using System.Text.RegularExpressions;

namespace VORN.Engine.Storage;

/// <summary>Where the game reads its content and keeps the user's data.</summary>
public static partial class DataPaths
{
    /// <summary>Folder of shipped data (settings assets, fonts, sounds). Override with VORN_CONTENT_DIR.</summary>
    public static string ContentRoot { get; set; } =
        Environment.GetEnvironmentVariable("VORN_CONTENT_DIR") is { Length: > 0 } dir ? dir : Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Folder of the user's data (preferences, local databases). Override with VORN_DATA_DIR.</summary>
    public static string UserDataRoot { get; set; } =
        Environment.GetEnvironmentVariable("VORN_DATA_DIR") is { Length: > 0 } dir
            ? dir
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "VORN");

    /// <summary>True for names safe to use as one file name: letters, digits, '-', '_' and '.', not starting with '.'.</summary>
    public static bool IsSafeName(string? name) => name is { Length: > 0 and <= 64 } && SafeName().IsMatch(name);

    [GeneratedRegex("^[A-Za-z0-9_-][A-Za-z0-9_.-]*$")]
    private static partial Regex SafeName();
}
