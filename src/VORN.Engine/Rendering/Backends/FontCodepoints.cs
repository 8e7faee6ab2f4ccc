namespace VORN.Engine.Rendering.Backends;

/// <summary>
/// The characters the fonts are baked with: Latin with accents, Greek, Cyrillic and common symbols to start with, and
/// any other character a text asks for later (a player name in another script), added the first time it is seen.
/// </summary>
internal static class FontCodepoints
{
    private const int MaxAdded = 4096;
    private static readonly HashSet<int> Known = new(Initial());
    private static int _added;

    public static int[] All { get; private set; } = Known.Order().ToArray();

    /// <summary>Bumped whenever characters are added; baked fonts older than this are rebaked.</summary>
    public static int Version { get; private set; }

    public static bool Contains(int codepoint) => Known.Contains(codepoint);

    /// <summary>Asks for a character to be baked from now on; false when it is already there or cannot be added.</summary>
    public static bool Request(int codepoint)
    {
        if (codepoint < 0x20 || codepoint > 0x10FFFF || (codepoint >= 0xD800 && codepoint <= 0xDFFF)) return false;
        if (_added >= MaxAdded || !Known.Add(codepoint)) return false;
        _added++;
        All = Known.Order().ToArray();
        Version++;
        return true;
    }

    private static IEnumerable<int> Initial()
    {
        IEnumerable<int> Range(int from, int to) => Enumerable.Range(from, to - from + 1);
        return Range(0x20, 0x7E)   // ASCII
            .Concat(Range(0xA0, 0x17F))  // Latin-1 and Latin Extended-A
            .Concat(Range(0x391, 0x3C9)) // Greek
            .Concat(Range(0x400, 0x45F)) // Cyrillic
            .Concat([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192,
                0x2193, 0x2605, 0x2713, 0x2715, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CF, 0x2630]);
    }
}
