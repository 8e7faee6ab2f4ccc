namespace VORN.Net.Protocol;

/// <summary>The region tokens a client may ask for. The lobby's region code list names them by these exact tokens.</summary>
public static class Regions
{
    public static IReadOnlyList<string> Tokens { get; } =
        ["eu", "us", "asia", "jp", "au", "usw", "sa", "cae", "kr", "in", "ru", "rue"];

    public static bool IsKnown(string token) => Tokens.Contains(token);
}
